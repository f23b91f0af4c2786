/*
 * Loads assets by path from bundles or from the engine's built-in store and wraps each object in a
 * cached record. A synchronous load looks in the shared cache, then calls LoadAsset and NewRecord.
 * An asynchronous load puts a pooled request in requestMap; Update moves it through taskRequests
 * into requestingSet, and Deliver takes it out and completes its operation. MixAssetLoader stands
 * in front and asks the other loaders in order through ChainLoadHandler. It starts its own
 * requests at once, so queueing and limits happen in the inner loaders, whose Update must be
 * called regularly.
 */
using Engine;

namespace Core.FS;

public interface IAssetLoader : IUpdateable, IClearable
{
    AssetObject? Load(string path, Type type);
    AssetAsyncHandler LoadAsync(string path, Type type, int priority);
    void SetMaxAsyncCount(int value);
    void StopAsync();
    int TaskCount { get; }
}

/// <summary>
/// Turns asset paths into cached records. Synchronous loads run at once; asynchronous ones become pooled requests
/// queued by priority (lower first, then older) and started from the package's update under a concurrency limit.
/// A path has at most one live request per loader.
/// </summary>
public abstract class AbstractAssetLoader : IAssetLoader
{
    protected readonly IAssetCachePool cachePool;
    protected readonly Dictionary<string, string?> loadPathMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the live request of each path, queued or running; TaskCount and the joining of
    /// repeated loads rest on it.
    /// </summary>
    protected readonly Dictionary<string, IAssetAsyncRequest> requestMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths requested since the last Update. They wait here so that priorities set by further
    /// calls before that Update still count in the sort.
    /// </summary>
    protected readonly HashSet<string> newRequestSet = new(StringComparer.Ordinal);
    protected readonly List<IAssetAsyncRequest> taskRequests = new();
    /// <summary>
    /// Requests already started. Its size is what Update compares with maxAsyncCount, so an entry
    /// left behind would take up a slot for good.
    /// </summary>
    protected readonly Dictionary<string, IAssetAsyncRequest> requestingSet = new(StringComparer.Ordinal);
    protected bool immediatelyRequest;
    /// <summary>
    /// A negative value means no limit.
    /// </summary>
    protected int maxAsyncCount = -1;

    protected AbstractAssetLoader(IAssetCachePool cachePool) => this.cachePool = cachePool;

    internal int RunningCount => requestingSet.Count;
    internal int QueuedCount => taskRequests.Count + newRequestSet.Count;

    public abstract string? ParseLoadPath(string path);

    public abstract AssetMode GetAssetMode();

    protected abstract void LoadAsset(string path, Type type, out EngineObject? result, out string? loadSign);

    protected abstract IAssetAsyncRequest CreateAsyncRequest(string path, Type type);

    public string? GetLoadPath(string path)
    {
        // A null result is remembered too, so a path that could not be resolved is not parsed
        // again until Clear empties the map.
        if (loadPathMap.TryGetValue(path, out var lp)) return lp;
        lp = ParseLoadPath(path);
        loadPathMap[path] = lp;
        return lp;
    }

    public virtual AssetObject? Load(string path, Type type)
    {
        // The cache is keyed by path alone, so a cached record is returned whatever type is asked
        // for.
        if (cachePool.TryGet(path, out var cached) && cached is not null) return cached;
        LoadAsset(path, type, out var result, out var loadSign);
        if (result is null) return null;
        return NewRecord(result, path, loadSign);
    }

    protected AssetObject NewRecord(EngineObject obj, string path, string? loadSign)
    {
        var record = AssetObject.RefPool.Pop<AssetObject>();
        record.Initial(obj, path, GetAssetMode(), loadSign, cachePool);
        return record;
    }

