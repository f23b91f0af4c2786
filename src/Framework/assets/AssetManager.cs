/*
 * Owns one package's asset cache and moves its loads forward update by update. Records enter and
 * leave assetMap through Push and Pop. Load goes straight to the loader chain, while LoadAsync
 * either queues an already cached record in loadedMap or hands the path to mixLoader, and turns an
 * idle State to Loading. While State is Loading, Update delivers queued records and drives the
 * loaders; a sweep asked for with UnloadUnused waits for Idle. The engine's own sweep is static
 * state shared by all packages, and Update does nothing while it runs.
 */
using Engine;

namespace Core.FS;

/// <summary>
/// One asset package: its bundles, its cache of reference-counted records, the loader chain (bundles first,
/// built-in resources second), the queue that hands cached assets to asynchronous callers, and the unload policy.
/// Main thread only; advanced by <see cref="Update"/>.
/// </summary>
public class AssetManager : IAssetCachePool
{
    public const int DEFAULT_PRIORITY = 1000;
    public const float MIN_UNLOAD_INTERVAL = 5.0f;

    /// <summary>
    /// True from the start of the engine's sweep until its completed event. It is static, so one
    /// package's sweep holds back Update in all of them.
    /// </summary>
    private static bool unloadUnusedAssets;
    /// <summary>
    /// Starts one full interval below zero so that a first sweep at time 0 passes the check: 0 -
    /// (-5) is 5, which is not less than MIN_UNLOAD_INTERVAL.
    /// </summary>
    private static float prevUnloadTime = -5f;
    private static Func<AssetManager, List<IAssetLoader>?>? assetLoaderFunc;
    /// <summary>
    /// Weak references, so that being listed here does not keep a dropped package in memory.
    /// </summary>
    private static readonly List<WeakReference<AssetManager>> liveManagers = new();
    private static readonly Func<IEnumerable<EngineObject?>> cachedRoots = CachedRaws;

    private readonly Dictionary<string, AssetObject> assetMap = new(StringComparer.Ordinal);
    private readonly HashSet<string> dontUnloadSet = new(StringComparer.Ordinal);
    /// <summary>
    /// Pending deliveries of assets that were already cached, one per path, shared by the callers
    /// that ask before it is delivered.
    /// </summary>
    private readonly Dictionary<string, AssetAsyncOperation> loadedMap = new(StringComparer.Ordinal);
    // The record each already-loaded delivery holds a reference on, and which life of it.
    private readonly Dictionary<string, (AssetObject Record, int Generation)> loadedHeld = new(StringComparer.Ordinal);
    private readonly HashSet<string> newLoadedSet = new(StringComparer.Ordinal);
    private readonly List<AssetAsyncOperation> taskLoaded = new();
    /// <summary>
    /// Scratch list of SweepUnused, empty between sweeps.
    /// </summary>
    private readonly List<string> unloadAssets = new();
    private readonly List<IAssetLoader> loaders = new();
    private readonly MixAssetLoader mixLoader;
    private readonly AssetAsyncHandler invalidAsyncHandler = default;
    private int maxAsyncCount = -1;
    private bool isAsyncLoading;
    private bool isUnloadUnused;

    public AssetManager(string pkgName)
    {
        PkgName = pkgName;
        Bundles = new AssetBundleManager(pkgName);
        // Bundles must exist by now, since the bundle loader made in SetupLoaders receives it.
        mixLoader = SetupLoaders();
        Bundles.LoadManifest();
        Register();
    }

    public AssetManager(string pkgName, string remoteBundleUrl, Action? completedAction)
    {
        PkgName = pkgName;
        Bundles = new AssetBundleManager(pkgName) { RemoteBundleUrl = remoteBundleUrl };
        mixLoader = SetupLoaders();
        Bundles.LoadManifestAsync(completedAction);
        Register();
    }

    public string PkgName { get; }

    private readonly HashSet<string> warnedNotFound = new(StringComparer.Ordinal);

    // A path with a typo would otherwise surface only later, as an index of nil in the script.
    private void WarnNotFound(string path)
    {
        // Add returns false for a path already reported, so each missing path is logged once per
        // package and not on every attempt.
        if (warnedNotFound.Add(path)) Logger.WarnFormat("The asset {0} was not found in package {1}; its load gives nil.", path, PkgName);
    }

    public WorkState State { get; private set; } = WorkState.Idle;

    public bool Pause { get; set; }

    public AssetBundleManager Bundles { get; }

    public int AssetCount => assetMap.Count;

