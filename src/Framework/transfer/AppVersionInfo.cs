namespace Core.FS;

/// <summary>The application's version and channel record; JSON keys are these field names.</summary>
public class AppVersionInfo
{
    public int code;
    public string? name;
    /// <summary>"Dev" selects the development SDK implementations.</summary>
    public string? channelName;
    public string? assetVersionName;
    public string? appUpdateUrl;
    public string? assetUpdateUrl;
    public string? serverListUrl;
    public string? noticeUrl;
    public bool skipUpdate;
    public int appState;
}
