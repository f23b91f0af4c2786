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
                object? value = f.GetValue(from);
                if (value is EngineObject eo && map.TryGetValue(eo, out var mapped)) value = mapped;
                f.SetValue(to, value);
            }
        }
    }
}

/// <summary>Marks a non-public field as part of an object's saved state (copied by Instantiate, read from templates).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