    /// <summary>
    /// Enumerates the live map, so adding a record during the walk, for example by a load, makes
    /// the enumerator throw.
    /// </summary>
    public IEnumerator<KeyValuePair<string, AssetObject>> AssetIter => assetMap.GetEnumerator();

    public int TaskCount
    {
        get
        {
            int n = newLoadedSet.Count + taskLoaded.Count;
            // Requests of mixLoader are not in the sum; it is not one of loaders.
            foreach (var l in loaders) n += l.TaskCount;
            return n;
        }
    }

    internal IReadOnlyList<IAssetLoader> Loaders => loaders;

    internal static bool IsEngineUnloading => unloadUnusedAssets;

    internal static float PrevUnloadTime => prevUnloadTime;

    static AssetManager() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the shared unload state (a new engine world).</summary>
    private static void ResetProcessState()
    {
        unloadUnusedAssets = false;
        prevUnloadTime = -5f;
    }

    private MixAssetLoader SetupLoaders()
    {
        // Creating a package also resets the shared interval, so the next sweep may run without
        // waiting out the 5 seconds.
        prevUnloadTime = -5f;
        // Custom loaders are used in the editor only and take the place of the bundle loader. A
        // null list falls back to bundles, and built-in resources come last in either case.
        List<IAssetLoader>? custom = Application.isEditor ? assetLoaderFunc?.Invoke(this) : null;
        if (custom is not null) loaders.AddRange(custom);
        else loaders.Add(new BundleAssetLoader(this, Bundles));
        loaders.Add(new ResourceAssetLoader(this));
        return new MixAssetLoader(this, loaders) { NotFound = WarnNotFound };
    }

    private void Register()
    {
        lock (liveManagers)
        {
            liveManagers.RemoveAll(w => !w.TryGetTarget(out _));
            liveManagers.Add(new WeakReference<AssetManager>(this));
        }
        Resources.AddUnusedAssetRoots(cachedRoots);
    }

    /// <summary>What the engine's unused-asset sweep must keep: every object some package still caches.</summary>
    private static IEnumerable<EngineObject?> CachedRaws()
    {
        AssetManager[] managers;
        // Only the list of managers is copied under the lock. Each assetMap is read live as the
        // engine enumerates, so no record may be added during that time.
        lock (liveManagers) managers = liveManagers.Select(w => w.TryGetTarget(out var m) ? m : null).Where(m => m is not null).ToArray()!;
        foreach (var m in managers)
            foreach (var a in m.assetMap.Values) yield return a.Raw;
    }

    public static void SetAssetLoaderFunc(Func<AssetManager, List<IAssetLoader>?>? func) => assetLoaderFunc = func;

    void IAssetCachePool.Push(AssetObject asset)
    {
        // A later record for the same path replaces the earlier one in the map.
        if (asset.Path is not null) assetMap[asset.Path] = asset;
    }

    void IAssetCachePool.Pop(AssetObject asset)
    {
        // The reference check keeps a record that has been replaced from removing its successor at
        // the same path.
        if (asset.Path is not null && assetMap.TryGetValue(asset.Path, out var a) && ReferenceEquals(a, asset)) assetMap.Remove(asset.Path);
    }

    public bool TryGet(string path, out AssetObject? asset)
    {
        asset = null;
        if (string.IsNullOrEmpty(path)) return false;
        return assetMap.TryGetValue(path, out asset);
    }

    public AssetObject? Load(string path) => Load(path, typeof(EngineObject));

    public AssetObject? Load<T>(string path) where T : EngineObject => Load(path, typeof(T));

