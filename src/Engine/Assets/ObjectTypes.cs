using System.Reflection;

namespace Engine;

/// <summary>
/// Component and data-asset types by name, for templates, scenes and data assets. Lookup takes the full name
/// ("Game.Spinner") or, when it is unique, the short one ("Spinner"). Only concrete component and data-asset types
/// can be named, so data never makes anything else.
/// </summary>
public static class ObjectTypes
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> scanned = new();

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsNameable(type)) throw new ArgumentException($"{type.FullName} is not a concrete component or data asset type.", nameof(type));
        lock (gate) Add(type);
    }

    public static void Register<T>() where T : EngineObject => Register(typeof(T));

    /// <summary>Registers every concrete component and data-asset type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate) Scan(assembly);
    }

    /// <summary>The type with this name, or null. Assemblies loaded in the process are searched on a miss.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (gate)
        {
            Scan(typeof(ObjectTypes).Assembly);
            var found = Lookup(name);
            if (found is not null) return found;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()) Scan(asm);
            return Lookup(name);
        }
    }

    private static Type? Lookup(string name)
    {
        if (byFullName.TryGetValue(name, out var t)) return t;
        return byShortName.TryGetValue(name, out var list) && list.Count == 1 ? list[0] : null;
    }

    private static bool IsNameable(Type t)
        => !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(Transform)
           && (typeof(Component).IsAssignableFrom(t) || typeof(ScriptableObject).IsAssignableFrom(t));

    private static void Scan(Assembly asm)
    {
        if (!scanned.Add(asm) || asm.IsDynamic) return;
        // Only assemblies that can hold engine types: the engine's own and those that reference it.
        if (asm != typeof(ObjectTypes).Assembly && !asm.GetReferencedAssemblies().Any(r => r.Name == typeof(ObjectTypes).Assembly.GetName().Name)) return;
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
        foreach (var t in types) if (IsNameable(t)) Add(t);
    }

    private static void Add(Type t)
    {
        string full = t.FullName ?? t.Name;
        if (byFullName.TryGetValue(full, out var known) && known == t) return;
        byFullName[full] = t;
        if (!byShortName.TryGetValue(t.Name, out var list)) byShortName[t.Name] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }
}
