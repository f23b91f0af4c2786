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
