namespace Core;

/// <summary>Idle records kept per exact class, oldest handed out first. Main thread only.</summary>
public class ReferencePool
{
    private static ReferencePool? global;

    private readonly Dictionary<Type, Queue<IClearable>> poolMap = new();
    private readonly int maxSize;

    /// <summary>The shared pool: at most 64 idle records per class.</summary>
    public static ReferencePool Global => global ??= new ReferencePool(64);

    public ReferencePool() { }

    /// <param name="maxSize">Most idle records kept per class; 0 or less keeps any number.</param>
    public ReferencePool(int maxSize) => this.maxSize = maxSize;

    /// <summary>An idle record of the class, or a new one; null when the class is not IClearable.</summary>
    public IClearable? Pop(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var queue = GetQueue(type);
        if (queue.Count > 0) return queue.Dequeue();
        return Activator.CreateInstance(type) as IClearable;
    }

    public T Pop<T>() where T : class, IClearable => (T)Pop(typeof(T))!;

    public void Push(IClearable inst)
    {
        ArgumentNullException.ThrowIfNull(inst);
        inst.Clear();
        var queue = GetQueue(inst.GetType());
        if (maxSize <= 0 || queue.Count < maxSize)
        {
            queue.Enqueue(inst);
            return;
        }
        (inst as IDisposable)?.Dispose();
    }

    public void Add(Type type, int count)
    {
        ArgumentNullException.ThrowIfNull(type);
        var queue = GetQueue(type);
        if (maxSize > 0) count = Math.Min(count, maxSize - queue.Count);
        for (int i = 0; i < count; i++)
        {
            if (Activator.CreateInstance(type) is IClearable record) queue.Enqueue(record);
        }
    }

    public void Add<T>(int count) where T : class, IClearable => Add(typeof(T), count);

    public void Remove(Type type, int count)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!poolMap.TryGetValue(type, out var queue)) return;
        for (int i = 0; i < count && queue.Count > 0; i++) (queue.Dequeue() as IDisposable)?.Dispose();
    }

    public void Remove<T>(int count) where T : class, IClearable => Remove(typeof(T), count);

    public void RemoveAll(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!poolMap.TryGetValue(type, out var queue)) return;
        while (queue.Count > 0) (queue.Dequeue() as IDisposable)?.Dispose();
    }

    public void RemoveAll<T>() where T : class, IClearable => RemoveAll(typeof(T));

    public void ClearAll()
    {
        foreach (var queue in poolMap.Values)
        {
            while (queue.Count > 0) (queue.Dequeue() as IDisposable)?.Dispose();
        }
        poolMap.Clear();
    }

    public int GetPoolCount(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return poolMap.TryGetValue(type, out var queue) ? queue.Count : 0;
    }

    public int GetPoolCount<T>() where T : class, IClearable => GetPoolCount(typeof(T));

    private Queue<IClearable> GetQueue(Type type)
    {
        if (!poolMap.TryGetValue(type, out var queue))
        {
            queue = new Queue<IClearable>();
            poolMap[type] = queue;
        }
        return queue;
    }
}
