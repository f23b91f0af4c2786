/*
 * Holds a scene object's components and its cached active state, and answers searches over both
 * its components and its children. The transform is created in the constructor and stays first in
 * the list. SetActive leads to RefreshActiveInHierarchy, which works out the new state from the
 * parent's, tells the object's own behaviours and then descends to the children. AddComponent
 * creates, attaches and lists a component before its hooks may run. Component searches pass over
 * those awaiting destruction.
 */
namespace Engine;

public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeFlag = true;
    private int layerValue;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name)
    {
        this.name = name;
        transform = new Transform();
        // Gives the transform its owner first, because its gameObject property throws until then.
        transform.Attach(this);
        components.Add(transform);
        World.Instance.AddRoot(this);
        // Assigned directly, without a refresh: the list holds only the transform, so there are no
        // hooks to run.
        activeInHierarchy = true;
    }

    /// <summary>A template root: outside every scene, never active in the hierarchy, so its components run no hooks.</summary>
    internal GameObject(string name, bool template)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Stays true for the object's life and keeps RefreshActiveInHierarchy from ever making it
        // active.
        isTemplate = template;
        if (!template) World.Instance.AddRoot(this);
        activeInHierarchy = !template;
    }

    /// <summary>True for the root of a scene-object template (an asset, not a scene object).</summary>
    public bool isTemplate { get; }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // The object is already active here, so each behaviour's awake and enable run before the
        // next type is added; an earlier one cannot find a later one in its awake.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Transform transform { get; }

    public bool activeSelf => activeFlag;

    /// <summary>Own flag and every parent's; cached so the per-frame checks cost nothing.</summary>
    public bool activeInHierarchy { get; private set; }

    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is a number from 0 to 31.");
            layerValue = value;
        }
    }

    public string tag { get; set; } = "Untagged";

    /// <summary>Set by DontDestroyOnLoad: a single scene load leaves this root alone.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>The scene that owns this root; scene loading sets it.</summary>
    public object? SceneOwner { get; set; }

    public bool isStatic { get; set; }

    internal IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        // Compares the object's own flag only, so under an inactive parent a change is stored
        // although no hook runs.
        if (activeFlag == value) return;
        activeFlag = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        bool now = activeFlag && !isTemplate && (parent is null || parent.gameObject.activeInHierarchy);
        // Children depend on this value and their own flags, so when it is unchanged the whole
        // subtree can be skipped.
        if (now == activeInHierarchy) return;
        // Stored before the hooks and the descent, because SyncEnabled and the children's own
        // refresh both read it.
        activeInHierarchy = now;
        // Components run their hooks in list order; children after their parent.
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b) b.OnHierarchyActiveChanged(now);
        }
        // Walks a snapshot, since hooks may add, remove or move children meanwhile.
        foreach (var child in transform.ChildrenSnapshot())
        {
            child.gameObject.RefreshActiveInHierarchy();
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsAlive(this)) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        // An object has exactly one transform, so asking for another returns the existing one.
        if (type == typeof(Transform)) return transform;
        var component = ComponentBlocks.Create(type);
        // Attach and Add come before OnAdded so that the awake hook can use gameObject and find
        // its own component.
        component.Attach(this);
        components.Add(component);
        // In an inactive object or a template this runs no hook; awake waits until the hierarchy
        // becomes active.
        if (component is Behaviour b) b.OnAdded(activeInHierarchy);
        return component;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            // T may be a base class or an interface; the first match in the order of adding wins.
            if (c is T t && !c.DestroyPending) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.DestroyPending) return c;
        }
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
        {
            // Compares the exact type's short or full name, so a base class name does not find a
            // derived component.
            if (!c.DestroyPending && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
        => components.Where(c => !c.DestroyPending).OfType<T>().ToArray();

    public Component[] GetComponents(Type type)
        => components.Where(c => !c.DestroyPending && type.IsInstanceOfType(c)).ToArray();

    /// <summary>
    /// Searches depth first, the object itself before its children, and stops at the first match.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transform)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Nothing below an inactive object can be active, so the whole branch is left out.
        if (!includeInactive && !activeInHierarchy) return;
        list.AddRange(GetComponents<T>());
        foreach (var child in transform) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and climbs to the root; inactive objects are searched too.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>First live, active object with this name; "a/b" walks down from a root named "a".</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = name[..slash];
            foreach (var root in World.Instance.Roots)
            {
                // Roots may share a name, so a root without the path does not end the search and
                // the next one is tried.
                if (root.name != rootName || !root.activeInHierarchy || root.DestroyPending) continue;
                // For "a/b/c" the root must be named "a" and its transform is asked for "b/c".
                var t = root.transform.Find(name[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var root in World.Instance.Roots)
        {
            var found = FindIn(root.transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        var go = t.gameObject;
        // An inactive or dying object hides everything below it from the search.
        if (!go.activeInHierarchy || go.DestroyPending) return null;
        if (go.name == name) return go;
        foreach (var child in t)
        {
            var found = FindIn(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    public void BroadcastMessage(string methodName, object? arg = null) => SendMessageTo(methodName, arg, true);

    public void SendMessage(string methodName, object? arg = null) => SendMessageTo(methodName, arg, false);

    private void SendMessageTo(string methodName, object? arg, bool children)
    {
        // Iterates over a copy, because a called method may add or remove components.
        foreach (var c in components.ToArray())
        {
            // Checked at each turn, so a component that an earlier call marked for destruction
            // gets no message.
            if (c is not MonoBehaviour mb || c.DestroyPending) continue;
            var m = c.GetType().GetMethod(methodName,
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
            // Components without a method of that name are passed over silently.
            if (m is null) continue;
            var ps = m.GetParameters();
            // A method without parameters is called without the argument; otherwise the argument
            // is passed as the only one, null included.
            World.Guard(() => m.Invoke(mb, ps.Length == 0 ? null : new[] { arg }));
        }
        if (!children) return;
        // Descends into inactive children as well, since no active check is made on the way.
        foreach (var child in transform.ChildrenSnapshot()) child.gameObject.SendMessageTo(methodName, arg, true);
    }

    /// <summary>
    /// Reached from DestroyNow, before the object is marked destroyed, so IsAlive still holds for
    /// it while World takes it apart.
    /// </summary>
    protected override void OnDestroyObject() => World.Instance.DestroyGameObject(this);

    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var copy = ObjectCloner.Clone(this);
        // Parented only after the copy is complete; with a null parent the copy stays where the
        // cloner put it and worldPositionStays has no effect.
        if (parent is not null) copy.transform.SetParent(parent, worldPositionStays);
        return copy;
    }
}
