/*
 * Ties components to their scene object and decides when the hooks of a Behaviour run. A component
 * keeps its GameObject in the inherited name slot and forwards lookups to it. For a Behaviour,
 * awake runs the first time its hierarchy is active; from then on SyncEnabled compares the wanted
 * state with EnableHooksActive and calls World only when they differ.
 */
namespace Engine;

public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until Attach has run, so gameObject throws inside a component's constructor.
    /// </summary>
    private GameObject? owner => (GameObject?)nameOrOwner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("The component is not attached.");

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Hides the base property because the slot holds the owner here; unattached, it reads as empty
    /// and ignores writes.
    /// </summary>
    public new string name
    {
        get => owner?.name ?? string.Empty;
        set { if (owner is not null) owner.name = value; }
    }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal virtual void Attach(GameObject go) => nameOrOwner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    protected override void OnDestroyObject() => World.Instance.DestroyComponent(this);

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        // Copies the whole scene object, then picks the component at the same index, which relies
        // on the copy keeping the list order.
        var copy = (GameObject)gameObject.CloneObject(parent, worldPositionStays);
        int index = IndexIn(gameObject.Components);
        return copy.Components[index];
    }

    private int IndexIn(IReadOnlyList<Component> list)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], this)) return i;
        return -1;
    }

    public override string ToString() => $"{name} ({GetType().FullName})";
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    internal bool Awakened { get; private set; }
    /// <summary>Enabled, active in the hierarchy and not being destroyed: the hooks of OnEnable are in force.</summary>
    internal bool EnableHooksActive;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            // Before awake only the flag is stored; RunAwake applies it later through SyncEnabled.
            if (!Awakened || DestroyPending) return;
            SyncEnabled();
        }
    }

    public bool isActiveAndEnabled => enabledSelf && EngineObject.IsAlive(this) && gameObject.activeInHierarchy;

    internal void OnAdded(bool hierarchyActive)
    {
        if (hierarchyActive) RunAwake();
    }

    internal void OnHierarchyActiveChanged(bool nowActive)
    {
        if (DestroyPending) return;
        if (nowActive && !Awakened) { RunAwake(); return; }
        if (Awakened) SyncEnabled();
    }

    private void RunAwake()
    {
        // Set before the hook, so switching the object off and on from inside it cannot run awake
        // twice.
        Awakened = true;
        World.Instance.OnAwake(this);
        // The awake hook may destroy its own component, which then gets neither enable nor start.
        if (DestroyPending) return;
        SyncEnabled();
        World.Instance.QueueStart(this);
    }

    internal void SyncEnabled()
    {
        bool want = enabledSelf && gameObject.activeInHierarchy && !DestroyPending;
        if (want == EnableHooksActive) return;
        // Updated before the hooks run, so a nested call from one of them compares against the new
        // state.
        EnableHooksActive = want;
        if (this is MonoBehaviour { Started: true } mb) World.Instance.Listed(mb, want);
        if (want) World.Instance.OnEnableHook(this); else World.Instance.OnDisableHook(this);
    }

    internal void DisableForDestroy()
    {
        // Ignores the enabled flag and the hierarchy, and a second call does nothing, so the
        // disable hook is not repeated.
        if (!EnableHooksActive) return;
        EnableHooksActive = false;
        if (this is MonoBehaviour { Started: true } mb) World.Instance.Listed(mb, false);
        World.Instance.OnDisableHook(this);
    }

    internal virtual void InvokeAwake() { }
    internal virtual void InvokeEnable() { }
    internal virtual void InvokeDisable() { }
    internal virtual void InvokeDestroy() { }
}
