/*
 * Turns bundle paths into AssetBundleObject records, at once through Load or queued through
 * LoadAsync. A queued request sits in requestMap until it completes, and on the way passes from
 * newRequestSet to taskRequests to requestingSet. LoadAsync only registers requests; Update has to
 * be called repeatedly to pick the ready ones, sort them and start them. An engine load ends in
 * OnRequestCompleted, which finds or makes the record, and then in Complete, which clears the
 * maps, recycles the request and completes its operation.
 */
using Engine;

namespace Core.FS;

public interface IBundleLoader : IUpdateable
{
    AssetBundleObject? Load(string path);
    AssetBundleAsyncOperation LoadAsync(string path, int priority);
    void SetMaxAsyncCount(int value);
    void StopAllAsync();
}

/// <summary>
/// Loads bundles of one package: synchronously at once, asynchronously through a priority queue (lower value
/// first, then older) started from the package's update under a concurrency limit. A request waits until the
/// requests of its non-cyclic dependencies have completed.
/// </summary>
public abstract class AbstractBundleLoader : IBundleLoader
{
    protected readonly AssetBundleManager context;
    protected readonly Dictionary<string, IBundleAsyncRequest> requestMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths whose request is registered but was not yet ready, or not yet looked at, in an Update.
    /// </summary>
    protected readonly HashSet<string> newRequestSet = new(StringComparer.Ordinal);
    protected readonly List<IBundleAsyncRequest> taskRequests = new();
    /// <summary>
    /// Started and not yet completed; its count is what the concurrency limit is measured against.
    /// </summary>
    protected readonly Dictionary<string, IBundleAsyncRequest> requestingSet = new(StringComparer.Ordinal);
    /// <summary>
    /// A negative value means no limit, and 0 starts nothing.
    /// </summary>
    protected int maxAsyncCount = -1;
    private readonly List<string> readyScratch = new();

    protected AbstractBundleLoader(AssetBundleManager context) => this.context = context;

    internal int RequestCount => requestMap.Count;
    internal int RunningCount => requestingSet.Count;
    internal int QueuedCount => taskRequests.Count;

    protected abstract AssetBundle? CreateLoadBundle(string? loadPath);

    protected abstract IBundleAsyncRequest CreateAsyncRequest(string path);

    /// <summary>
    /// Returns the cached record or reads the bundle now, and null if it cannot be read. It neither
    /// loads dependencies nor takes a reference for the caller.
    /// </summary>
    public AssetBundleObject? Load(string path)
    {
        if (context.TryGet(path, out var cached) && cached is not null) return cached;
        var bundle = CreateLoadBundle(context.GetLoadPath(path));
        if (bundle is null) return null;
        var record = AssetBundleObject.RefPool.Pop<AssetBundleObject>();
        record.Initial(bundle, path, context);
        return record;
    }

    public AssetBundleAsyncOperation LoadAsync(string path, int priority)
    {
        var main = GetRequest(path, priority);
        if (context.TryGetDependencies(path, out var deps) && deps is not null)
        {
            foreach (var dep in deps)
            {
                var d = GetRequest(dep, priority);
                main.AddDependent(d, deps);
            }
        }
        return main.AsyncOperation!;
    }

    /// <summary>
    /// Gives one shared request per path, so a second LoadAsync for a pending path gets the same
    /// operation. A bundle that is already loaded still gets a request, so its caller is answered
    /// through the same queue.
    /// </summary>
    private IBundleAsyncRequest GetRequest(string path, int priority)
    {
        if (!requestMap.TryGetValue(path, out var request))
        {
            if (context.TryGet(path, out var loaded) && loaded is not null)
            {
                var r = AssetBundleObject.RefPool.Pop<LoadedBundleRequest>();
                r.Initial(path, null, context, OnRequestCompleted);
                // The record exists already, so this completion goes straight to Complete and
                // skips the lookup in OnRequestCompleted.
                r.SetBundle(loaded, (req, b) => Complete(req, b, null));
                request = r;
            }
            else
            {
                request = CreateAsyncRequest(path);
            }
            requestMap[path] = request;
            newRequestSet.Add(path);
        }
        // The latest caller's priority replaces the earlier one, also on a dependency that another
        // load is waiting for.
        request.AsyncOperation!.priority = priority;
        return request;
    }

    public void SetMaxAsyncCount(int value) => maxAsyncCount = value;

