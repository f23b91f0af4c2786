using Engine;

namespace Core.FS;

/// <summary>
/// The bundles of one package: its folders (update folder first, built-in second), its bundle manifest and address
/// manifest, and the loaded bundle records. Bundle paths that come from manifests are checked: a rooted path, one
/// with "..", or one that would lie outside the package folder is refused.
/// </summary>
public class AssetBundleManager
{
    public const string AddressManifestName = "AddressManifest";
    public const string ManifestAssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> dependMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleObject> bundleMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private AddressManifest? addressManifest;
    private IBundleLoader loader;
    private Action? completedAction;

    public AssetBundleManager(string pkgName)
    {
        PkgName = pkgName;
        UpdateBundlePath = $"{AssetBundlePath.UpdateAssetsPath}/{pkgName}";
        InternalBundlePath = $"{AssetBundlePath.InternalAssetsPath}/{pkgName}";
        loader = new FileBundleLoader(this);
    }

    public string UpdateBundlePath { get; }

    public string InternalBundlePath { get; }

    public string PkgName { get; }

    public string? RemoteBundleUrl { get; set; }

    public AssetBundleManifest? AssetManifest { get; private set; }

    internal AddressManifest? Addresses => addressManifest;

    internal IBundleLoader Loader => loader;

    internal int LoadedCount => bundleMap.Count;

    internal IEnumerable<AssetBundleObject> Loaded => bundleMap.Values;

    /// <summary>Replaces the loader (the remote loader is not installed by default).</summary>
    public void SetLoader(IBundleLoader bundleLoader) => loader = bundleLoader ?? throw new ArgumentNullException(nameof(bundleLoader));

    public void SetRemoteBundleUrl(string remoteBundleUrl) => RemoteBundleUrl = remoteBundleUrl;

    /// <summary>The configured byte offset of bundle files (0 in the editor, and when the configuration is missing).</summary>
    public static ulong GetOffset(string path)
    {
        if (Application.isEditor) return 0;
        var config = FSConfig.Instance;
        return config is null ? 0UL : (ulong)Math.Max(0, config.Offset);
    }

    /// <summary>Reads the bundle manifest, then the address manifest. A repeated address fails with a clear error and leaves no bundle open.</summary>
    public void LoadManifest()
    {
        var pkg = loader.Load(PkgName);
        if (pkg is null)
        {
            ReportNoManifest();
            return;
        }
        ReadBundleManifest(pkg);
        var addr = loader.Load(AssetBundlePath.GetBundleName(AddressManifestName));
        if (addr is not null) ReadAddressManifest(addr);
    }

    /// <summary>Both manifests through the asynchronous loader; <paramref name="completedAction"/> runs once both were tried.</summary>
    public void LoadManifestAsync(Action? completedAction)
    {
        this.completedAction = completedAction;
        var op = loader.LoadAsync(PkgName, 0);
        op.CompletedEvent += pkg =>
        {
            if (pkg is null)
            {
                ReportNoManifest();
                Finish();
                return;
            }
            ReadBundleManifest(pkg);
            var aop = loader.LoadAsync(AssetBundlePath.GetBundleName(AddressManifestName), 0);
            aop.CompletedEvent += addr =>
            {
                try
                {
                    if (addr is not null) ReadAddressManifest(addr);
                }
                catch (InvalidDataException e)
                {
                    Logger.Error(e.Message);
                }
                finally { Finish(); }
            };
        };
    }

    private void Finish()
    {
        var cb = completedAction;
        completedAction = null;
        Callbacks.Invoke(cb, "LoadManifestAsync");
    }

    private void ReadBundleManifest(AssetBundleObject pkg)
    {
        try
        {
            dependMap.Clear();
            reportedMissing.Clear();
            AssetManifest = pkg.Result?.LoadAsset<AssetBundleManifest>(ManifestAssetName);
            if (AssetManifest is not null)
            {
                foreach (var b in AssetManifest.GetAllAssetBundles())
                {
                    if (!IsSafeBundlePath(b)) { Logger.ErrorFormat("Bundle path refused in the manifest of {0}:{1}", PkgName, b); continue; }
                    var deps = AssetManifest.GetAllDependencies(b);
                    var bad = deps.FirstOrDefault(d => !IsSafeBundlePath(d));
                    if (bad is not null) { Logger.ErrorFormat("Bundle path refused in the manifest of {0}:{1}", PkgName, bad); deps = deps.Where(IsSafeBundlePath).ToArray(); }
                    dependMap[b] = deps;
                }
            }
        }
        finally
        {
            // The manifest object stays usable; the bundle itself is closed.
            if (!pkg.IsDispose) pkg.Dispose(false);
        }
    }

    private void ReadAddressManifest(AssetBundleObject addr)
    {
        try
        {
            var text = addr.Result?.LoadAsset<TextAsset>(AddressManifestName);
            if (text is null) return;
            try { addressManifest = new AddressManifest(text.text); }
            catch (ArgumentException e)
            {
                throw new InvalidDataException($"The address manifest of package {PkgName} is invalid: {e.Message}", e);
            }
        }
        finally
        {
            if (!addr.IsDispose) addr.Dispose(true);
        }
    }

