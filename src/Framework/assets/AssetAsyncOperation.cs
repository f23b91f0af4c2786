using System.Collections;

namespace Core.FS;

/// <summary>
/// One asynchronous asset load, shared by everyone who asked for the same path; each caller holds an
/// <see cref="AssetAsyncHandler"/>. Pooled once it has completed and its last handle is gone.
/// </summary>
public class AssetAsyncOperation : IClearable, IComparable<AssetAsyncOperation>, IEquatable<AssetAsyncOperation>, IEnumerator
{
    private static readonly AtomicInteger atomicId = new();
    private static readonly Dictionary<int, AssetAsyncOperation> aliveMap = new();

    private LoadAssetAction? completeAction;
    private LoadAssetAction? resultAction;
    private readonly HashSet<int> refSet = new();
    // Waiting is per handle: one caller awaiting must not keep the others' handles from their automatic release.
    private readonly HashSet<int> focusSet = new();
    private bool isDone;
    private bool completing;
    private TaskCompletionSource<AssetObject?>? tcs;

    public static int AliveCount => aliveMap.Count;

    public static IEnumerator<KeyValuePair<int, AssetAsyncOperation>> GetAliveIter() => aliveMap.GetEnumerator();

    public int Version { get; private set; } = -1;

    public string? Path { get; private set; }

    public int priority;

    public AssetObject? Result { get; private set; }

    public bool IsFocusReference => focusSet.Count > 0;

    public bool IsDone => isDone;

    internal int HandleCount => refSet.Count;

    public event LoadAssetAction CompletedEvent
    {
        add => completeAction += value;
        remove => completeAction -= value;
    }

    internal LoadAssetAction? CompleteAction
    {
        get => completeAction;
        set => completeAction = value;
    }

    internal void AddResult(LoadAssetAction action) => resultAction += action;

    internal void RemoveResult(LoadAssetAction action) => resultAction -= action;

    public void Initial(string path)
    {
        Version = atomicId.IncrementAndGet();
        aliveMap[Version] = this;
        Path = path;
    }

    /// <summary>
    /// Delivers the result: the callers' callbacks in subscription order, then the internal ones (handle releases,
    /// a front request's chain walk), then the waiting tasks. A throwing callback is logged; the rest still run.
    /// </summary>
    public void Completed(AssetObject? asset)
    {
        if (isDone || Version < 0) return;
        Result = asset;
        isDone = true;
        completing = true;
        string path = Path ?? string.Empty;
        try
        {
            Callbacks.Invoke(completeAction, asset, path);
            Callbacks.Invoke(resultAction, asset, path);
            tcs?.TrySetResult(asset);
        }
        finally
        {
            completing = false;
        }
        if (refSet.Count == 0) AssetObject.RefPool.Push(this);
    }

    public void ClearCompleteEvent()
    {
        completeAction = null;
        focusSet.Clear();
    }

    public void Retain(int handleId) => refSet.Add(handleId);

    /// <summary>Gives back a handle; the last one pools the operation, but never before it has completed.</summary>
    public bool Release(int handleId)
    {
        if (!refSet.Remove(handleId)) return false;
        focusSet.Remove(handleId);
        if (refSet.Count == 0 && isDone && !completing) AssetObject.RefPool.Push(this);
        return true;
    }

    internal void Focus(int handleId)
    {
        if (refSet.Contains(handleId)) focusSet.Add(handleId);
    }

    internal bool IsFocused(int handleId) => focusSet.Contains(handleId);

    internal bool Holds(int handleId) => refSet.Contains(handleId);

    /// <summary>Completed on the main thread with the operation; nothing blocks a thread while it waits.</summary>
    public Task<AssetObject?> Task => GetTask();

    internal Task<AssetObject?> GetTask()
    {
        if (isDone) return System.Threading.Tasks.Task.FromResult(Result);
        tcs ??= new TaskCompletionSource<AssetObject?>(TaskCreationOptions.RunContinuationsAsynchronously);
        return tcs.Task;
    }

    public bool MoveNext() => !isDone;

    public object? Current => null;

    public void Reset() { }

    public int CompareTo(AssetAsyncOperation? other)
    {
        if (other is null) return -1;
        int c = priority.CompareTo(other.priority);
        return c != 0 ? c : Version.CompareTo(other.Version);
    }

