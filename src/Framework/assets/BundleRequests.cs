using Engine;

namespace Core.FS;

public interface IBundleAsyncRequest : IClearable, IComparable<IBundleAsyncRequest>, IEquatable<IBundleAsyncRequest>
{
    string? Path { get; }
    AssetBundleAsyncOperation? AsyncOperation { get; }
    void Request();
    bool IsReady { get; }
    string[]? Dependencies { get; }
    bool IsCycleRequest { get; }
    void AddDependent(IBundleAsyncRequest dependent, string[]? dependencies);
    bool ContainsDependent(string path);
    void MarkCycleRequest(string path, string[]? dependencies);
    void RetainCycleRequest();
}

public abstract class AbstractBundleRequest : IBundleAsyncRequest
{
    protected string? loadPath;
    protected Action<AbstractBundleRequest, AssetBundle?>? loadCallback;
    protected AssetBundleManager? context;
    private HashSet<string>? dependencySet;
    private Dictionary<string, string[]?>? cycleRequestMap;
    private int dependencyRemain;

    public string? Path { get; private set; }

    public AssetBundleAsyncOperation? AsyncOperation { get; private set; }

    public string[]? Dependencies { get; private set; }

    public bool IsCycleRequest { get; private set; }

    public bool IsReady => dependencyRemain == 0;

    /// <summary>Changes at every Initial: work started for one life of the request cannot finish a later one.</summary>
    internal int Serial { get; private set; }

    /// <summary>Set when the loader dropped the request; an engine load still running then only caches its bundle.</summary>
    internal bool Stopped { get; set; }

    internal bool Running { get; set; }

    public void Initial(string path, string? loadPath, AssetBundleManager context, Action<AbstractBundleRequest, AssetBundle?> loadCallback)
    {
        Serial++;
        Path = path;
        this.loadPath = loadPath;
        this.context = context;
        this.loadCallback = loadCallback;
        Stopped = false;
        Running = false;
        var op = AssetBundleObject.RefPool.Pop<AssetBundleAsyncOperation>();
        op.Initial(path, this);
        AsyncOperation = op;
    }

    public abstract void Request();

    /// <summary>
    /// The end of engine work started for life <paramref name="serial"/> of this request at <paramref name="path"/>;
    /// when the request was dropped meanwhile, the bundle is only cached by <paramref name="owner"/>.
    /// </summary>
    protected void OnLoadCompleted(int serial, string path, AssetBundleManager owner, AssetBundle? bundle)
    {
        if (serial != Serial || Stopped || loadCallback is null)
        {
            owner.OnLateBundle(path, bundle);
            return;
        }
        loadCallback(this, bundle);
    }

    public void AddDependent(IBundleAsyncRequest dependent, string[]? dependencies)
    {
        Dependencies = dependencies;
        dependencySet ??= new HashSet<string>(StringComparer.Ordinal);
        if (dependent.Path is null || !dependencySet.Add(dependent.Path)) return;
        if (Path is not null && dependent.ContainsDependent(Path))
        {
            IsCycleRequest = true;
            dependent.MarkCycleRequest(Path, Dependencies);
            return;
        }
        dependencyRemain++;
        int serial = Serial;
        dependent.AsyncOperation!.ResultEvent += (_, _) =>
        {
            if (serial == Serial && dependencyRemain > 0) dependencyRemain--;
        };
    }

    public bool ContainsDependent(string path) => dependencySet is not null && dependencySet.Contains(path);

    public void MarkCycleRequest(string path, string[]? dependencies)
    {
        cycleRequestMap ??= new Dictionary<string, string[]?>(StringComparer.Ordinal);
        cycleRequestMap.TryAdd(path, dependencies);
    }

    /// <summary>Each cycle partner that loaded retains its dependencies now that this one is loaded too.</summary>
    public void RetainCycleRequest()
    {
        if (cycleRequestMap is null || context is null) return;
        foreach (var (path, deps) in cycleRequestMap)
        {
            if (context.TryGet(path, out var partner) && partner is not null) partner.RetainDependencies(deps);
            else Logger.ErrorFormat("RetainCycleRequest AssetBundleObject is null,path:{0}", path);
        }
    }

    public int CompareTo(IBundleAsyncRequest? other)
    {
        if (other?.AsyncOperation is null) return -1;
        return AsyncOperation?.CompareTo(other.AsyncOperation) ?? 1;
    }

    public bool Equals(IBundleAsyncRequest? other)
        => other is not null && (ReferenceEquals(this, other) || Path == other.Path);

    public override bool Equals(object? obj) => Equals(obj as IBundleAsyncRequest);

    public override int GetHashCode() => Path?.GetHashCode() ?? 0;

    public virtual void Clear()
    {
        Path = null;
        loadPath = null;
        loadCallback = null;
        context = null;
        AsyncOperation = null;
        Dependencies = null;
        IsCycleRequest = false;
        dependencySet?.Clear();
        cycleRequestMap?.Clear();
        dependencyRemain = 0;
        Stopped = false;
        Running = false;
    }
}

/// <summary>A bundle read from a local file by the engine's asynchronous load at the configured offset.</summary>
public class FileBundleRequest : AbstractBundleRequest
{
    public override void Request()
    {
        int serial = Serial;
        string path = Path!;
        var owner = context!;
        if (string.IsNullOrEmpty(loadPath) || !File.Exists(loadPath))
        {
            owner.ReportMissing(loadPath);
            OnLoadCompleted(serial, path, owner, null);
            return;
        }
        var req = AssetBundle.LoadFromFileAsync(loadPath, AssetBundleManager.GetOffset(loadPath));
        req.completed += _ => OnLoadCompleted(serial, path, owner, req.assetBundle);
    }
}

/// <summary>A bundle that is already loaded: it holds a reference until it runs, then completes at once.</summary>
public class LoadedBundleRequest : AbstractBundleRequest
{
    private AssetBundleObject? bundle;
    private int generation;
    private Action<LoadedBundleRequest, AssetBundleObject?>? requestCallback;

    public void SetBundle(AssetBundleObject bundle, Action<LoadedBundleRequest, AssetBundleObject?> requestCallback)
    {
        bundle.Retain();
        this.bundle = bundle;
        generation = bundle.Generation;
        this.requestCallback = requestCallback;
    }

    /// <summary>The held record, if it is still that life of it and not disposed.</summary>
    internal AssetBundleObject? Held => bundle is not null && !bundle.IsDispose && bundle.Generation == generation ? bundle : null;

    /// <summary>Gives back the reference taken when the request was made.</summary>
    internal void GiveBack()
    {
        var b = Held;
        bundle = null;
        b?.Release();
    }

    public override void Request()
    {
        var b = Held;
        int gen = generation;
        var cb = requestCallback;
        bundle = null;
        // Completed before the reference is given back: a bundle that only this request held must not close first.
        cb?.Invoke(this, b);
        if (b is not null && !b.IsDispose && b.Generation == gen) b.Release();
    }

    public override void Clear()
    {
        base.Clear();
        bundle = null;
        requestCallback = null;
    }
}