    public virtual AssetAsyncHandler LoadAsync(string path, Type type, int priority)
    {
        // A second load of a pending path joins the existing request: the type of the first call
        // stays, and the priority of the latest call wins.
        if (!requestMap.TryGetValue(path, out var request))
        {
            request = CreateAsyncRequest(path, type);
            if (request is AbstractAssetRequest ar) ar.SetLateCallback(OnLateLoad);
            requestMap[path] = request;
            if (immediatelyRequest)
            {
                request.AsyncOperation!.priority = priority;
                // Entered before Request, so that a request completing inside that call finds its
                // entry and Deliver can remove it.
                requestingSet[path] = request;
                request.Request();
            }
            else
            {
                newRequestSet.Add(path);
            }
        }
        var op = request.AsyncOperation!;
        op.priority = priority;
        return new AssetAsyncHandler(op);
    }

    /// <summary>
    /// Takes effect at the next Update. Requests already running are not stopped when the limit
    /// drops below their number.
    /// </summary>
    public void SetMaxAsyncCount(int value) => maxAsyncCount = value;

    public virtual void Update(float deltaTime)
    {
        if (newRequestSet.Count > 0)
        {
            foreach (var p in newRequestSet) if (requestMap.TryGetValue(p, out var r)) taskRequests.Add(r);
            newRequestSet.Clear();
            // Sorting happens only when new requests arrive, so a priority changed on an already
            // queued request has no effect on the order until then.
            taskRequests.Sort(static (a, b) => a.CompareTo(b));
        }
        // Gives the number of free slots, capped by the queue length. With a limit of 4, 3 running
        // and 5 queued, one request starts; with a limit of 2 and 3 running, n is -1 and the loop
        // does not run.
        int n = maxAsyncCount < 0 ? taskRequests.Count : Math.Min(maxAsyncCount - requestingSet.Count, taskRequests.Count);
        for (int i = 0; i < n; i++)
        {
            var r = taskRequests[0];
            taskRequests.RemoveAt(0);
            requestingSet[r.Path!] = r;
            r.Request();
        }
    }

    /// <summary>Completion of a request (the loadCallback of every request this loader makes).</summary>
    protected void OnRequestCompleted(AbstractAssetRequest request, EngineObject? obj)
    {
        string path = request.Path!;
        AssetObject? record;
        // Another load may have cached this path while the request ran. That record is then used
        // and obj gets no record of its own, which keeps one record per path; it also serves when
        // obj is null.
        if (cachePool.TryGet(path, out var cached) && cached is not null) record = cached;
        else record = obj is null ? null : NewRecord(obj, path, request.LoadPath);
        Deliver(request, record);
    }

    /// <summary>Leaves the maps (only while the entries are still this request), completes, and pools the request.</summary>
    protected void Deliver(IAssetAsyncRequest request, AssetObject? record)
    {
        string path = request.Path!;
        // After StopAsync the same path may already belong to a newer request; the reference check
        // keeps an old one from removing it.
        if (requestMap.TryGetValue(path, out var r1) && ReferenceEquals(r1, request)) requestMap.Remove(path);
        if (requestingSet.TryGetValue(path, out var r2) && ReferenceEquals(r2, request)) requestingSet.Remove(path);
        // The operation is read before the request goes back to the pool, where it may be reused.
        // Completed comes last because its callbacks may load the same path again and must find
        // the maps already free of this request.
        var op = request.AsyncOperation!;
        AssetObject.RefPool.Push(request);
        op.Completed(record);
    }

    /// <summary>An engine load that finished after its request was dropped: its object still enters the cache.</summary>
    private void OnLateLoad(string path, Type type, string? loadPath, EngineObject? obj)
    {
        // A record cached in the meantime stays in place, and a failed load leaves nothing behind.
        if (obj is null || (cachePool.TryGet(path, out var cached) && cached is not null)) return;
        NewRecord(obj, path, loadPath);
    }

