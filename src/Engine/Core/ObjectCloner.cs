using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of a scene-object tree for Instantiate: public and [SerializeField] fields are copied, and
/// references to objects inside the copied tree point at their copies. Awake runs after the fields are set.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, null, map);
        foreach (var (from, to) in map)
        {
            if (from is Component fc && to is Component tc && fc is not Transform) CopyFields(fc, tc, map);
        }
        copy.SetActive(source.activeSelf);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(source.name) { layer = source.layer, tag = source.tag, hideFlags = source.hideFlags };
        // Built inactive so no hook runs before the fields are in place.
        go.SetActive(false);
        map[source] = go;
        map[source.transform] = go.transform;
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = source.transform.localPosition;
        go.transform.localRotation = source.transform.localRotation;
        go.transform.localScale = source.transform.localScale;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.DestroyPending) continue;
            var nc = go.AddComponent(c.GetType());
            if (c is Behaviour b && nc is Behaviour nb) nb.enabled = b.enabled;
            map[c] = nc;
        }
        foreach (var child in source.transform)
        {
            if (child.DestroyPending) continue;
            var cc = CopyTree(child.gameObject, go.transform, map);
            cc.SetActive(child.gameObject.activeSelf);
        }
        return go;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        for (var t = from.GetType(); t is not null && t != typeof(MonoBehaviour) && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                if (f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                f.SetValue(to, CloneValue(f.GetValue(from), map, 0));
            }
        }
    }

    // Lists, arrays and saved records are copied too, so a copy never shares them with its original and the
    // references inside them point into the copied tree like direct ones.
    private const int MaxDepth = 32;

    private static object? CloneValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
            case string:
            case Delegate:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth >= MaxDepth) return value;
        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            if (elem.IsPrimitive || elem.IsEnum) return array.Clone();
            var copy = Array.CreateInstance(elem, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (System.Collections.IList)value;
            var copy = (System.Collections.IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CloneValue(item, map, depth + 1));
            return copy;
        }
        bool record = type.IsValueType || (type.GetCustomAttribute<SerializableAttribute>() is not null && type.GetConstructor(Type.EmptyTypes) is not null);
        if (!record) return value;
        var fields = SerializedFields.Of(type);
        if (type.IsValueType && fields.All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum)) return value;
        object target = type.IsValueType ? value : Activator.CreateInstance(type)!;
        foreach (var f in fields) f.SetValue(target, CloneValue(f.GetValue(value), map, depth + 1));
        return target;
    }
}

/// <summary>Marks a non-public field as part of an object's saved state (copied by Instantiate, read from templates).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
