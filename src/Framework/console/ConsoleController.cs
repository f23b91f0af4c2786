/*
 * Joins three flows: log lines arrive in OnThreadReceivedLog on whichever thread wrote them and
 * wait in Log, Update polls the trigger, the error flag and the focused window once per call, and
 * CreateView wires the widgets to CommandLine in both directions. Visibility changes after
 * start-up pass through SetVisible and window changes through SetFocusView, so the widgets and the
 * fields stay in step. A null view selects the unseen branch throughout. Call Start before the
 * first Update; Dispose ends capture and drops the view.
 */
using Engine;

namespace Core.Log;

/// <summary>
/// The running developer console: captures every engine log line from any thread, shows and hides the panel,
/// drives the focused window and the FPS counter once per late frame, and owns the command line.
/// Made <see cref="WithView"/>, it builds the overlay at <see cref="Start"/>; without, it is the same console unseen.
/// </summary>
public sealed partial class ConsoleController : IConsoleHost
{
    public enum WindowType
    {
        Log = 0,
        Device = 1,
        Custom = 2,
    }

    private const float SAMPLE_TIME = 0.5f;

    /// <summary>
    /// May be set before Start, which supplies a DefaultSwitchTrigger only when this is still null.
    /// </summary>
    public ISwitchTrigger? trigger { get; set; }

    public bool errorAutomaticOpen { get; set; }

    private bool visible;
    /// <summary>
    /// Raised on the logging thread and consumed by Update, hence volatile; the panel itself is
    /// only opened from Update.
    /// </summary>
    private volatile bool hasError;
    private bool started;
    private Action<bool>? switchEvent;
    private WindowType focusWindow = WindowType.Log;
    private int totalFrame;
    private int elapseFrame;
    private float elapseTime;
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    private readonly Application.LogCallback capture;

    private readonly bool withView;
    private readonly Dictionary<int, BaseWindow> windowMap = new();
    private readonly CustomWindow customWindow = new();

    public ConsoleController(int maxLogNum) : this(maxLogNum, false) { }

    /// <summary>
    /// Capture begins here, not in Start, so lines logged in between are already queued. The
    /// subscription comes last because the callback needs Log, and Log comes before commander and
    /// CommandLine because both print through it.
    /// </summary>
    private ConsoleController(int maxLogNum, bool withView)
    {
        this.withView = withView;
        MaxLogNum = maxLogNum;
        Log = new ConsoleLog(maxLogNum);
        windowMap[(int)WindowType.Log] = new LogWindow(Log);
        windowMap[(int)WindowType.Device] = new DeviceWindow();
        windowMap[(int)WindowType.Custom] = customWindow;
        commander = new Commander(Log.SystemPrint);
        CommandLine = new CommandLine(commander, Log.SystemPrint);
        capture = OnThreadReceivedLog;
        Application.logMessageReceivedThreaded += capture;
    }

    /// <summary>A console that builds its overlay on screen when started.</summary>
    public static ConsoleController WithView(int maxLogNum) => new(maxLogNum, true);

    /// <summary>
    /// Non-null only from Start to Dispose, and only for a console made by WithView.
    /// </summary>
    public ConsoleView? view { get; private set; }

    public IItemInfoDisplayable GetCustomDisplay() => customWindow;

    public BaseWindow GetWindow(WindowType w) => windowMap[(int)w];

    public Commander commander { get; }

    public ConsoleLog Log { get; }

    /// <summary>Capacity of the log window's kept lines and rows.</summary>
    public int MaxLogNum { get; private init; }

    public CommandLine CommandLine { get; }

    public bool Visible => visible;

    public WindowType FocusWindow => focusWindow;

    /// <summary>"FPS:{0}", renewed every half second of unscaled time, shown or not.</summary>
    public string FPSText { get; private set; } = string.Empty;

    public float UserInfoRefreshInterval { get; private set; }

    // Swapped whole so that callbacks can be added and removed from any thread.
    public event Action<bool> SwitchEvent
    {
        add
        {
            Action<bool>? seen, next;
            // The exchange stores next only if the field still holds the list read into seen; if
            // another thread has put a different list there, the loop combines again from that
            // one.
            do
            {
                seen = switchEvent;
                next = (Action<bool>?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref switchEvent, next, seen) != seen);
        }
        remove
        {
            Action<bool>? seen, next;
            do
            {
                seen = switchEvent;
                next = (Action<bool>?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref switchEvent, next, seen) != seen);
        }
    }

    public void SetUserInfoRefreshInterval(float interval)
    {
        UserInfoRefreshInterval = interval;
        customWindow.SetUserInfoRefreshInterval(interval);
    }

