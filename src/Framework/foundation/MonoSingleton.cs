using Engine;

namespace Core;

/// <summary>Component service on a scene object named after its type, kept across scene loads.</summary>
public abstract class MonoSingleton<T> : MonoBehaviour, IDisposable where T : MonoSingleton<T>
{
    private static T? instance;

    public static T Instance => GetInstance();

    /// <summary>True when a live instance is registered; never creates one.</summary>
    public static bool HasInstance => EngineObject.IsAlive(instance);

    public static T GetInstance()
    {
        if (!EngineObject.IsAlive(instance))
        {
            instance = null;
            var go = new GameObject(typeof(T).Name);
            go.AddComponent<T>();
        }
        return instance!;
    }

    /// <summary>Asks the engine to destroy this component; OnDispose runs when the destruction completes.</summary>
    public virtual void Dispose() => EngineObject.Destroy(this);

    protected virtual void OnInitial() { }

    protected virtual void OnDispose() { }

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(instance))
        {
            instance = GetComponent<T>();
            instance!.OnInitial();
        }
        EngineObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered component owns the registration; a second one must not drop it.
        if (!ReferenceEquals(instance, this)) return;
        OnDispose();
        instance = null;
    }
}
