/*
 * Carries one asynchronous asset load from its start to its callback. Initial begins a life of the
 * request: it raises Serial and takes an operation from the pool; Request then starts the work,
 * and Clear ends that life. Asynchronous work copies the serial before it starts, because the
 * request may have been cleared or reused by the time the answer arrives. An answer for an ended
 * life goes to the late callback, or is ignored by MixAsyncRequest, which walks the loader chain
 * on top of the other requests' kind of work.
 */
using Engine;

namespace Core.FS;

public interface IAssetAsyncRequest : IClearable, IComparable<IAssetAsyncRequest>, IEquatable<IAssetAsyncRequest>
{
    string? Path { get; }
    Type? LoadType { get; }
    string? LoadPath { get; }
    AssetAsyncOperation? AsyncOperation { get; }
    void Request();
}

public abstract class AbstractAssetRequest : IAssetAsyncRequest
{
    protected Action<AbstractAssetRequest, EngineObject?>? loadCallback;
    protected Action<string, Type, string?, EngineObject?>? lateCallback;

    public string? Path { get; private set; }

    public Type? LoadType { get; private set; }

    public string? LoadPath { get; private set; }

    public AssetAsyncOperation? AsyncOperation { get; private set; }

    /// <summary>Changes at every Initial, so engine work started for one life of the request cannot finish a later one.</summary>
    internal int Serial { get; private set; }

    public void Initial(string path, Type type, string? loadPath, Action<AbstractAssetRequest, EngineObject?> loadCallback)
    {
        Serial++;
        Path = path;
        LoadType = type;
        LoadPath = loadPath;
        this.loadCallback = loadCallback;
        var op = AssetObject.RefPool.Pop<AssetAsyncOperation>();
        op.Initial(path);
        AsyncOperation = op;
    }

    /// <summary>Where an engine load that outlived its request takes its object.</summary>
    internal void SetLateCallback(Action<string, Type, string?, EngineObject?> late) => lateCallback = late;

    public abstract void Request();

    /// <summary>
    /// Calls back without the Serial check that Finish makes, so the caller must know that the
    /// request is still in the life it was started for.
    /// </summary>
    public void OnLoadCompleted(EngineObject? obj) => loadCallback?.Invoke(this, obj);

    /// <summary>Finishes engine work begun for life <paramref name="serial"/>; a dropped request only hands the object to the cache.</summary>
    protected void Finish(int serial, string path, Type type, string? loadPath, Action<string, Type, string?, EngineObject?>? late, EngineObject? obj)
    {
        // Both tests are needed. A reused request has a higher Serial, but one that was only
        // cleared still has the old Serial and is recognised by its null loadCallback. Example:
        // work begun at serial 4 and finished after Clear sees 4 == 4, finds no callback, and
        // takes the late route.
        if (serial == Serial && loadCallback is not null) loadCallback(this, obj);
        else late?.Invoke(path, type, loadPath, obj);
    }

    public int CompareTo(IAssetAsyncRequest? other)
    {
        // Operations decide the order. A request without one sorts last: this one goes first if
        // the other has none, and after it if only this one has none.
        if (other?.AsyncOperation is null) return -1;
        return AsyncOperation?.CompareTo(other.AsyncOperation) ?? 1;
    }

    public bool Equals(IAssetAsyncRequest? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return Path == other.Path && LoadType == other.LoadType;
    }

    public override bool Equals(object? obj) => Equals(obj as IAssetAsyncRequest);

    /// <summary>
    /// Only Path is hashed, so requests that differ just in LoadType collide and Equals separates
    /// them. The hash changes with Path at Initial and Clear, so take a request out of a hashed
    /// collection before calling either.
    /// </summary>
    public override int GetHashCode() => Path?.GetHashCode() ?? 0;

    public virtual void Clear()
    {
        // Serial is left as it is; until the next Initial raises it, this null is what marks the
        // life as ended for Finish.
        loadCallback = null;
        lateCallback = null;
        AsyncOperation = null;
        Path = null;
        LoadType = null;
        LoadPath = null;
    }
}

