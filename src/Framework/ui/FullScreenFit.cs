using Gui;

namespace Core.UI;

/// <summary>
/// The full-screen fit the framework's object kinds share: decided once at set-up, resized to the screen and
/// re-centred whenever the safe area changes. Each kind keeps one and forwards its hooks here.
/// </summary>
internal sealed class FullScreenFit
{
    private readonly Widget owner;
    private readonly EventCallback0 reposition;
    private bool subscribed;

    public FullScreenFit(Widget owner, EventCallback0 reposition)
    {
        this.owner = owner;
        this.reposition = reposition;
    }

    public FullScreenType Type { get; private set; }

    /// <summary>Decides the type; false (nothing more to do) for an object that is not full-screen.</summary>
    public bool Decide()
    {
        var adapter = MatchNotchScreen.Instance;
        Type = adapter is null ? FullScreenType.None : adapter.CalcFullScreenType(owner);
        return Type != FullScreenType.None;
    }

    /// <summary>After the first fit: re-centre whenever the safe area changes.</summary>
    public void Follow()
    {
        var adapter = MatchNotchScreen.Instance;
        if (adapter is null || subscribed) return;
        adapter.AddScreenOrientation(reposition);
        subscribed = true;
    }

    /// <summary>True when the object was resized, so its position needs handling too.</summary>
    public bool Resize() => MatchNotchScreen.Instance?.HandleSize(owner, Type) ?? false;

    public void Place() => MatchNotchScreen.Instance?.HandlePosition(owner, Type);

    public void Stop()
    {
        MatchNotchScreen.Instance?.RemoveScreenOrientation(reposition);
        subscribed = false;
    }
}
