/*
 * Carries a bundle request from its start to its callbacks, ordered by priority among waiting
 * loads. Initial must come first: it assigns a fresh version and enters the operation in the
 * static alive map. Completed then hands the bundle, or null, to the subscribers and pushes the
 * operation to the pool; Clear resets it and takes it off the map.
 */
namespace Core.FS;

/// <summary>One asynchronous bundle load; pooled again right after its completion callbacks.</summary>
public class AssetBundleAsyncOperation : IClearable, IComparable<AssetBundleAsyncOperation>, IEquatable<AssetBundleAsyncOperation>
{
    private static readonly AtomicInteger atomicId = new();
    private static readonly Dictionary<int, AssetBundleAsyncOperation> aliveMap = new();

    private int version = -1;
    private Action<AssetBundleObject?>? completeEvent;
    private Action<string, AssetBundleObject?>? resultEvent;

    public static int AliveCount => aliveMap.Count;

    public static IEnumerator<KeyValuePair<int, AssetBundleAsyncOperation>> GetAliveIter() => aliveMap.GetEnumerator();

    public string? Path { get; private set; }

    public IBundleAsyncRequest? Request { get; private set; }

    public int priority;

    internal int Version => version;

    public event Action<AssetBundleObject?> CompletedEvent
    {
        add => completeEvent += value;
        remove => completeEvent -= value;
    }

    public event Action<string, AssetBundleObject?> ResultEvent
    {
        add => resultEvent += value;
        remove => resultEvent -= value;
    }

    public void Initial(string path) => Initial(path, null);

    public void Initial(string path, IBundleAsyncRequest? request)
    {
        version = atomicId.IncrementAndGet();
        aliveMap[version] = this;
        Path = path;
        Request = request;
    }

    public void Completed(AssetBundleObject? bundle)
    {
        // Path and both delegates are read before any callback runs, so a handler added during
        // completion is not called for this result.
        string path = Path ?? string.Empty;
        var complete = completeEvent;
        var result = resultEvent;
        Callbacks.Invoke(complete, bundle, "AssetBundle CompletedEvent");
        Callbacks.Invoke(result, path, bundle, "AssetBundle ResultEvent");
        AssetBundleObject.RefPool.Push(this);
    }

    public int CompareTo(AssetBundleAsyncOperation? other)
    {
        // Ascending order, null last: priority 0 precedes 5, and at equal priority version 7
        // precedes 9, the one initialised earlier.
        if (other is null) return -1;
        int c = priority.CompareTo(other.priority);
        return c != 0 ? c : version.CompareTo(other.version);
    }

    public bool Equals(AssetBundleAsyncOperation? other)
        => other is not null && (ReferenceEquals(this, other) || Path == other.Path);

    public override bool Equals(object? obj) => Equals(obj as AssetBundleAsyncOperation);

    public override int GetHashCode() => Path?.GetHashCode() ?? 0;

    public void Clear()
    {
        // Must precede the version reset below, since the version is the map key.
        aliveMap.Remove(version);
        Path = null;
        Request = null;
        priority = 0;
        version = -1;
        completeEvent = null;
        resultEvent = null;
    }
}
