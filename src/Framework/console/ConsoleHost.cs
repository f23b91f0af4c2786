namespace Core.Log;

/// <summary>
/// What the console facade drives of the running console: the controller, with or without its view.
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
