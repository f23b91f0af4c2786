using Engine;

namespace Core.Log;

/// <summary>Polled once per late frame by the running console; true toggles its panel.</summary>
public interface ISwitchTrigger
{
    bool Trigger();
}

/// <summary>
/// The trigger used when the game gives none: the back-quote key on a device without touch input.
/// The finger-stroke gesture joins here with the console's view.
/// </summary>
public class DefaultSwitchTrigger : ISwitchTrigger
{
    public virtual bool Trigger() => !Input.touchSupported && Input.GetKeyDown(KeyCode.BackQuote);
}
