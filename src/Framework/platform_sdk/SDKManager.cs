using Core.FS;
using Engine;

namespace Core.SDK;

/// <summary>
/// The one facade of the platform SDKs. The services are chosen once, by the version record's channel: "Dev" runs
/// the development implementations over the scripts, any other channel the Android bridges.
/// </summary>
public sealed class SDKManager : Singleton<SDKManager>
{
    public const string DevChannel = "Dev";

    private IAccount? account;
    private IDevice? device;
    private IBugly? bugly;

    internal IAccount? Account => account;
    internal IDevice? Device => device;
    internal IBugly? Bugly => bugly;

    protected override void OnInitial()
    {
        base.OnInitial();
        // The scene object that receives the Android side's messages exists from now on.
        MonoSingleton<SDKProxy>.GetInstance();

        var info = AppVersion.Instance.Info;
        if (info is not null && string.Equals(info.channelName, DevChannel, StringComparison.Ordinal))
        {
            account = new StandaloneAccount();
            device = new StandaloneDevice();
        }
        else if (JavaBridge.HasClass(JavaBridge.PlayerClassName))
        {
            account = new AndroidAccount();
            device = new AndroidDevice();
            bugly = new AndroidBugly();
        }
        else
        {
            // Without a Java runtime the Android bridges would fail at their first call and stop the start-up.
            Logger.WarnFormat("SDKManager: channel {0} needs the Android runtime, which is absent; the SDK services are off",
                info?.channelName ?? "(none)");
        }

        account?.Initial();
        bugly?.Initial();
    }

    public void Login() => account?.Login();

    public void Logout() => account?.Logout();

    public void SwitchAccount() => account?.SwitchAccount();

    public void Pay(string param) => account?.Pay(param);

    public void SubmitInfo(string param) => account?.SubmitInfo(param);

    public string? GetBundleIdentifier() => device?.GetBundleIdentifier();

    public void RequestPermission(string[] permissions) => device?.RequestPermission(permissions);

    public void SetUserId(string userId) => bugly?.SetUserId(userId);

    public void SetUserSceneTag(int sceneId) => bugly?.SetUserSceneTag(sceneId);
}
