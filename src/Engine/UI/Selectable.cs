/*
 * Supplies listener lists and the press, tint and click behaviour of UI controls. Pointer events
 * and property setters change Selectable's state, and ApplyTint turns that state into one colour
 * handed to the target graphic. Button adds a click that raises its UIEvent, and it checks
 * interactability again at that moment. Derived controls share the same press state and the
 * IsInteractable test.
 */
namespace Engine.UI;

/// <summary>A list of listeners called in the order they were added; a listener may remove itself while called.</summary>
public class UIEvent
{
    private readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;
    /// <summary>
    /// The same delegate may be added more than once and then runs once per entry; RemoveListener
    /// drops one entry.
    /// </summary>
    public void AddListener(Action call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        // Loops over a copy so listeners can change the list. An exception isn't caught here: it
        // reaches the caller and the remaining listeners are skipped, unlike in ScrollRectEvent.
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>
/// Same rules as UIEvent, with one value passed to the listeners: calls go over a copy, and
/// exceptions reach the caller.
/// </summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;
    public void AddListener(Action<T> call) { ArgumentNullException.ThrowIfNull(call); listeners.Add(call); }
    public void RemoveListener(Action<T> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) l(value);
    }
}

/// <summary>Tint multiplied into the target graphic's colour per state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    /// <summary>
    /// Builds a new struct per read, so changing the returned copy affects no control until it is
    /// assigned to colors.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Base of the controls a pointer presses: a target graphic tinted by state.</summary>
public class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private Graphic? m_TargetGraphic;
    [SerializeField] private bool m_Interactable = true;
    private bool pressed;
    private Color tint = Color.white;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public Graphic? targetGraphic { get => Live(m_TargetGraphic); set { m_TargetGraphic = value; ApplyTint(); } }

    /// <summary>Also false while a canvas group above it is not interactable.</summary>
    public bool interactable { get => m_Interactable; set { m_Interactable = value; ApplyTint(); } }

    /// <summary>
    /// Both the control's own flag and the canvas groups must allow it; the flag is tested first,
    /// so the group check is skipped when it is off.
    /// </summary>
    public bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(gameObject);

    public bool isPressed => pressed;

    /// <summary>The tint now applied; the target keeps its own colour, the tint multiplies it when drawn.</summary>
    public Color currentTint => tint;

    /// <summary>
    /// Maps a destroyed object to null, so callers need a plain null test.
    /// </summary>
    private static T? Live<T>(T? o) where T : EngineObject => IsAlive(o) ? o : null;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressed = true;
        ApplyTint();
    }

    /// <summary>
    /// Not gated by IsInteractable, so a control made non-interactable in mid-press still lets go
    /// of its pressed state.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    /// <summary>
    /// Brings the graphic in line with the current state and colours, including values set before
    /// the control was enabled.
    /// </summary>
    protected override void OnEnable() => ApplyTint();

    private void ApplyTint()
    {
        var c = colors;
        // Disabled wins over pressed: turning interactable off during a press shows disabledColor
        // at once, and turning it back on before release shows pressedColor again.
        tint = !m_Interactable ? c.disabledColor : pressed ? c.pressedColor : c.normalColor;
        var g = targetGraphic;
        // The tint is kept even without a live graphic, and the targetGraphic setter applies it
        // once one is assigned.
        if (g is not null) g.tintColor = tint;
    }
}

public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Tested at click time, because the control may have been disabled or blocked by a canvas
        // group since the press.
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