    /// <summary>The bundle of an address; null without address manifest, for an unknown address, or for a refused bundle path.</summary>
    public string? GetABPath(string path)
    {
        var ab = addressManifest?.GetABPath(path);
        if (ab is null) return null;
        if (ab.Length > 0 && !IsSafeBundlePath(ab))
        {
            Logger.ErrorFormat("Bundle path refused in the address manifest of {0}:{1}", PkgName, ab);
            return null;
        }
        return ab;
    }

    /// <summary>The file a bundle is read from: the update folder's when it exists, else the built-in one; null for a refused path.</summary>
    internal string? GetLoadPath(string bundlePath)
    {
        if (!IsSafeBundlePath(bundlePath)) return null;
        string update = $"{UpdateBundlePath}/{bundlePath}";
        if (Inside(update, UpdateBundlePath) && File.Exists(update)) return update;
        string builtIn = $"{InternalBundlePath}/{bundlePath}";
        return Inside(builtIn, InternalBundlePath) ? builtIn : null;
    }

    /// <summary>Where a downloaded bundle goes: the update folder's file; null for a refused path.</summary>
    internal string? GetUpdateFilePath(string bundlePath)
    {
        if (!IsSafeBundlePath(bundlePath)) return null;
        string file = $"{UpdateBundlePath}/{bundlePath}";
        return Inside(file, UpdateBundlePath) ? file : null;
    }

    /// <summary>
    /// A bundle file found in neither folder: an error, once per file, when the manifest lists it. Without a
    /// manifest a missing file is the normal case (a package without bundles) and stays quiet.
    /// </summary>
    internal void ReportMissing(string? loadPath)
    {
        string prefix = InternalBundlePath + "/";
        if (loadPath is null || !loadPath.StartsWith(prefix, StringComparison.Ordinal)) return;
        string bundle = loadPath[prefix.Length..];
        if (!dependMap.ContainsKey(bundle) || !reportedMissing.Add(bundle)) return;
        Logger.ErrorFormat("Bundle file missing: {0} is listed in the manifest of package {1} but is neither {2} nor {3}",
            bundle, PkgName, $"{UpdateBundlePath}/{bundle}", loadPath);
    }

    // Without its own bundle a package silently finds none of its assets: say which file was looked for. Development
    // runs read loose files and need no bundles.
    private void ReportNoManifest()
    {
        if (Application.isEditor) return;
        Logger.WarnFormat("Package {0} has no bundle manifest: {1} is missing (and {2}); its assets can load only from built-in resources.",
            PkgName, $"{InternalBundlePath}/{PkgName}", $"{UpdateBundlePath}/{PkgName}");
    }

    internal static bool IsSafeBundlePath(string? p)
    {
        if (string.IsNullOrEmpty(p) || System.IO.Path.IsPathRooted(p) || p.Contains('\\') || p.Contains('\0')) return false;
        foreach (var part in p.Split('/')) if (part == ".." || part == ".") return false;
        return true;
    }

    private static bool Inside(string file, string folder)
    {
        string f = System.IO.Path.GetFullPath(file);
        string root = System.IO.Path.GetFullPath(folder).TrimEnd('/') + "/";
        return f.StartsWith(root, StringComparison.Ordinal);
    }

    public AssetBundleObject? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new NullReferenceException("LoadBundle path is null");
        TryGetDependencies(path, out var deps);
        if (deps is not null) foreach (var dep in deps) loader.Load(dep);
        var record = loader.Load(path);
        record?.RetainDependencies(deps);
        return record;
    }

    public AssetBundleAsyncOperation LoadAsync(string path, int priority)
    {
        if (string.IsNullOrEmpty(path)) throw new NullReferenceException("LoadBundle path is null");
        return loader.LoadAsync(path, priority);
    }

    public bool TryGet(string path, out AssetBundleObject? bundle)
    {
        bundle = null;
        if (string.IsNullOrEmpty(path)) return false;
        return bundleMap.TryGetValue(path, out bundle);
    }

    public bool TryGetDependencies(string path, out string[]? dependencies)
    {
        dependencies = null;
        if (string.IsNullOrEmpty(path)) return false;
        if (!dependMap.TryGetValue(path, out var d)) return false;
        dependencies = d;
        return true;
    }

    public void Push(AssetBundleObject bundle)
    {
        if (bundle.Path is not null) bundleMap[bundle.Path] = bundle;
    }

    public void Pop(AssetBundleObject bundle)
    {
        if (bundle.Path is not null && bundleMap.TryGetValue(bundle.Path, out var b) && ReferenceEquals(b, bundle)) bundleMap.Remove(bundle.Path);
    }

    /// <summary>A bundle whose request was dropped while the engine read it: cached when nothing else is.</summary>
    internal void OnLateBundle(string path, AssetBundle? bundle)
    {
        if (bundle is null) return;
        if (bundleMap.ContainsKey(path)) { bundle.Unload(false); return; }
        var record = AssetBundleObject.RefPool.Pop<AssetBundleObject>();
        record.Initial(bundle, path, this);
    }

    public void SetMaxAsyncCount(int value) => loader.SetMaxAsyncCount(value);

    public void StopAllAsync() => loader.StopAllAsync();

    public void Update(float deltaTime) => loader.Update(deltaTime);
}