    public bool Equals(AssetAsyncOperation? other) => other is not null && (ReferenceEquals(this, other) || Path == other.Path);

    public override bool Equals(object? obj) => Equals(obj as AssetAsyncOperation);

    public override int GetHashCode() => Path?.GetHashCode() ?? 0;

    public void Clear()
    {
        aliveMap.Remove(Version);
        Path = null;
        priority = 0;
        Version = -1;
        completeAction = null;
        resultAction = null;
        Result = null;
        focusSet.Clear();
        refSet.Clear();
        isDone = false;
        completing = false;
        tcs = null;
    }
}

/// <summary>Internal access to the operation behind a handle.</summary>
internal interface IAsyncOperationHolder
{
    AssetAsyncOperation? AsyncOperation { get; }
}

/// <summary>
/// A caller's handle on an asynchronous load. A caller that only subscribes callbacks never disposes it: it is
/// released after completion. A caller that waits (task or enumerator) owns it and disposes it after reading
/// <see cref="Asset"/>. Once its operation was recycled the handle is stale and reads as empty.
/// </summary>
public struct AssetAsyncHandler : IEnumerator, IDisposable, IEquatable<AssetAsyncHandler>, IAsyncOperationHolder
{
    private static readonly AtomicInteger atomicId = new();

    private readonly AssetAsyncOperation? asyncOperation;
    private readonly int asyncVersion;

    public AssetAsyncHandler(AssetAsyncOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        asyncOperation = operation;
        asyncVersion = operation.Version;
        Id = atomicId.IncrementAndGet();
        Path = operation.Path;
        IsCompleted = false;
        operation.Retain(Id);
        var copy = this;
        operation.AddResult(copy.AutoRelease);
    }

    public int Id { get; }

    public string? Path { get; }

    public bool IsCompleted { get; private set; }

    // Stale once its operation was recycled, or once this handle itself was released.
    private bool IsStale => asyncOperation is null || asyncOperation.Version != asyncVersion || !asyncOperation.Holds(Id);

    AssetAsyncOperation? IAsyncOperationHolder.AsyncOperation => IsStale ? null : asyncOperation;

    internal AssetAsyncOperation? Operation => IsStale ? null : asyncOperation;

    private void AutoRelease(AssetObject? asset, string path)
    {
        if (IsStale || asyncOperation!.IsFocused(Id)) return;
        asyncOperation.Release(Id);
    }

    public void Dispose()
    {
        if (!IsStale && asyncOperation!.Release(Id))
        {
            IsCompleted = true;
            return;
        }
        throw new InvalidOperationException("AssetAsyncHandler already release " + ToString());
    }

    public event LoadAssetAction CompletedEvent
    {
        add { if (!IsStale) asyncOperation!.CompletedEvent += value; }
        remove { if (!IsStale) asyncOperation!.CompletedEvent -= value; }
    }

    public void AddCompleted(LoadAssetAction callback)
    {
        if (!IsStale && callback is not null) asyncOperation!.CompletedEvent += callback;
    }

    public void RemoveCompleted(LoadAssetAction callback)
    {
        if (!IsStale && callback is not null) asyncOperation!.CompletedEvent -= callback;
    }

    public LoadAssetAction? completedAction
    {
        get => IsStale ? null : asyncOperation!.CompleteAction;
        set { if (!IsStale) asyncOperation!.CompleteAction = value; }
    }

    public AssetObject? Asset => IsStale ? null : asyncOperation!.Result;

    /// <summary>Waits for the record; marks this handle as waited on, so its owner disposes it.</summary>
    public Task<AssetObject?>? Task
    {
        get
        {
            if (IsStale) return null;
            asyncOperation!.Focus(Id);
            return asyncOperation.GetTask();
        }
    }

    public bool MoveNext()
    {
        if (IsStale) return false;
        asyncOperation!.Focus(Id);
        return asyncOperation.MoveNext();
    }

    public object? Current => null;

    public void Reset() { }

    public bool Equals(AssetAsyncHandler other) => Id == other.Id && Path == other.Path;

    public override bool Equals(object? obj) => obj is AssetAsyncHandler h && Equals(h);

    public override int GetHashCode() => Id;

    public override string ToString() => string.Format("Path:{0},Id:{1}", Path, Id);
}