    /// <summary>Drops every request; each one's operation completes with null now (its callbacks run).</summary>
    public virtual void StopAsync()
    {
        // The requests are copied and the maps emptied before any callback runs. A callback that
        // loads again therefore creates a fresh request, which this loop does not touch.
        var all = requestMap.Values.ToArray();
        requestMap.Clear();
        newRequestSet.Clear();
        taskRequests.Clear();
        requestingSet.Clear();
        foreach (var r in all)
        {
            var op = r.AsyncOperation;
            AssetObject.RefPool.Push(r);
            op?.Completed(null);
        }
    }

    public int TaskCount => requestMap.Count;

    /// <summary>
    /// Forgets resolved paths only; requests stay. Needed when the manifest changes, because
    /// GetLoadPath would otherwise go on giving the old bundle names.
    /// </summary>
    public virtual void Clear() => loadPathMap.Clear();
}

/// <summary>Assets read out of the package's bundles; the address manifest gives each path's bundle.</summary>
public class BundleAssetLoader : AbstractAssetLoader
{
    private readonly AssetBundleManager bundles;

    public BundleAssetLoader(IAssetCachePool cachePool, AssetBundleManager bundles) : base(cachePool) => this.bundles = bundles;

    public override string? ParseLoadPath(string path) => bundles.GetABPath(path);

    public override AssetMode GetAssetMode() => AssetMode.AssetBundle;

    /// <summary>
    /// Here loadSign is the bundle's path. When the manifest gives none, or the bundle has no live
    /// result, result stays null and the chain goes on to the next loader.
    /// </summary>
    protected override void LoadAsset(string path, Type type, out EngineObject? result, out string? loadSign)
    {
        result = null;
        loadSign = GetLoadPath(path);
        if (string.IsNullOrEmpty(loadSign)) return;
        var record = bundles.Load(loadSign);
        if (record?.Result is not { } ab || !EngineObject.IsAlive(ab)) return;
        // The bundle is loaded first for scenes too, although the scene asset itself is then made
        // from the path and not read out of the bundle.
        result = type == typeof(SceneAsset) ? SceneAsset.Create(path) : ab.LoadAsset(path, type);
    }

    protected override IAssetAsyncRequest CreateAsyncRequest(string path, Type type)
    {
        var r = AssetObject.RefPool.Pop<BundleAsyncRequest>();
        r.Initial(path, type, GetLoadPath(path), OnRequestCompleted);
        r.SetBundles(bundles);
        return r;
    }
}

/// <summary>Assets of the engine's built-in store.</summary>
public class ResourceAssetLoader : AbstractAssetLoader
{
    private const string ResourcesFolder = "/Resources/";

    public ResourceAssetLoader(IAssetCachePool cachePool) : base(cachePool) { }

    /// <summary>
    /// The store path: the text after the first "/Resources/" without the file's extension (the last "." after the
    /// last "/"), so dots in folder names do no harm; the path unchanged without "/Resources/" or without extension.
    /// </summary>
    public override string? ParseLoadPath(string path)
    {
        // For "Assets/Resources/ui/icon.png", at is 6, start is 17 and the last dot is at 24,
        // which gives "ui/icon".
        int at = path.IndexOf(ResourcesFolder, StringComparison.Ordinal);
        if (at < 0) return path;
        int start = at + ResourcesFolder.Length;
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        // A dot at or before slash + 1 belongs to a folder name or begins the file name, so it
        // marks no extension. "Assets/Resources/v1.2/icon" therefore comes back whole.
        if (dot <= slash + 1 || dot < start) return path;
        return path[start..dot];
    }

    public override AssetMode GetAssetMode() => AssetMode.Resources;

    protected override void LoadAsset(string path, Type type, out EngineObject? result, out string? loadSign)
    {
        loadSign = null;
        string? lp = GetLoadPath(path);
        if (string.IsNullOrEmpty(lp)) { result = null; return; }
        result = type == typeof(SceneAsset) ? SceneAsset.CreateFromBuildSettings(lp) : Resources.Load(lp, type);
    }

