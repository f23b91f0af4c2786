using System.Runtime.CompilerServices;
using Engine;

namespace Core.FS;

/// <summary>
/// One loaded asset of a package, reference-counted. Whoever takes the object with Get/Get&lt;T&gt;/Require gives it
/// back with Release (the owner's extra reference with Unrequire, or once the owner is gone). A record of a bundle
/// asset holds one reference on the very bundle record it was read from, for as long as it lives.
/// </summary>
public class AssetObject : IReferenceCount, IClearable, IDisposable
{
    private static readonly ReferencePool refPool = new();

    private string? abName;
    private AssetBundleObject? bundle;
    private int bundleGeneration;
    private IAssetCachePool? cachePool;
    private bool needInstantiate;
    private int refCount;
    // Owners are told apart by identity; the identity hash only picks the bucket.
    private Dictionary<int, List<WeakReference<object>>>? requireMap;
    private readonly List<int> removeRequires = new();

    /// <summary>Records, asynchronous operations and asset requests: one pool, one queue per record type.</summary>
    public static ReferencePool RefPool => refPool;

    public EngineObject? Raw { get; private set; }

    public string? Path { get; private set; }

    public AssetMode AssetMode { get; private set; }

    public bool DontUnload { get; set; }

    public bool IsDispose { get; private set; }

    public bool IsUnused => refCount == 0 && !DontUnload;

    internal int RefCount => refCount;

    /// <summary>Changes at every Initial, so a holder can tell this life of the record from a later one.</summary>
    internal int Generation { get; private set; }

    internal string? BundleName => abName;

    internal int RequireCount
    {
        get
        {
            if (requireMap is null) return 0;
            int n = 0;
            foreach (var list in requireMap.Values) n += list.Count;
            return n;
        }
    }

    public void Initial(EngineObject? raw, string path, AssetMode assetMode, string? abName, IAssetCachePool? cachePool)
    {
        Generation++;
        Raw = raw;
        Path = path;
        AssetMode = assetMode;
        this.cachePool = cachePool;
        this.abName = null;
        bundle = null;
        if (assetMode == AssetMode.AssetBundle)
        {
            this.abName = abName;
            var bundles = (cachePool as AssetManager)?.Bundles;
            if (!string.IsNullOrEmpty(abName) && bundles is not null && bundles.TryGet(abName, out var b) && b is not null)
            {
                b.Retain();
                bundle = b;
                bundleGeneration = b.Generation;
            }
        }
        needInstantiate = raw is GameObject { isTemplate: true };
        refCount = 0;
        DontUnload = false;
        IsDispose = false;
        cachePool?.Push(this);
    }

    /// <summary>The object (a new clone for a scene-object template); takes one reference.</summary>
    public EngineObject? Get()
    {
        if (IsDispose)
        {
            Logger.WarnFormat("Asset already dispose, Get ignored:{0}", ToString());
            return null;
        }
        EngineObject? result = Raw;
        if (needInstantiate && EngineObject.IsAlive(Raw))
        {
            try { result = EngineObject.Instantiate(Raw!); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
            {
                Logger.ErrorFormat("Instantiate error:{0},{1}", Path ?? string.Empty, e.Message);
                result = null;
            }
        }
        if (!EngineObject.IsAlive(result))
        {
            result = null;
            Logger.WarnFormat("result is null:{0}", Path ?? string.Empty);
        }
        refCount++;
        return result;
    }

    public T? Get<T>() where T : class => Get() as T;

    /// <summary>Get for an owner: a new owner costs one more reference, given back by Unrequire or once the owner is gone.</summary>
    public EngineObject? Require(object? owner)
    {
        if (owner is null)
        {
            if (Application.isEditor) throw new NullReferenceException("asset require owner is null");
            return null;
        }
        if (IsDispose)
        {
            Logger.WarnFormat("Asset already dispose, Require ignored:{0}", ToString());
            return null;
        }
        var obj = Get();
        object? key = needInstantiate ? obj : owner;
        if (key is null) return obj;
        if (!IsOwner(key))
        {
            requireMap ??= new Dictionary<int, List<WeakReference<object>>>();
            int h = RuntimeHelpers.GetHashCode(key);
            if (!requireMap.TryGetValue(h, out var list)) requireMap[h] = list = new List<WeakReference<object>>(1);
            list.Add(new WeakReference<object>(key));
            refCount++;
        }
        return obj;
    }

    public T? Require<T>(object? owner) where T : class => Require(owner) as T;

    public void Unrequire(object? owner)
    {
        if (owner is null)
        {
            if (Application.isEditor) throw new NullReferenceException("asset require owner is null");
            return;
        }
        if (IsDispose)
        {
            Logger.WarnFormat("Asset already dispose, Unrequire ignored:{0}", ToString());
            return;
        }
        if (requireMap is null) return;
        int h = RuntimeHelpers.GetHashCode(owner);
        if (!requireMap.TryGetValue(h, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].TryGetTarget(out var t) && ReferenceEquals(t, owner))
            {
                list.RemoveAt(i);
                if (list.Count == 0) requireMap.Remove(h);
                if (refCount > 0) refCount--;
                return;
            }
        }
    }

