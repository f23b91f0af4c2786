using System.Collections;
using System.Text;
using Engine;

namespace Core.FS;

/// <summary>
/// A whole "AssetManifest.txt": entries by path in the order they were added, the comparison of a local
/// manifest with a remote one, and the sorted text form with CR LF line ends.
/// </summary>
public class AssetFileManifest : IEnumerable<KeyValuePair<string, AssetFileInfo>>
{
    public const string SEPARATOR = "\r\n";

    /// <summary>The bundle manifest asset inside a package's own bundle.</summary>
    private const string ManifestAssetName = "AssetBundleManifest";

    private readonly OrderedDictionary<string, AssetFileInfo> fileMap = new(StringComparer.Ordinal);
    private AssetFileManifest? deleteManifest;
    private AssetFileManifest? updateManifest;

    public int TotalCount => fileMap.Count;

    public long TotalSize
    {
        get
        {
            long total = 0;
            foreach (var info in fileMap.Values) total += info.size;
            return total;
        }
    }

    public double GetTotalSize() => TotalSize;

    // Sizes summed in entry order, built at the first count and dropped by any change.
    private long[]? sizeSums;

    /// <summary>
    /// How many entries, taken in their order (the order an update downloads them), fit in <paramref name="bytes"/>:
    /// the files a download has finished once that many bytes are done. A binary search after the first call.
    /// </summary>
    public int CountFilesWithin(double bytes)
    {
        if (sizeSums is null)
        {
            var sums = new long[fileMap.Count];
            long sum = 0;
            int i = 0;
            foreach (var info in fileMap.Values) sums[i++] = sum += Math.Max(0L, info.size);
            sizeSums = sums;
        }
        if (sizeSums.Length == 0 || double.IsNaN(bytes) || bytes < sizeSums[0]) return 0;
        long limit = bytes >= long.MaxValue ? long.MaxValue : (long)bytes;
        // The number of sums at or below the limit.
        int lo = 0, hi = sizeSums.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sizeSums[mid] <= limit) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Local entries the remote manifest of the last comparison lacks; null before any comparison.</summary>
    public AssetFileManifest? DeleteManifest => deleteManifest;

    /// <summary>Remote entries that are new or changed in the last comparison; null before any comparison.</summary>
    public AssetFileManifest? UpdateManifest => updateManifest;

    public IEnumerator<KeyValuePair<string, AssetFileInfo>> GetEnumerator() => fileMap.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal bool TryGet(string path, out AssetFileInfo info) => fileMap.TryGetValue(path, out info);

    /// <summary>
    /// Adds the lines of a manifest text (malformed lines skipped). A path that is already present throws
    /// <see cref="ArgumentException"/>; the lines before it stay added.
    /// </summary>
    public void SetFileInfos(string? content)
    {
        foreach (var info in Lines(content, out _)) AddNew(info);
    }

    /// <summary>
    /// The well-formed lines of a manifest text, and how many others there were. Lines end in CR LF as
    /// written, but a bare LF ends one too: a text that passed through a tool turning CR LF into LF would
    /// otherwise read as one malformed line, that is as a manifest listing nothing.
    /// </summary>
    internal static List<AssetFileInfo> Lines(string? content, out int malformed)
    {
        var lines = new List<AssetFileInfo>();
        malformed = 0;
        if (string.IsNullOrEmpty(content)) return lines;
        foreach (var piece in content.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string line = piece.EndsWith('\r') ? piece[..^1] : piece;
            if (line.Length == 0) continue;
            var info = new AssetFileInfo(line);
            if (string.IsNullOrEmpty(info.path)) malformed++;
            else lines.Add(info);
        }
        return lines;
    }

    /// <summary>
    /// Adds the files of a package folder: every file below it as a plain file, or the bundle build in it
    /// (each listed bundle with its hash, then the package bundle itself). Paths begin with the folder's name.
    /// </summary>
    public void AddFilePackage(string pkgDir, AssetType type)
    {
        if (type == AssetType.AssetBundle && FSConfig.Instance is null) return; // reported by the configuration itself
        AddFilePackage(pkgDir, type, FSConfig.Instance?.Offset ?? 0);
    }