    public virtual void Update(float deltaTime)
    {
        if (newRequestSet.Count > 0)
        {
            readyScratch.Clear();
            // Requests that are not ready stay in the set for a later Update. Ready paths are
            // collected first and removed after the loop, so the set is not changed while it is
            // being enumerated.
            foreach (var path in newRequestSet)
            {
                if (requestMap.TryGetValue(path, out var r) && r.IsReady) { taskRequests.Add(r); readyScratch.Add(path); }
            }
            if (taskRequests.Count > 0)
            {
                foreach (var p in readyScratch) newRequestSet.Remove(p);
                taskRequests.Sort(static (a, b) => a.CompareTo(b));
            }
            readyScratch.Clear();
        }
        // With a limit of 5, 3 running and 4 queued, min(2, 4) starts 2. If the limit was lowered
        // below the running count, n is negative and the loop does not run.
        int n = maxAsyncCount < 0 ? taskRequests.Count : Math.Min(maxAsyncCount - requestingSet.Count, taskRequests.Count);
        for (int i = 0; i < n; i++)
        {
            var r = taskRequests[0];
            taskRequests.RemoveAt(0);
            // Registered before Request, because a request that completes inside that call must
            // find its entry here to remove it; added afterwards, the entry would stay and use up
            // a slot.
            requestingSet[r.Path!] = r;
            if (r is AbstractBundleRequest abr) abr.Running = true;
            r.Request();
        }
    }

    /// <summary>Completion of an engine load (or of an already-loaded request).</summary>
    protected void OnRequestCompleted(AbstractBundleRequest request, AssetBundle? bundle)
    {
        // Stays null when the load gave no bundle and none is cached; Complete still runs, so
        // waiting callers receive null.
        AssetBundleObject? record = null;
        string path = request.Path!;
        if (context.TryGet(path, out var cached) && cached is not null)
        {
            record = cached;
            // A synchronous load got there first; the second copy is closed, its objects kept.
            if (bundle is not null && !ReferenceEquals(bundle, cached.Result)) bundle.Unload(false);
        }
        else if (bundle is not null)
        {
            record = AssetBundleObject.RefPool.Pop<AssetBundleObject>();
            record.Initial(bundle, path, context);
        }
        Complete(request, record, bundle);
    }

    private void Complete(IBundleAsyncRequest request, AssetBundleObject? record, AssetBundle? _)
    {
        string path = request.Path!;
        // References on the dependencies are taken while the request still holds its list, before
        // it goes back to the pool. A cycle request skips this step.
        if (!request.IsCycleRequest)
        {
            record?.RetainDependencies(request.Dependencies);
            request.RetainCycleRequest();
        }
        // Out of the maps before the callbacks, and only while the entry is still this request.
        if (requestMap.TryGetValue(path, out var r1) && ReferenceEquals(r1, request)) requestMap.Remove(path);
        if (requestingSet.TryGetValue(path, out var r2) && ReferenceEquals(r2, request)) requestingSet.Remove(path);
        // Taken out before Push, since the request belongs to the pool afterwards and must not be
        // read again.
        var op = request.AsyncOperation!;
        AssetBundleObject.RefPool.Push(request);
        op.Completed(record);
    }

    /// <summary>Drops every request: each completes with null now; engine loads already started still cache their bundle.</summary>
    public void StopAllAsync()
    {
        // Works on a copy with the maps already emptied, so a load that a callback starts during
        // the loop is registered afresh and is not dropped with the old ones.
        var all = requestMap.Values.ToArray();
        requestMap.Clear();
        newRequestSet.Clear();
        taskRequests.Clear();
        requestingSet.Clear();
        foreach (var r in all)
        {
            if (r is LoadedBundleRequest lr) lr.GiveBack();
            if (r is AbstractBundleRequest abr) abr.Stopped = true;
            var op = r.AsyncOperation;
            AssetBundleObject.RefPool.Push(r);
            op?.Completed(null);
        }
    }
}

public class FileBundleLoader : AbstractBundleLoader
{
    public FileBundleLoader(AssetBundleManager context) : base(context) { }

    /// <summary>
    /// An empty path gives null silently, while a path with no file is also reported to the
    /// context.
    /// </summary>
    protected override AssetBundle? CreateLoadBundle(string? loadPath)
    {
        if (string.IsNullOrEmpty(loadPath)) return null;
        if (!File.Exists(loadPath))
        {
            context.ReportMissing(loadPath);
            return null;
        }
        return AssetBundle.LoadFromFile(loadPath, AssetBundleManager.GetOffset(loadPath));
    }

    /// <summary>
    /// Unlike the synchronous load, this does not check that the file exists; the load path is
    /// handed to the request as it is, and the result comes back through OnRequestCompleted.
    /// </summary>
    protected override IBundleAsyncRequest CreateAsyncRequest(string path)
    {
        var r = AssetBundleObject.RefPool.Pop<FileBundleRequest>();
        r.Initial(path, context.GetLoadPath(path), context, OnRequestCompleted);
        return r;
    }
}