    /// <summary>Owners that are gone give back their reference; true when nothing else holds the record.</summary>
    public bool CheckInvalidOwners()
    {
        if (requireMap is null || IsDispose) return IsUnused;
        removeRequires.Clear();
        foreach (var (h, list) in requireMap)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].TryGetTarget(out var t) && Callbacks.IsLive(t)) continue;
                list.RemoveAt(i);
                if (refCount > 0) refCount--;
            }
            if (list.Count == 0) removeRequires.Add(h);
        }
        foreach (var h in removeRequires) requireMap.Remove(h);
        removeRequires.Clear();
        return IsUnused;
    }

    public void Release()
    {
        if (IsDispose)
        {
            Logger.WarnFormat("Asset already dispose, Release ignored:{0}", ToString());
            return;
        }
        if (refCount <= 0) return;
        refCount--;
        if (refCount == 0 && !DontUnload) Dispose();
    }

    void IReferenceCount.AddRef() => refCount++;

    void IReferenceCount.DecRef() => refCount--;

    /// <summary>
    /// Drops the record: bundle reference given back, out of the cache. A record that still has holders (a forced
    /// dispose) is not pooled, so a holder's later Release or Get cannot touch a reused record.
    /// </summary>
    public void Dispose()
    {
        if (IsDispose) throw new InvalidOperationException("Asset already dispose");
        IsDispose = true;
        if (refCount > 0 || RequireCount > 0)
        {
            Teardown();
            return;
        }
        refPool.Push(this);
    }

    public void Clear()
    {
        Teardown();
        refCount = 0;
    }

    private void Teardown()
    {
        if (AssetMode == AssetMode.AssetBundle && !string.IsNullOrEmpty(abName) && HeldBundle() is { } b) b.Release();
        bundle = null;
        cachePool?.Pop(this);
        cachePool = null;
        needInstantiate = false;
        Raw = null;
        Path = null;
        abName = null;
        AssetMode = AssetMode.Unknown;
        requireMap?.Clear();
        removeRequires.Clear();
    }

    /// <summary>The bundle record this record retained, while it is still that life of it.</summary>
    private AssetBundleObject? HeldBundle()
        => bundle is not null && !bundle.IsDispose && bundle.Generation == bundleGeneration ? bundle : null;

    /// <summary>Closes this record's bundle at once (keeping what was read from it), whatever its count.</summary>
    public void UnloadBundle()
    {
        if (AssetMode != AssetMode.AssetBundle || string.IsNullOrEmpty(abName)) return;
        HeldBundle()?.Dispose(false);
        bundle = null;
        abName = null;
    }

    public void LoadBundleAllAssets()
    {
        if (AssetMode != AssetMode.AssetBundle || string.IsNullOrEmpty(abName)) return;
        var b = HeldBundle();
        if (b?.Result is { } ab && EngineObject.IsAlive(ab)) ab.LoadAllAssets();
    }

    public override string ToString()
        => string.Format("Path:{0},AssetMode:{1},RefCount:{2},RequireCount:{3}", Path, AssetMode, refCount, RequireCount);

    private bool IsOwner(object key)
    {
        if (requireMap is null || !requireMap.TryGetValue(RuntimeHelpers.GetHashCode(key), out var list)) return false;
        foreach (var w in list) if (w.TryGetTarget(out var t) && ReferenceEquals(t, key)) return true;
        return false;
    }
}