    /// <summary>The same with the byte offset of the bundle files given (tools that build for a configuration).</summary>
    public void AddFilePackage(string pkgDir, AssetType type, int bundleOffset)
    {
        if (string.IsNullOrEmpty(pkgDir)) return;
        pkgDir = pkgDir.Replace('\\', '/').TrimEnd('/');
        if (!Directory.Exists(pkgDir)) return;
        string pkgName = Path.GetFileName(pkgDir);
        switch (type)
        {
            case AssetType.Normal:
                foreach (var file in FileUtil.GetFilesPath(pkgDir, string.Empty))
                {
                    string relative = pkgName + "/" + Path.GetRelativePath(pkgDir, file).Replace('\\', '/');
                    AddNew(new AssetFileInfo(relative, FileUtil.GetFileMD5(file), new FileInfo(file).Length, AssetType.Normal));
                }
                break;
            case AssetType.AssetBundle:
                AddBundlePackage(pkgDir, pkgName, bundleOffset);
                break;
        }
    }

    public void AddFileInfo(string path, string md5, long size, AssetType type) => AddFileInfo(new AssetFileInfo(path, md5, size, type));

    /// <summary>Puts one entry, replacing an entry with the same path.</summary>
    public void AddFileInfo(AssetFileInfo info)
    {
        if (info.path is null) return;
        fileMap[info.path] = info;
        sizeSums = null;
    }

    /// <summary>Compares this (local) manifest with a remote one; the results replace those of an earlier comparison.</summary>
    public void CompareDiff(AssetFileManifest fileManifest)
    {
        ArgumentNullException.ThrowIfNull(fileManifest);
        var delete = new AssetFileManifest();
        var update = new AssetFileManifest();
        foreach (var (path, info) in fileMap)
        {
            if (!fileManifest.fileMap.ContainsKey(path)) delete.AddFileInfo(info);
        }
        foreach (var (path, remote) in fileManifest.fileMap)
        {
            if (!fileMap.TryGetValue(path, out var local) || !local.Equals(remote)) update.AddFileInfo(remote);
        }
        deleteManifest = delete;
        updateManifest = update;
    }

    /// <summary>The manifest text: entries sorted by path, each line ending in CR LF.</summary>
    public override string ToString()
    {
        var paths = fileMap.Keys.ToList();
        paths.Sort(SortValue.Instance);
        var sb = new StringBuilder();
        foreach (var path in paths) sb.Append(fileMap[path].ToString()).Append(SEPARATOR);
        return sb.ToString();
    }

    private void AddNew(AssetFileInfo info)
    {
        sizeSums = null;
        if (!fileMap.TryAdd(info.path!, info))
            throw new ArgumentException($"The path \"{info.path}\" occurs twice in the asset manifest.");
    }

    private void AddBundlePackage(string pkgDir, string pkgName, int offset)
    {
        string manifestFile = $"{pkgDir}/{pkgName}";
        if (!File.Exists(manifestFile)) return;
        var bundle = AssetBundle.LoadFromFile(manifestFile, (ulong)Math.Max(0, offset));
        if (bundle is null) return;
        try
        {
            var manifest = bundle.LoadAsset<AssetBundleManifest>(ManifestAssetName);
            if (manifest is null) return;
            foreach (var name in manifest.GetAllAssetBundles())
            {
                var file = new FileInfo(Path.Combine(pkgDir, name));
                AddNew(new AssetFileInfo(pkgName + "/" + name, manifest.GetAssetBundleHash(name).ToString(), file.Exists ? file.Length : 0, AssetType.AssetBundle));
            }
        }
        finally
        {
            bundle.Unload(true);
        }
        AddNew(new AssetFileInfo(pkgName + "/" + pkgName, FileUtil.GetFileMD5(manifestFile), new FileInfo(manifestFile).Length, AssetType.AssetBundle));
    }
}
