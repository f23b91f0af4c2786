using Engine;

namespace Core;

/// <summary>Where pooled scene objects come from and where they go for good.</summary>
public interface IGameObjectProvider
{
    GameObject? Load(string path);

    void UnLoad(GameObject? obj);
}

/// <summary>New instances of built-in scene-object templates.</summary>
public class ResourcesProvider : IGameObjectProvider
{
    private static ResourcesProvider? inst;

    public static ResourcesProvider Inst => inst ??= new ResourcesProvider();

    public GameObject? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var template = Resources.Load<GameObject>(path);
        return EngineObject.IsAlive(template) ? EngineObject.Instantiate(template!) : null;
    }

    public void UnLoad(GameObject? obj)
    {
        if (EngineObject.IsAlive(obj)) EngineObject.Destroy(obj);
    }
}

/// <summary>
/// Scene objects pooled by the path they were loaded from: shown when taken, hidden while idle, destroyed
/// through the provider when the path's idle queue is full. Main thread only.
/// </summary>
public class GameObjectPool
{
    private static GameObjectPool? global;

    private Dictionary<string, Queue<GameObject>> poolMap = new();
    private Dictionary<int, string> pathMap = new();
    private readonly int maxSize;
    private IGameObjectProvider provider = ResourcesProvider.Inst;
    private Action<GameObject, bool> activeHandler = DefaultActive;

    public static GameObjectPool Global => global ??= new GameObjectPool();

    public GameObjectPool() : this(64) { }

    public GameObjectPool(int maxSize) => this.maxSize = Math.Max(0, maxSize);

    public void SetProvider(IGameObjectProvider provider) => this.provider = provider ?? ResourcesProvider.Inst;

    public void SetActiveHandler(Action<GameObject, bool> handler) => activeHandler = handler ?? DefaultActive;

    public GameObject? Pop(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var queue = GetQueue(path);
        while (queue.Count > 0)
        {
            var idle = queue.Dequeue();
            // Destroyed while idle (a scene unload, say): forget it and look further.
            if (!EngineObject.IsAlive(idle))
            {
                pathMap.Remove(idle.GetInstanceID());
                continue;
            }
            activeHandler(idle, true);
            return idle;
        }
        var obj = provider.Load(path);
        if (EngineObject.IsAlive(obj)) pathMap[obj!.GetInstanceID()] = path;
        return EngineObject.IsAlive(obj) ? obj : null;
    }

    public T? Pop<T>(string? path) where T : Component
    {
        var obj = Pop(path);
        return obj is null ? null : obj.GetComponent<T>();
    }

    public void Push(GameObject? obj, string? path)
    {
        if (!EngineObject.IsAlive(obj) || string.IsNullOrEmpty(path)) return;
        var queue = GetQueue(path);
        if (queue.Count >= maxSize)
        {
            Unload(obj!);
            return;
        }
        activeHandler(obj!, false);
        queue.Enqueue(obj!);
    }

    /// <summary>Gives back an object this pool loaded; others are ignored.</summary>
    public void Push(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        if (pathMap.TryGetValue(obj!.GetInstanceID(), out var path)) Push(obj, path);
    }

    public void Add(string? path, int count)
    {
        if (string.IsNullOrEmpty(path)) return;
        var queue = GetQueue(path);
        int tries = Math.Min(count, maxSize - queue.Count);
        for (int i = 0; i < tries; i++)
        {
            var obj = provider.Load(path);
            if (!EngineObject.IsAlive(obj)) continue;
            activeHandler(obj!, false);
            queue.Enqueue(obj!);
            pathMap[obj!.GetInstanceID()] = path;
        }
    }

    public void Remove(string? path, int count)
    {
        if (string.IsNullOrEmpty(path) || !poolMap.TryGetValue(path, out var queue)) return;
        for (int i = 0; i < count && queue.Count > 0; i++) Unload(queue.Dequeue());
    }

    public void RemoveAll(string? path)
    {
        if (string.IsNullOrEmpty(path) || !poolMap.TryGetValue(path, out var queue)) return;
        while (queue.Count > 0) Unload(queue.Dequeue());
    }

    public int GetPoolCount(string? path)
        => !string.IsNullOrEmpty(path) && poolMap.TryGetValue(path, out var queue) ? queue.Count : 0;

    /// <summary>Unloads every idle object; objects handed out are left alone. The pool is not used again.</summary>
    public void Dispose()
    {
        foreach (var queue in poolMap.Values)
        {
            while (queue.Count > 0) provider.UnLoad(queue.Dequeue());
        }
        poolMap = new();
        pathMap = new();
        provider = ResourcesProvider.Inst;
        activeHandler = DefaultActive;
    }

    private void Unload(GameObject obj)
    {
        pathMap.Remove(obj.GetInstanceID());
        provider.UnLoad(obj);
    }

    private Queue<GameObject> GetQueue(string path)
    {
        if (!poolMap.TryGetValue(path, out var queue))
        {
            queue = new Queue<GameObject>(maxSize);
            poolMap[path] = queue;
        }
        return queue;
    }

    private static void DefaultActive(GameObject obj, bool active) => GameObjectUtil.SetActive(obj, active);
}
