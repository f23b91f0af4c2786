namespace Core;

/// <summary>Lazily created process-wide service. Creation runs under a per-type lock, so OnInitial runs once per creation.</summary>
public abstract class Singleton<T> : IDisposable where T : Singleton<T>, new()
{
    private static volatile T? instance;
    private static readonly object sysLock = new();
    private static bool disposed;

    public static T Instance => GetInstance();

    public static bool Disposed => disposed;

    /// <summary>True when an instance exists; unlike Instance it never creates one.</summary>
    public static bool HasInstance => instance is not null;

    public static T GetInstance()
    {
        var current = instance;
        if (current is not null) return current;
        lock (sysLock)
        {
            if (instance is null)
            {
                disposed = false;
                var created = new T();
                instance = created;
                created.OnInitial();
            }
            return instance;
        }
    }

    /// <summary>Runs OnDispose; drops the registration only when this object is the live instance.</summary>
    public virtual void Dispose()
    {
        OnDispose();
        // A stale or script-made object must not drop the live service.
        if (!ReferenceEquals(instance, this)) return;
        disposed = true;
        instance = null;
        GC.SuppressFinalize(this);
    }

    protected virtual void OnInitial() { }

    protected virtual void OnDispose() { }
}
