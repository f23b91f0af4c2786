using Engine;

namespace Core.FS;

/// <summary>
/// A loaded bundle, reference-counted: by the asset records read from it and by the bundles that depend on it.
/// Two bundles that depend on each other (cycle partners) do not keep each other loaded.
/// </summary>
public class AssetBundleObject : IReferenceCount, IClearable
{
    private static readonly ReferencePool refPool = new();

    private int refCount;
    private HashSet<string>? dependencySet;
    // The records actually retained, so each is given back exactly once and never to a later life of it.
    private readonly List<(string Path, AssetBundleObject Record, int Generation)> retained = new();
    private float loadedTime;
    private bool isForceUnload;
    private HashSet<string>? cycleRefSet;
    private AssetBundleManager? cacheContent;

    /// <summary>Bundle records, bundle requests and bundle operations.</summary>
    public static ReferencePool RefPool => refPool;

    public AssetBundle? Result { get; private set; }

    public string? Path { get; private set; }

    public bool DontUnload { get; set; }

    public bool IsDispose { get; private set; }

    public bool IsUnused => !DontUnload && refCount == CycleCount;

    internal int RefCount => refCount;

    /// <summary>Cycle partners still loaded; one that went away no longer excuses a reference.</summary>
    internal int CycleCount
    {
        get
        {
            if (cycleRefSet is null || cycleRefSet.Count == 0 || cacheContent is null) return 0;
            int n = 0;
            foreach (var p in cycleRefSet) if (cacheContent.TryGet(p, out var b) && b is not null) n++;
            return n;
        }
    }

    internal int Generation { get; private set; }

    internal bool DependsOn(string path) => dependencySet is not null && dependencySet.Contains(path);

    public void Initial(AssetBundle? result, string path, AssetBundleManager content)
    {
        Generation++;
        Result = result;
        Path = path;
        cacheContent = content;
        refCount = 0;
        loadedTime = Time.time;
        IsDispose = false;
        isForceUnload = false;
        content.Push(this);
    }

    public void Retain() => refCount++;

    void IReferenceCount.AddRef() => refCount++;

    void IReferenceCount.DecRef() => refCount--;

    public void RetainDependencies(string[]? dependencies)
    {
        if (dependencies is null || cacheContent is null) return;
        if (dependencySet is not null)
        {
            if (dependencySet.Count == dependencies.Length) return;
            dependencySet.Clear();
            retained.Clear();
        }
        dependencySet ??= new HashSet<string>(StringComparer.Ordinal);
        foreach (var dep in dependencies)
        {
            if (!dependencySet.Add(dep)) continue;
            if (cacheContent.TryGet(dep, out var b) && b is not null)
            {
                b.Retain();
                retained.Add((dep, b, b.Generation));
                if (b.DependsOn(Path!))
                {
                    (cycleRefSet ??= new HashSet<string>(StringComparer.Ordinal)).Add(dep);
                    (b.cycleRefSet ??= new HashSet<string>(StringComparer.Ordinal)).Add(Path!);
                }
            }
            else
            {
                Logger.ErrorFormat("{0} RetainDependencies error,dependency is null:{1}", Path ?? string.Empty, dep);
            }
        }
    }

    public void Release()
    {
        if (IsDispose)
        {
            Logger.WarnFormat("AssetBundle already dispose, Release ignored:{0}", ToString());
            return;
        }
        if (refCount <= 0) return;
        refCount--;
        if (IsUnused) Dispose(true);
    }

    public void Dispose() => Dispose(true);

    /// <summary>Closes the bundle; with <paramref name="isUnloadAllObjects"/> the assets read from it are destroyed too.</summary>
    public void Dispose(bool isUnloadAllObjects)
    {
        if (IsDispose) throw new InvalidOperationException("AssetBundle already dispose");
        IsDispose = true;
        isForceUnload = isUnloadAllObjects;
        // Still held by others than its cycle partners: torn down but not pooled.
        if (refCount > CycleCount)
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
        string? path = Path;
        var content = cacheContent;
        var partners = cycleRefSet is null ? new HashSet<string>() : new HashSet<string>(cycleRefSet, StringComparer.Ordinal);
        cycleRefSet?.Clear();
        // Out of the map first: a partner released below then no longer counts this one as holding it.
        content?.Pop(this);
        if (dependencySet is not null)
        {
            var held = retained.ToArray();
            retained.Clear();
            foreach (var dep in dependencySet.ToArray())
            {
                int i = Array.FindIndex(held, h => h.Path == dep);
                if (i >= 0 && !held[i].Record.IsDispose && held[i].Record.Generation == held[i].Generation)
                {
                    held[i].Record.Release();
                }
                else if (!partners.Contains(dep))
                {
                    Logger.ErrorFormat("{0} ReleaseDependencies error, dependency is null:{1}", path ?? string.Empty, dep);
                }
            }
            dependencySet.Clear();
        }
        if (Result is not null && EngineObject.IsAlive(Result)) Result.Unload(isForceUnload);
        cacheContent = null;
        Result = null;
        Path = null;
        DontUnload = false;
    }

    public override string ToString()
        => string.Format("Path:{0},LoadedTime:{1},RefCount:{2},CycleRefCount:{3}", Path, loadedTime, refCount, cycleRefSet?.Count ?? 0);
}
