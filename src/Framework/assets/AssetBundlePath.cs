using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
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

    /// <summary>
    /// The hashed file name of a bundle: the first four MD5 bytes of value + flag, little-endian unsigned,
    /// in decimal, then ".ab". Needs the file-system configuration.
    /// </summary>
    public static string GetBundleName(string value) => GetBundleName(value, FSConfig.Require().Flag);

    /// <summary>The same rule with a given flag (tools that build bundles for another configuration).</summary>
    public static string GetBundleName(string value, string? flag)
    {
        ArgumentNullException.ThrowIfNull(value);
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(value + flag));
        uint number = BinaryPrimitives.ReadUInt32LittleEndian(digest);
        return number.ToString(CultureInfo.InvariantCulture) + ASSETBUNDLE_EXTENSION;
    }
}
