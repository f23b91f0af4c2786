namespace Engine;

/// <summary>A shape on a scene object that picking can hit. Holds only its settings: the engine runs no physics.</summary>
public abstract class Collider : Component
{
    [SerializeField] private bool enabledFlag = true;
    [SerializeField] private bool trigger;

    public bool enabled { get => enabledFlag; set => enabledFlag = value; }

    /// <summary>A trigger is hit by picking but blocks nothing.</summary>
    public bool isTrigger { get => trigger; set => trigger = value; }
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 boxCenter;
    [SerializeField] private Vector3 boxSize = Vector3.one;

    public Vector3 center { get => boxCenter; set => boxCenter = value; }

    public Vector3 size { get => boxSize; set => boxSize = value; }
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    /// <summary>World units from the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; set; }
    public Collider? collider { get; set; }
    public Transform? transform => collider is null ? null : collider.transform;
}

/// <summary>Ray picking over the box colliders of the live scene objects; nothing here moves anything.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        foreach (var box in EngineObject.FindObjectsOfType<BoxCollider>())
        {
            if (!box.enabled || !box.gameObject.activeInHierarchy) continue;
            if ((layerMask & (1 << box.gameObject.layer)) == 0) continue;
            if (!HitBox(box, ray, out var hit) || hit.distance > maxDistance) continue;
            if (found && hit.distance >= hitInfo.distance) continue;
            hitInfo = hit;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    // The box is tested in its own space, where it is axis-aligned; scale and rotation go with the ray.
    private static bool HitBox(BoxCollider box, Ray ray, out RaycastHit hit)
    {
        hit = default;
        var t = box.transform;
        var toLocal = t.worldToLocalMatrix;
        Vector3 o = toLocal.MultiplyPoint3x4(ray.origin);
        Vector3 d = toLocal.MultiplyVector(ray.direction);
        if (d.sqrMagnitude < 1e-20f) return false;
        var bounds = new Bounds(box.center, box.size);
        if (!bounds.IntersectRay(new Ray(o, d), out float localDistance)) return false;
        Vector3 localPoint = o + d.normalized * localDistance;
        Vector3 world = t.TransformPoint(localPoint);
        hit = new RaycastHit
        {
            point = world,
            normal = t.TransformDirection(FaceNormal(bounds, localPoint)).normalized,
            distance = (world - ray.origin).magnitude,
            collider = box,
        };
        return true;
    }

    private static Vector3 FaceNormal(Bounds b, Vector3 p)
    {
        Vector3 q = p - b.center, e = b.extents;
        float best = float.PositiveInfinity;
        Vector3 n = Vector3.up;
        for (int i = 0; i < 3; i++)
        {
            if (e[i] <= 0f) continue;
            float gap = MathF.Abs(MathF.Abs(q[i]) - e[i]);
            if (gap >= best) continue;
            best = gap;
            n = Vector3.zero;
            n[i] = q[i] < 0f ? -1f : 1f;
        }
        return n;
    }
}