    public void Start()
    {
        if (started) return;
        started = true;
        // Set to true so that the closing SetVisible(false) is not skipped as no change: it must
        // run to hide the panel and to send the first SwitchEvent, with false.
        visible = true;
        trigger ??= new DefaultSwitchTrigger();
        if (withView)
        {
            CreateView();
            // Each window is started and then disabled, leaving SetFocusView to enable just the
            // log window.
            foreach (var w in windowMap.Values)
            {
                w.Start(view!);
                w.OnDisable();
            }
        }
        SetFocusView(WindowType.Log);
        SetVisible(false);
    }

    private void CreateView()
    {
        var v = new ConsoleView();
        v.Initial();
        view = v;
        v.ResizeButton.gameObject.AddComponent<ConsoleDragHandler>().onDrag = OnDragResizeView;
        v.CloseButton.onClick.AddListener(Close);
        v.DeviceButton.onClick.AddListener(ToggleDeviceWindow);
        v.UserButton.onClick.AddListener(ToggleUserWindow);
        var list = v.SuggestList;
        list.SetProvider(new WidgetProvider());
        list.itemPath = "SuggestItem";
        list.SizeHandler = OnSuggestItemSize;
        list.RenderHandler = OnSuggestItemRender;
        list.gameObject.SetActive(false);
        var input = v.CommandInput;
        input.characterLimit = CommandLine.MaxLength;
        input.onValidateInput = CommandLine.Validate;
        input.onValueChanged.AddListener(CommandLine.OnInputChanged);
        input.onEndEdit.AddListener(CommandLine.OnEndCommand);
        // Text set by the command line is pushed back into the field, with the caret moved to its
        // end so that typing continues there.
        CommandLine.TextReplaced += t =>
        {
            input.text = t;
            if (t.Length > 0) input.caretPosition = t.Length;
        };
        CommandLine.SuggestionsChanged += UpdateSuggestCommandView;
    }

    private void UpdateSuggestCommandView()
    {
        // CommandLine can still raise its event after Dispose has cleared the view.
        var v = view;
        if (v is null) return;
        var list = v.SuggestList;
        if (list.gameObject.activeSelf != CommandLine.SuggestionsShown) list.gameObject.SetActive(CommandLine.SuggestionsShown);
        list.NumItems = CommandLine.Suggestions.Count;
        list.RefreshAllSize();
        list.RefreshAllRender();
    }

    private Vector2 OnSuggestItemSize(int index, GameObject row)
    {
        var t = row.transform.Find("Text")!.gameObject.GetComponent<Engine.UI.Text>()!;
        float width = view!.SuggestList.scrollRect!.viewport.rect.width;
        // The width is fixed before the preferred sizes are read, since wrapped text gets its
        // height from it. The row adds 20 to each: preferred 180 by 24 gives 200 by 44.
        t.rectTransform.sizeDelta = new Vector2(width, t.rectTransform.sizeDelta.y);
        t.text = CommandLine.GetRendererSuggestString(index);
        var rt = Engine.UI.RectTransform.Of(row);
        var size = new Vector2(t.preferredWidth + 20f, t.preferredHeight + 20f);
        rt.sizeDelta = size;
        return size;
    }

    private void OnSuggestItemRender(int index, GameObject row)
    {
        // The suggestions may have shrunk since the row was laid out.
        if (index >= CommandLine.Suggestions.Count) return;
        var b = row.GetComponent<Engine.UI.Button>()!;
        // A row drawn again would otherwise keep its earlier handler and also pick the suggestion
        // of its old index.
        b.onClick.RemoveAllListeners();
        int i = index;
        b.onClick.AddListener(() =>
        {
            view?.CommandInput.ActivateInputField();
            CommandLine.OnClickSetCommandText(i);
        });
        row.transform.Find("Text")!.gameObject.GetComponent<Engine.UI.Text>()!.text = CommandLine.GetRendererSuggestString(index);
    }

    private void OnDragResizeView(Engine.UI.PointerEventData e)
    {
        var v = view;
        if (v is null) return;
        float h = v.CanvasSize.y, p = v.PanelRect.rect.height;
        v.PanelRect.SetSizeWithCurrentAnchors(Engine.UI.RectTransform.Axis.Vertical, p + ResizeChange(h, p, e.delta.y, v.MinRate));
    }

