using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Every asset read from the built-in store or a bundle, and the sweep that frees those nothing refers to any more.
/// "Refers to" means reachable from a live scene object, from an object marked DontUnloadUnusedAsset, or from the
/// roots that holders register (an asset cache that still hands the object out).
/// </summary>
internal static class LoadedAssets
{
    private static readonly HashSet<EngineObject> tracked = new(ReferenceEqualityComparer.Instance);
    // A game reads assets on its main thread, but tools (the asset builder) read bundles from any thread, several
    // at once in one process.
    private static readonly Lock gate = new();
    private static readonly List<Func<IEnumerable<EngineObject?>>> rootProviders = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> refFields = new();

    public static int Count { get { lock (gate) return tracked.Count; } }

    public static void Track(EngineObject obj)
    {
        lock (gate) tracked.Add(obj);
    }

    public static bool IsTracked(EngineObject obj)
    {
        lock (gate) return tracked.Contains(obj);
    }

    public static void AddRoots(Func<IEnumerable<EngineObject?>> provider)
    {
        if (!rootProviders.Contains(provider)) rootProviders.Add(provider);
    }

    public static void RemoveRoots(Func<IEnumerable<EngineObject?>> provider) => rootProviders.Remove(provider);

    public static void Free(EngineObject obj)
    {
        lock (gate) tracked.Remove(obj);
        if (EngineObject.IsAlive(obj)) EngineObject.DestroyImmediate(obj);
    }

    /// <summary>Frees every tracked asset that nothing reaches; returns how many were freed.</summary>
    public static int Sweep()
    {
        var reached = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<(object Obj, int Depth)>();
        void Push(object? o, int depth)
        {
            if (o is null || depth > 24) return;
            if (o is EngineObject eo && !EngineObject.IsAlive(eo)) return;
            if (reached.Add(o)) stack.Push((o, depth));
        }

        foreach (var root in World.Instance.Roots.ToArray()) Push(root, 0);
        foreach (var provider in rootProviders.ToArray())
        {
            IEnumerable<EngineObject?> list;
            try { list = provider().ToArray(); }
            catch (Exception e) { Debug.LogException(e); continue; }
            foreach (var o in list) Push(o, 0);
        }
        EngineObject[] all;
        lock (gate) all = tracked.ToArray();
        foreach (var t in all) if ((t.hideFlags & HideFlags.DontUnloadUnusedAsset) != 0) Push(t, 0);

        while (stack.Count > 0)
        {
            var (o, depth) = stack.Pop();
            switch (o)
            {
                case GameObject go:
                    foreach (var c in go.Components) Push(c, depth + 1);
                    foreach (var child in go.transform) Push(child.gameObject, depth + 1);
                    break;
                case Transform:
                    break;
                case string:
                case Delegate:
                    break;
                case IDictionary dict:
                    foreach (DictionaryEntry kv in dict) { Push(kv.Key, depth + 1); Push(kv.Value, depth + 1); }
                    break;
                case IEnumerable list when o is not EngineObject:
                    foreach (var item in list) if (item is not null && !item.GetType().IsPrimitive) Push(item, depth + 1);
                    break;
                default:
                    foreach (var f in RefFields(o.GetType())) Push(f.GetValue(o), depth + 1);
                    break;
            }
        }

        int freed = 0;
        foreach (var t in all)
        {
            if (!EngineObject.IsAlive(t)) { lock (gate) tracked.Remove(t); continue; }
            if (reached.Contains(t)) continue;
            Free(t);
            freed++;
        }
        return freed;
    }

    /// <summary>Instance fields that can hold objects, up the whole class chain; engine plumbing excluded.</summary>
    private static FieldInfo[] RefFields(Type type) => refFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(EngineObject); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft.IsPointer || ft == typeof(IntPtr)) continue;
                if (typeof(Delegate).IsAssignableFrom(ft)) continue;
                if (f.Name.Contains("NativeHandle", StringComparison.Ordinal)) continue;
                if (ft.IsValueType && !ft.IsGenericType && ft.Namespace == typeof(Vector3).Namespace) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
