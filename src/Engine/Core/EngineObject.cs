namespace Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>
/// Base of everything the engine owns. A destroyed object stays a valid C# reference but counts as absent:
/// test with <see cref="IsAlive"/>, never with a null check alone.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private static readonly Dictionary<int, EngineObject> live = new();

    private readonly int instanceId;
    // A component's name is its scene object's, so in a component this holds the scene object instead.
    private protected object? nameOrOwner;

    protected EngineObject()
    {
        instanceId = Interlocked.Increment(ref nextInstanceId);
        lock (live) live[instanceId] = this;
    }

    public string name
    {
        get => nameOrOwner as string ?? string.Empty;
        set
        {
            if (this is Component) return;
            nameOrOwner = value ?? string.Empty;
        }
    }

    public HideFlags hideFlags { get; set; }

    /// <summary>True once destruction has completed (or was done immediately).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while a deferred destroy waits for the end of the frame.</summary>
    internal bool DestroyPending { get; set; }

    public int GetInstanceID() => instanceId;

    /// <summary>The one test for presence: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj!.DestroyPending) return;
        obj.DestroyPending = true;
        World.Instance.QueueDestroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        DestroyPending = true;
        OnDestroyObject();
        MarkDestroyed();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        lock (live) live.Remove(instanceId);
    }

    /// <summary>Releases what the object owns; runs once, before it counts as destroyed.</summary>
    protected virtual void OnDestroyObject() { }

    public static void DontDestroyOnLoad(EngineObject? target)
    {
        GameObject? go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (!IsAlive(go)) return;
        go!.transform.root.gameObject.SurvivesSceneLoads = true;
    }

    public static T Instantiate<T>(T original) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!IsAlive(original)) throw new ArgumentException("The object to instantiate is destroyed.", nameof(original));
        return (T)original.CloneObject(null, false);
    }

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!IsAlive(original)) throw new ArgumentException("The object to instantiate is destroyed.", nameof(original));
        return (T)original.CloneObject(parent, worldPositionStays);
    }

    /// <summary>Makes a copy for Instantiate; assets and templates override it.</summary>
    protected internal virtual EngineObject CloneObject(Transform? parent, bool worldPositionStays)
        => throw new NotSupportedException($"{GetType().Name} cannot be instantiated.");

    /// <summary>Live objects of a type, in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : EngineObject
    {
        lock (live)
        {
            return live.OrderBy(p => p.Key).Select(p => p.Value).OfType<T>().Where(o => !o.DestroyPending).ToArray();
        }
    }

    public static T? FindObjectOfType<T>() where T : EngineObject
    {
        lock (live)
        {
            T? best = null;
            int bestId = int.MaxValue;
            foreach (var (id, obj) in live)
            {
                if (obj is T t && !obj.DestroyPending && id < bestId) { best = t; bestId = id; }
            }
            return best;
        }
    }

    internal static int LiveCount { get { lock (live) return live.Count; } }

    public override string ToString() => $"{name} ({GetType().Name})";
}