/// <summary>An asset read out of its bundle once the bundle (and its dependencies) loaded asynchronously.</summary>
public class BundleAsyncRequest : AbstractAssetRequest
{
    private AssetBundleManager? bundles;

    public void SetBundles(AssetBundleManager? bundleManager) => bundles = bundleManager;

    public override void Request()
    {
        int serial = Serial;
        string path = Path!;
        var type = LoadType!;
        string? loadPath = LoadPath;
        var late = lateCallback;
        if (string.IsNullOrEmpty(loadPath) || bundles is null)
        {
            Finish(serial, path, type, loadPath, late, null);
            return;
        }
        var op = bundles.LoadAsync(loadPath, AsyncOperation!.priority);
        op.CompletedEvent += record =>
        {
            EngineObject? obj = null;
            // A missing or destroyed bundle leaves obj null, and that null is still delivered. A
            // scene is built from its path rather than read out of the bundle, but it too needs
            // the bundle to be alive.
            if (record?.Result is { } ab && EngineObject.IsAlive(ab))
                obj = type == typeof(SceneAsset) ? SceneAsset.Create(path) : ab.LoadAsset(path, type);
            Finish(serial, path, type, loadPath, late, obj);
        };
    }

    public override void Clear()
    {
        base.Clear();
        bundles = null;
    }
}

/// <summary>A built-in resource read by the engine's asynchronous load; scenes come from the build list at once.</summary>
public class ResourceAsyncRequest : AbstractAssetRequest
{
    public override void Request()
    {
        int serial = Serial;
        string path = Path!;
        var type = LoadType!;
        string loadPath = LoadPath ?? path;
        var late = lateCallback;
        if (type == typeof(SceneAsset))
        {
            Finish(serial, path, type, loadPath, late, SceneAsset.CreateFromBuildSettings(loadPath));
            return;
        }
        var req = Resources.LoadAsync(loadPath, type);
        req.completed += _ => Finish(serial, path, type, loadPath, late, req.asset);
    }
}

/// <summary>The front request: asks each loader of the chain in turn until one yields the asset.</summary>
public class MixAsyncRequest : AbstractAssetRequest
{
    private IChainLoadHandler? loadHandler;
    private Action<MixAsyncRequest, AssetObject?>? requestEvent;
    private AssetAsyncHandler asyncHandler;

    public void SetChain(IChainLoadHandler? head, Action<MixAsyncRequest, AssetObject?> onDone)
    {
        loadHandler = head;
        requestEvent = onDone;
    }

    public override void Request()
    {
        if (loadHandler is null)
        {
            requestEvent?.Invoke(this, null);
            return;
        }
        int serial = Serial;
        asyncHandler = loadHandler.RequestAsync(Path!, LoadType!, AsyncOperation!.priority);
        var inner = asyncHandler.Operation;
        if (inner is null)
        {
            // No operation from this loader counts as not found, so the chain moves on at once.
            OnInner(serial, null);
            return;
        }
        // After the inner handle's own release, so the inner operation can be recycled in the same delivery.
        inner.AddResult((asset, _) => OnInner(serial, asset));
    }

    /// <summary>
    /// Takes one loader's answer and either tries the next loader or ends the request. With a chain
    /// of A then B, a null from A sets loadHandler to B and runs Request again under the same
    /// Serial; a null from B has no successor, so requestEvent receives null.
    /// </summary>
    private void OnInner(int serial, AssetObject? asset)
    {
        // The null test catches a request that was cleared but not yet reused, whose Serial is
        // unchanged.
        if (serial != Serial || requestEvent is null) return;
        var next = loadHandler?.GetNext();
        if (asset is null && next is not null)
        {
            loadHandler = next;
            Request();
            return;
        }
        requestEvent(this, asset);
    }

    public override void Clear()
    {
        base.Clear();
        loadHandler = null;
        requestEvent = null;
        asyncHandler = default;
    }
}