    protected override IAssetAsyncRequest CreateAsyncRequest(string path, Type type)
    {
        var r = AssetObject.RefPool.Pop<ResourceAsyncRequest>();
        r.Initial(path, type, GetLoadPath(path), OnRequestCompleted);
        return r;
    }
}

public interface IChainLoadHandler
{
    void SetNext(IChainLoadHandler? handler);
    IChainLoadHandler? GetNext();
    AssetObject? Request(string path, Type type);
    AssetAsyncHandler RequestAsync(string path, Type type, int priority);
}

public class ChainLoadHandler : IChainLoadHandler
{
    private readonly IAssetLoader loader;
    private IChainLoadHandler? nextHandler;

    public ChainLoadHandler(IAssetLoader loader) => this.loader = loader;

    public void SetNext(IChainLoadHandler? handler) => nextHandler = handler;

    public IChainLoadHandler? GetNext() => nextHandler;

    /// <summary>
    /// The next loader is asked only when this one returns null, so the order of the links decides
    /// which source wins.
    /// </summary>
    public AssetObject? Request(string path, Type type) => loader.Load(path, type) ?? nextHandler?.Request(path, type);

    /// <summary>
    /// Asks this loader alone. Unlike Request it does not fall through on a miss; the caller has to
    /// walk on with GetNext.
    /// </summary>
    public AssetAsyncHandler RequestAsync(string path, Type type, int priority) => loader.LoadAsync(path, type, priority);
}

/// <summary>The front of the chain: the first inner loader that yields the asset wins (bundles first, then built-in).</summary>
public class MixAssetLoader : AbstractAssetLoader
{
    private readonly IChainLoadHandler? headHandler;

    public MixAssetLoader(IAssetCachePool cachePool, IList<IAssetLoader> loaders) : base(cachePool)
    {
        // Front requests skip the queue and any limit, since the inner loaders queue the real
        // work. This is also why Update below is empty.
        immediatelyRequest = true;
        IChainLoadHandler? prev = null;
        foreach (var l in loaders)
        {
            var h = new ChainLoadHandler(l);
            if (prev is null) headHandler = h;
            else prev.SetNext(h);
            prev = h;
        }
    }

    public override string? ParseLoadPath(string path) => path;

    public override AssetMode GetAssetMode() => AssetMode.Unknown;

    /// <summary>
    /// Yields nothing, because Load is overridden to go through the chain and never gets here.
    /// </summary>
    protected override void LoadAsset(string path, Type type, out EngineObject? result, out string? loadSign)
    {
        result = null;
        loadSign = null;
    }

    /// <summary>Told the path of a load that no loader of the chain found (a stopped load is not reported).</summary>
    public Action<string>? NotFound { get; set; }

    public override AssetObject? Load(string path, Type type)
    {
        // No cache lookup is needed here: each loader derived from AbstractAssetLoader checks the
        // shared cache first in its own Load.
        var record = Find(path, type);
        if (record is null) NotFound?.Invoke(path);
        return record;
    }

    /// <summary>The synchronous load without the not-found report, for callers that probe several paths.</summary>
    public AssetObject? Find(string path, Type type) => headHandler?.Request(path, type);

    protected override IAssetAsyncRequest CreateAsyncRequest(string path, Type type)
    {
        var r = AssetObject.RefPool.Pop<MixAsyncRequest>();
        // The load callback is empty because the result arrives through the chain callback below;
        // delivering from both would complete the request twice.
        r.Initial(path, type, path, (_, _) => { });
        r.SetChain(headHandler, (req, record) =>
        {
            // Reported before Deliver, which returns the request to the pool, so that Path is
            // still the one asked for.
            if (record is null) NotFound?.Invoke(req.Path!);
            Deliver(req, record);
        });
        return r;
    }

    public override void Update(float deltaTime) { }
}
