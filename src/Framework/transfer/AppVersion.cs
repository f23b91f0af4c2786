using System.Text.Json;
using Engine;

namespace Core.FS;

/// <summary>The version record shipped in the framework's own package, read once at the first use.</summary>
public class AppVersion : Singleton<AppVersion>
{
    public const string PackageName = "Quarn";
    public const string VersionPath = "Assets/RawResources/VersionInfos/AppVersion.txt";

    /// <summary>The record; null when it could not be loaded or read.</summary>
    public AppVersionInfo? Info { get; private set; }

    protected override void OnInitial()
    {
        base.OnInitial();
        Info = null;
        string? text;
        try
        {
            // The record is read at once; no reference is taken, so the package may unload it later.
            text = (ResourceManager.Instance.Get(PackageName).Load<TextAsset>(VersionPath)?.Raw as TextAsset)?.text;
        }
        catch (Exception e)
        {
            Logger.ErrorFormat("The version record could not be loaded from package {0}:{1}", PackageName, e.Message);
            return;
        }
        if (text is null) return;
        try
        {
            Info = JsonUtil.ToObject<AppVersionInfo>(text);
        }
        catch (JsonException e)
        {
            // A broken record must not stop the start-up: users treat a missing one as no channel and no version.
            Logger.ErrorFormat("The version record {0} is not valid JSON:{1}", VersionPath, e.Message);
        }
    }
}
