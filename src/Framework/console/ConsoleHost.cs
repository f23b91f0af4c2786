namespace Core.Log;

/// <summary>
/// What the console facade drives of the running console. The controller with its view and windows
/// implements it; until that is built, <see cref="HeadlessConsole"/> keeps the facade and the command engine working.
/// </summary>
internal interface IConsoleHost : IDisposable
{
    Commander commander { get; }

    ISwitchTrigger? trigger { get; set; }

    bool errorAutomaticOpen { get; set; }

    bool Visible { get; }

    event Action<bool> SwitchEvent;

    void Start();

    void Update();

    void SetUserInfoRefreshInterval(float interval);

    IItemInfoDisplayable GetCustomDisplay();
}

/// <summary>
/// A console without a panel: it owns the command engine and answers the facade, but is never shown.
/// Its error lines go to the engine's log.
/// </summary>
internal sealed class HeadlessConsole : IConsoleHost
{
    private bool started;

    public HeadlessConsole(int maxLogNum)
    {
        MaxLogNum = maxLogNum;
        commander = new Commander(Engine.Debug.Log);
    }

    public int MaxLogNum { get; }

    public float UserInfoRefreshInterval { get; private set; }

    public Commander commander { get; }

    public ISwitchTrigger? trigger { get; set; }

    public bool errorAutomaticOpen { get; set; }

    public bool Visible => false;

    public event Action<bool>? SwitchEvent;

    public void Start()
    {
        if (started) return;
        started = true;
        trigger ??= new DefaultSwitchTrigger();
        // The panel starts hidden, and says so once.
        SwitchEvent?.Invoke(false);
    }

    public void Update()
    {
    }

    private readonly ConsoleController.CustomWindow custom = new();

    public void SetUserInfoRefreshInterval(float interval)
    {
        UserInfoRefreshInterval = interval;
        custom.SetUserInfoRefreshInterval(interval);
    }

    public IItemInfoDisplayable GetCustomDisplay() => custom;

    public void Dispose()
    {
    }
}
