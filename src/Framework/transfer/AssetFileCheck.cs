using Engine;

namespace Core.FS;

/// <summary>Whether a file on disk is the one a manifest entry describes.</summary>
internal static class AssetFileCheck
{
    /// <summary>The byte offset bundle files are written at; read on the main thread, for checks on any thread.</summary>
    public static ulong BundleOffset => (ulong)Math.Max(0, FSConfig.Instance?.Offset ?? 0);

    /// <summary>
    /// The length, then the digest: the file's MD5 for a plain file; for a bundle the content hash that the
    /// package's bundle manifest lists, or, for the package's own bundle, which is listed like a plain file,
    /// the file's MD5.
    /// </summary>
    public static bool Matches(string file, AssetFileInfo info, ulong bundleOffset)
    {
        try
        {
            var fi = new FileInfo(file);
            if (!fi.Exists || fi.Length != info.size) return false;
            if (info.Type == AssetType.AssetBundle
                && Hash128.TryParse(info.md5, out var expected)
                && AssetBundle.TryGetFileHash(file, bundleOffset, out var actual)
                && actual == expected)
                return true;
            return string.Equals(FileUtil.GetFileMD5(file), info.md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
