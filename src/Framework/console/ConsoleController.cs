using Engine;

namespace Core.Log;

/// <summary>
/// The running developer console: captures every engine log line from any thread, shows and hides the panel,
/// drives the focused window and the FPS counter once per late frame, and owns the command line.
/// The overlay view that draws this state is not attached yet, so the facade still runs the headless console.
/// </summary>
public sealed class ConsoleController : IConsoleHost
{
    public enum WindowType
    {
        Log = 0,
        Device = 1,
        Custom = 2,
    }

    private const float SAMPLE_TIME = 0.5f;

    public ISwitchTrigger? trigger { get; set; }

    public bool errorAutomaticOpen { get; set; }

    private bool visible;
    private volatile bool hasError;
    private bool started;
    private Action<bool>? switchEvent;
    private WindowType focusWindow = WindowType.Log;
    private int totalFrame;
    private int elapseFrame;
    private float elapseTime;
    private readonly Application.LogCallback capture;

    public ConsoleController(int maxLogNum)
    {
        Log = new ConsoleLog(maxLogNum);
        commander = new Commander(Log.SystemPrint);
        CommandLine = new CommandLine(commander, Log.SystemPrint);
        capture = OnThreadReceivedLog;
        Application.logMessageReceivedThreaded += capture;
    }

    public Commander commander { get; }

    public ConsoleLog Log { get; }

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

    public void SetUserInfoRefreshInterval(float interval) => UserInfoRefreshInterval = interval;

    public void Start()
    {
        if (started) return;
        started = true;
        visible = true;
        trigger ??= new DefaultSwitchTrigger();
        SetFocusView(WindowType.Log);
        SetVisible(false);
    }

    public void Update()
    {
        totalFrame++;
        if (trigger is not null && trigger.Trigger()) SetVisible(!visible);
        if (hasError)
        {
            SetVisible(true);
            hasError = false;
        }
        if (visible)
        {
            if (focusWindow == WindowType.Log) Log.Drain();
            if (CommandLine.Focused)
            {
                if (Input.inputString.Length > 0) CommandLine.Type(Input.inputString);
                CommandLine.CheckCommandInputKey();
            }
        }
        RefreshFPS();
    }

    public void ToggleDeviceWindow() => SetFocusView(focusWindow == WindowType.Device ? WindowType.Log : WindowType.Device);

    public void ToggleUserWindow() => SetFocusView(focusWindow == WindowType.Custom ? WindowType.Log : WindowType.Custom);

    public void Close() => SetVisible(false);

    public void Dispose()
    {
        Application.logMessageReceivedThreaded -= capture;
        started = false;
    }

    private void SetFocusView(WindowType w) => focusWindow = w;

    private void SetVisible(bool v)
    {
        if (v == visible) return;
        visible = v;
        if (!v) CommandLine.Clear();
        switchEvent?.Invoke(visible);
    }

    private void RefreshFPS()
    {
        elapseFrame++;
        elapseTime += Time.unscaledDeltaTime;
        if (elapseTime < SAMPLE_TIME) return;
        FPSText = string.Format("FPS:{0}", (int)Math.Round(elapseFrame / elapseTime, MidpointRounding.ToEven));
        elapseFrame = 0;
        elapseTime = 0f;
    }

    private void OnThreadReceivedLog(string condition, string stackTrace, LogType type)
    {
        if (errorAutomaticOpen && type is LogType.Error or LogType.Exception) hasError = true;
        Log.ThreadPushLog(condition, stackTrace, type);
    }
}
