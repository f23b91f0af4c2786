using Engine;

namespace Core;

/// <summary>Null-safe operations on scene objects: each does nothing for an absent (or destroyed) object.</summary>
public static class GameObjectUtil
{
    private static readonly List<Transform> childTrans = new();

    public static void SetActive(GameObject? go, bool active)
    {
        if (!EngineObject.IsAlive(go) || go!.activeSelf == active) return;
        go.SetActive(active);
    }

    public static void SetActiveScale(GameObject? go, bool active)
    {
        if (!EngineObject.IsAlive(go)) return;
        var scale = active ? Vector3.one : Vector3.zero;
        if (go!.transform.localScale != scale) go.transform.localScale = scale;
    }

    public static void SetScale(GameObject? go, float size)
    {
        if (!EngineObject.IsAlive(go)) return;
        var scale = new Vector3(size, size, size);
        if (go!.transform.localScale != scale) go.transform.localScale = scale;
    }

    /// <summary>Re-parents keeping the world placement; with resetLocation the local placement becomes the identity.</summary>
    public static void SetParent(Transform? transform, Transform? parent, bool resetLocation)
    {
        if (!EngineObject.IsAlive(transform) || !EngineObject.IsAlive(parent) || transform!.parent == parent) return;
        transform.SetParent(parent, true);
        if (!resetLocation) return;
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    public static void SetParent(Transform? transform, GameObject? parent, bool resetLocation)
    {
        if (!EngineObject.IsAlive(parent)) return;
        SetParent(transform, parent!.transform, resetLocation);
    }

    /// <summary>The object and all its descendants (inactive ones too) get the named layer; an unknown name does nothing.</summary>
    public static void SetLayer(GameObject? go, string layerName)
    {
        if (!EngineObject.IsAlive(go)) return;
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0 || go!.layer == layer) return;
        childTrans.Clear();
        Collect(go.transform);
        foreach (var t in childTrans) t.gameObject.layer = layer;
        childTrans.Clear();
    }

    private static void Collect(Transform t)
    {
        childTrans.Add(t);
        foreach (var child in t) Collect(child);
    }

    public static Component? GetComponent(string? goName, Type? type)
    {
        if (string.IsNullOrEmpty(goName) || type is null) return null;
        var go = GameObject.Find(goName);
        return EngineObject.IsAlive(go) ? go!.GetComponent(type) : null;
    }

    public static T? GetComponent<T>(string? goName) where T : Component => GetComponent(goName, typeof(T)) as T;

    public static void SetLocalLocation(Transform? transform, Vector3 position, Vector3 angles)
    {
        if (!EngineObject.IsAlive(transform)) return;
        transform!.localPosition = position;
        transform.localEulerAngles = angles;
    }

    public static void SetLocalLocation(GameObject? go, Vector3 position, Vector3 angles)
    {
        if (EngineObject.IsAlive(go)) SetLocalLocation(go!.transform, position, angles);
    }

    /// <summary>World position, but local Euler angles.</summary>
    public static void SetLocation(Transform? transform, Vector3 position, Vector3 angles)
    {
        if (!EngineObject.IsAlive(transform)) return;
        transform!.position = position;
        transform.localEulerAngles = angles;
    }

    public static void SetLocation(GameObject? go, Vector3 position, Vector3 angles)
    {
        if (EngineObject.IsAlive(go)) SetLocation(go!.transform, position, angles);
    }
}
