namespace Gui;

public delegate void EventCallback0();

public delegate void EventCallback1(EventContext context);

/// <summary>Names of the events widgets raise; a listener may be added under any other name too.</summary>
public static class EventNames
{
    public const string Click = "onClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string DragStart = "onDragStart";
    public const string DragMove = "onDragMove";
    public const string DragEnd = "onDragEnd";
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
    public const string KeyDown = "onKeyDown";
    public const string Changed = "onChanged";
    public const string SizeChanged = "onSizeChanged";
    public const string PositionChanged = "onPositionChanged";
    public const string AddedToStage = "onAddedToStage";
    public const string RemovedFromStage = "onRemovedFromStage";
    public const string ClickItem = "onClickItem";
    public const string Scroll = "onScroll";
    public const string PlayEnd = "onPlayEnd";
}

/// <summary>Where a touch or key event happened; one instance per dispatch, reused.</summary>
public sealed class InputEvent
{
    public Vector2 position { get; internal set; }
    public int touchId { get; internal set; }
    public int button { get; internal set; }
    public KeyCode keyCode { get; internal set; }
    public char character { get; internal set; }
    public int clickCount { get; internal set; }
    public bool shift { get; internal set; }
    public bool ctrl { get; internal set; }
}

/// <summary>What a callback learns about the event; bubbling stops when a callback calls <see cref="StopPropagation"/>.</summary>
public sealed class EventContext
{
    public string type { get; internal set; } = "";
    /// <summary>The dispatcher whose listener is running now.</summary>
    public Dispatcher? sender { get; internal set; }
    /// <summary>The object the event started at (the touched one when it bubbles).</summary>
    public object? initiator { get; internal set; }
    public object? data { get; set; }
    public InputEvent inputEvent { get; internal set; } = new();
    public bool isDefaultPrevented { get; private set; }
    internal bool stopped;

    public void StopPropagation() => stopped = true;
    public void PreventDefault() => isDefaultPrevented = true;

    internal void Reset(string type, object? initiator, object? data)
    {
        this.type = type;
        this.initiator = initiator;
        this.data = data;
        sender = null;
        stopped = false;
        isDefaultPrevented = false;
    }
}