    public AssetObject? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
        {
            // An empty path throws in the editor, but in a player it only gives null.
            if (Application.isEditor) throw new NullReferenceException("LoadAsset path is null");
            return null;
        }
        return mixLoader.Load(path, type ?? typeof(EngineObject));
    }

    /// <summary><see cref="Load(string)"/> for a caller that tries several paths and reports a miss itself.</summary>
    internal AssetObject? Probe(string path) => string.IsNullOrEmpty(path) ? null : mixLoader.Find(path, typeof(EngineObject));

    public AssetAsyncHandler LoadAsync(string path) => LoadAsync(path, typeof(EngineObject), DEFAULT_PRIORITY);

    public AssetAsyncHandler LoadAsync(string path, int priority) => LoadAsync(path, typeof(EngineObject), priority);

    public AssetAsyncHandler LoadAsync(string path, Type type) => LoadAsync(path, type, DEFAULT_PRIORITY);

    public AssetAsyncHandler LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T), DEFAULT_PRIORITY);

    public AssetAsyncHandler LoadAsync<T>(string path, int priority) where T : EngineObject => LoadAsync(path, typeof(T), priority);

    public AssetAsyncHandler LoadAsync(string path, Type type, int priority)
    {
        if (string.IsNullOrEmpty(path))
        {
            if (Application.isEditor) throw new NullReferenceException("LoadAsset path is null");
            return invalidAsyncHandler;
        }
        // Needed for cached assets too, because DeliverLoaded runs only in the Loading state.
        if (State == WorkState.Idle) State = WorkState.Loading;
        // Even a cached asset is not completed inside this call but in a later Update, so the
        // caller has time to attach its callbacks.
        if (assetMap.TryGetValue(path, out var cached)) return LoadedAsync(path, cached, priority);
        return mixLoader.LoadAsync(path, type ?? typeof(EngineObject), priority);
    }

    private AssetAsyncHandler LoadedAsync(string path, AssetObject cached, int priority)
    {
        // Callers that join a pending delivery share its operation and its single reference; only
        // the first call adds one.
        if (!loadedMap.TryGetValue(path, out var op))
        {
            op = AssetObject.RefPool.Pop<AssetAsyncOperation>();
            op.Initial(path);
            loadedMap[path] = op;
            newLoadedSet.Add(path);
            ((IReferenceCount)cached).AddRef();
            loadedHeld[path] = (cached, cached.Generation);
        }
        op.priority = priority;
        return new AssetAsyncHandler(op);
    }

    public void SetMaxAsyncCount(int value)
    {
        maxAsyncCount = value;
        // Each loader applies the limit by itself, and DeliverLoaded applies it per Update. With 2
        // and the two default loaders, up to four loads can run and two cached assets are
        // delivered per Update. Zero starts and delivers nothing; a negative value lifts the
        // limit.
        foreach (var l in loaders) l.SetMaxAsyncCount(value);
    }

    /// <summary>
    /// Disposes at once, without looking at reference counts or unload tags.
    /// </summary>
    public void Unload(AssetObject? asset) => asset?.Dispose();

    public void SetUnloadTag(AssetObject? asset, bool dontUnload)
    {
        // The tag belongs to the path and not to the record, so it outlives the record and also
        // covers a later one at the same path. SweepUnused and UnloadAll respect it; Unload and
        // HotReload do not.
        if (asset?.Path is null) return;
        if (dontUnload) dontUnloadSet.Add(asset.Path);
        else dontUnloadSet.Remove(asset.Path);
    }

    public void CleaUnloadTags() => dontUnloadSet.Clear();

    public void Update(float deltaTime)
    {
        if (Pause || unloadUnusedAssets) return;
        // Bundles advance in either state, before the loaders that depend on them.
        Bundles.Update(deltaTime);
        if (State == WorkState.Loading)
        {
            DeliverLoaded();
            isAsyncLoading = taskLoaded.Count > 0;
            foreach (var l in loaders)
            {
                l.Update(deltaTime);
                isAsyncLoading |= l.TaskCount > 0;
            }
            if (!isAsyncLoading) State = WorkState.Idle;
        }
        else if (isUnloadUnused)
        {
            // Reached only when State was already Idle at the start of this Update, so a requested
            // sweep waits for running loads and starts in a later Update than the one that ends
            // them.
            isUnloadUnused = false;
            SweepUnused();
        }
    }

    private void DeliverLoaded()
    {
        if (newLoadedSet.Count > 0)
        {
            foreach (var p in newLoadedSet) if (loadedMap.TryGetValue(p, out var op)) taskLoaded.Add(op);
            newLoadedSet.Clear();
            taskLoaded.Sort(static (a, b) => a.CompareTo(b));
        }
        // With a limit of 2 and 5 deliveries waiting, they go out as 2, 2 and 1 over three
        // Updates.
        int n = maxAsyncCount < 0 || maxAsyncCount >= taskLoaded.Count ? taskLoaded.Count : maxAsyncCount;
        for (int i = 0; i < n; i++)
        {
            var op = taskLoaded[0];
            taskLoaded.RemoveAt(0);
            string path = op.Path!;
            // Removed before Completed, so that a callback asking for the same path gets a new
            // operation and not the one being finished.
            loadedMap.Remove(path);
            var held = TakeHeld(path);
            // The asset may have left the cache meanwhile: the callers then get null rather than nothing.
            if (held is not null && assetMap.TryGetValue(path, out var now) && ReferenceEquals(now, held))
            {
                // The delivery's reference is dropped only after the callbacks have run, which
                // lets them take their own while the record is still held.
                op.Completed(held);
                ((IReferenceCount)held).DecRef();
            }
            else
            {
                op.Completed(null);
            }
        }
    }

    /// <summary>The record a delivery holds, while it is the same life of it; the hold is forgotten either way.</summary>
    private AssetObject? TakeHeld(string path)
    {
        if (!loadedHeld.Remove(path, out var h)) return null;
        // Records are pooled and can come back for another asset. If the hold was taken at
        // generation 3 and the record is now at 4, null is returned, so the caller does not lower
        // a count that belongs to the new life.
        return !h.Record.IsDispose && h.Record.Generation == h.Generation ? h.Record : null;
    }

    /// <summary>
    /// Only sets a flag; repeated calls before the sweep count as one.
    /// </summary>
    public void UnloadUnused() => isUnloadUnused = true;

    private void SweepUnused()
    {
        // Paths are gathered first because disposing a record can take it out of assetMap while
        // this loop is still reading it.
        foreach (var (path, asset) in assetMap)
        {
            if (dontUnloadSet.Contains(path)) continue;
            if (asset.IsUnused || asset.CheckInvalidOwners()) unloadAssets.Add(path);
        }
        foreach (var path in unloadAssets)
        {
            // Looked up again, as an earlier unload in this loop may already have removed or
            // disposed the record.
            if (assetMap.TryGetValue(path, out var a) && !a.IsDispose) Unload(a);
        }
        unloadAssets.Clear();
        UnloadUnusedAssets();
    }

    /// <summary>The engine's sweep of unused objects, shared by all packages and at most once per 5 s of unscaled time.</summary>
    private static void UnloadUnusedAssets()
    {
        if (unloadUnusedAssets) return;
        float now = Time.unscaledTime;
        // A call that comes too early is dropped, not postponed: with the last sweep at 12 and now
        // at 15, only 3 seconds have passed. The records disposed by SweepUnused are gone all the
        // same.
        if (now - prevUnloadTime < MIN_UNLOAD_INTERVAL) return;
        unloadUnusedAssets = true;
        prevUnloadTime = now;
        Logger.DebugFormat("Resources.UnloadUnusedAssets Begin:{0}", now);
        var op = Resources.UnloadUnusedAssets();
        op.completed += _ =>
        {
            Logger.DebugFormat("Resources.UnloadUnusedAssets End:{0}", Time.unscaledTime);
            unloadUnusedAssets = false;
        };
    }

    public void UnloadAll()
    {
        // Works on a copy because disposal changes the map. Reference counts are ignored here:
        // apart from tagged paths, records still in use are disposed too.
        foreach (var (path, asset) in assetMap.ToArray())
        {
            if (dontUnloadSet.Contains(path) || asset.IsDispose) continue;
            Unload(asset);
        }
    }

    /// <summary>Drops every pending load; each one completes with null now and gives back what it held.</summary>
    public void StopAsync()
    {
        var ops = loadedMap.ToArray();
        loadedMap.Clear();
        newLoadedSet.Clear();
        taskLoaded.Clear();
        foreach (var (path, op) in ops)
        {
            var held = TakeHeld(path);
            // The hold goes back before Completed, unlike in DeliverLoaded, since the callers
            // receive null and have no record to retain.
            if (held is not null) ((IReferenceCount)held).DecRef();
            op.Completed(null);
        }
        loadedHeld.Clear();
        // The front requests first, so a stopped inner request cannot walk the chain on to the next loader.
        mixLoader.StopAsync();
        foreach (var l in loaders) l.StopAsync();
    }

    public void HotReload()
    {
        // Disposes records whether they are tagged or referenced, because what they hold came from
        // the old bundles.
        foreach (var asset in assetMap.Values.ToArray())
        {
            if (asset.IsDispose) continue;
            // Called while the record is still live, ahead of its disposal.
            asset.UnloadBundle();
            asset.Dispose();
        }
        // The remembered bundle paths must go as the manifest is reread, or later loads would
        // resolve against the old one.
        foreach (var l in loaders) l.Clear();
        Bundles.LoadManifest();
    }

    public void Clear()
    {
        // Pending loads are stopped first so that their deliveries give back their references and
        // cannot hand out records that UnloadAll is about to dispose. Tagged assets stay cached,
        // and the engine sweep still keeps to its interval.
        StopAsync();
        UnloadAll();
        UnloadUnusedAssets();
    }

    public override string ToString() => $"AssetManager:{PkgName},AssetCount:{AssetCount},TaskCount:{TaskCount}";
}
