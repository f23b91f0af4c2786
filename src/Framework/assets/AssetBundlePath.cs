using Engine;

namespace Core.FS;

/// <summary>The on-disk folders of the asset file system.</summary>
public static class AssetBundlePath
{
    public const string ASSETBUNDLE_EXTENSION = ".ab";

    public static string PersistentDataPath => Application.persistentDataPath;

    public static string StreamingAssetsPath => Application.streamingAssetsPath;

    public static string PlatformName => Application.platform switch
    {
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        _ => "Unknown",
    };

    /// <summary>Hot-updated files; searched before the built-in folder.</summary>
    public static string UpdateAssetsPath => $"{PersistentDataPath}/{PlatformName}";

    public static string InternalAssetsPath => Application.isEditor
        ? $"{Directory.GetCurrentDirectory()}/ExtraAssets/AssetPackages/{PlatformName}"
        : $"{StreamingAssetsPath}/{PlatformName}";

    /// <summary>Staging folder of hot-update downloads.</summary>
    public static string DownloadPath => $"{PersistentDataPath}/Download";
}