    /// <summary>How much a drag of <paramref name="dy"/> (up positive) changes a panel of height <paramref name="p"/> on a canvas <paramref name="h"/> high.</summary>
    public static float ResizeChange(float h, float p, float dy, float minRate)
    {
        // Dragging down grows the panel, never past the canvas. With h 1000 and p 700, dy -50
        // gives +50; at p 985 only 15 is left, under 20, so any downward drag snaps to full
        // height.
        if (dy < 0f)
        {
            float room = h - p;
            return room < 20f ? room : MathF.Min(-dy, room);
        }
        // Dragging up shrinks it towards h * minRate. With h 1000 and minRate 0.3, p 500 and dy 30
        // give -30; at p 310 the remaining -10 is within 20, so it snaps to 300.
        if (dy > 0f)
        {
            float floor = h * minRate - p;
            return floor > -20f ? floor : MathF.Max(-dy, floor);
        }
        return 0f;
    }

    public void Update()
    {
        totalFrame++;
        if (trigger is not null && trigger.Trigger()) SetVisible(!visible);
        // Checked after the trigger, so an error reopens a panel that the trigger closed in the
        // same frame.
        if (hasError)
        {
            SetVisible(true);
            hasError = false;
        }
        if (visible)
        {
            if (view is not null)
            {
                view.Update();
                windowMap[(int)focusWindow].OnUpdate(Time.deltaTime);
                // Copied from the field each frame, as command keys are handled only while it has
                // focus.
                CommandLine.Focused = view.CommandInput.isFocused;
                if (CommandLine.Focused) CommandLine.CheckCommandInputKey();
            }
            else
            {
                // No window is updated without a view, so the queue is drained here, and only
                // while the log window has focus.
                if (focusWindow == WindowType.Log) Log.Drain();
                if (CommandLine.Focused)
                {
                    if (Input.inputString.Length > 0) CommandLine.Type(Input.inputString);
                    CommandLine.CheckCommandInputKey();
                }
            }
        }
        else if (totalFrame == 1) view?.Update();
        RefreshFPS();
    }

    /// <summary>
    /// Pressing the button of the window already shown returns to the log.
    /// </summary>
    public void ToggleDeviceWindow() => SetFocusView(focusWindow == WindowType.Device ? WindowType.Log : WindowType.Device);

    public void ToggleUserWindow() => SetFocusView(focusWindow == WindowType.Custom ? WindowType.Log : WindowType.Custom);

    public void Close() => SetVisible(false);

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= capture;
        started = false;
        view?.Dispose();
        view = null;
    }

    private void SetFocusView(WindowType w)
    {
        // The old window is disabled before the new one is enabled; refocusing the same window
        // therefore restarts it. Without a view only focusWindow changes.
        if (view is not null) windowMap[(int)focusWindow].OnDisable();
        focusWindow = w;
        if (view is null) return;
        windowMap[(int)w].OnEnable();
        view.DeviceButton.targetGraphic!.color = w == WindowType.Device ? ConsoleWidgetCreator.ToggleColor : ConsoleWidgetCreator.DarkColor;
        view.UserButton.targetGraphic!.color = w == WindowType.Custom ? ConsoleWidgetCreator.ToggleColor : ConsoleWidgetCreator.DarkColor;
    }

    private void SetVisible(bool v)
    {
        // Repeated requests stop here, so SwitchEvent is raised only on a real change.
        if (v == visible) return;
        visible = v;
        if (!v)
        {
            CommandLine.Clear();
            view?.CommandInput.DeactivateInputField();
        }
        if (view is not null)
        {
            view.Canvas!.blocksRaycasts = visible;
            view.InfoPanel.SetActive(visible);
            // The command line takes the keyboard as soon as the panel opens.
            if (visible) view.CommandInput.ActivateInputField();
        }
        else if (visible) CommandLine.Focused = true;
        // Raised last, so handlers find the fields and widgets already in the new state.
        switchEvent?.Invoke(visible);
    }

    private void RefreshFPS()
    {
        elapseFrame++;
        elapseTime += Time.unscaledDeltaTime;
        // Dividing by the time really elapsed keeps the rate right when a frame overshoots the
        // half second: 33 frames in 0.55 s give 60.
        if (elapseTime < SAMPLE_TIME) return;
        FPSText = string.Format("FPS:{0}", (int)Math.Round(elapseFrame / elapseTime, MidpointRounding.ToEven));
        if (view is not null) view.FPSText.text = FPSText;
        elapseFrame = 0;
        elapseTime = 0f;
    }

    private void OnThreadReceivedLog(string condition, string stackTrace, LogType type)
    {
        // The "or" belongs to the pattern, so errorAutomaticOpen governs both types. This runs on
        // the logging thread and must not touch the view; it only sets the flag and queues the
        // line.
        if (errorAutomaticOpen && type is LogType.Error or LogType.Exception) hasError = true;
        Log.ThreadPushLog(condition, stackTrace, type);
    }
}
