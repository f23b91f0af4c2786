/*
 * Places a scene object in the tree and stores its position, rotation and scale relative to its
 * parent. World values are not cached: getters compute them by recursing up the parent chain, and
 * world setters convert to local values through the parent before storing. SetParent keeps the
 * parent link, the parent's child list and World's root list in step; a transform without a parent
 * is listed as a root in World until it is destroyed.
 */
using System.Collections;

namespace Engine;

public enum Space { World = 0, Self = 1 }

public sealed class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// One empty list shared by all leaves, so nothing may be added to it; SetParent adds through
    /// childList instead.
    /// </summary>
    private static readonly List<Transform> noChildren = new();
    // Most objects are leaves; the list is made on the first child.
    private List<Transform>? childList;
    private List<Transform> children => childList ?? noChildren;
    private Transform? parentTransform;
    private Vector3 localPos;
    /// <summary>
    /// A default quaternion is all zeros, not a rotation, so identity has to be set here.
    /// </summary>
    private Quaternion localRot = Quaternion.identity;
    private Vector3 localScl = Vector3.one;

    internal Transform() { }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    /// <summary>
    /// Raised by the local setters and by SetParent, and lowered only by callers. Moving a parent
    /// does not raise it on the children, though their world values change.
    /// </summary>
    public bool hasChanged { get; set; }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; hasChanged = true; }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalised on every store so that rounding errors from repeated Rotate calls do not
        // build up.
        set { localRot = value.normalized; hasChanged = true; }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; hasChanged = true; }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        // With an unrotated parent at x = 10 and scale 2, a local x of 1 reads as 12; setting 12
        // goes back through the inverse and stores 1.
        get => parentTransform is null ? localPos : parentTransform.TransformPoint(localPos);
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentTransform is null ? localRot : parentTransform.rotation * localRot;
        // Solves parent * local = value for local; the inverse must be on the left because
        // quaternion products do not commute.
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>Product of the scales up the chain; exact without skew.</summary>
    public Vector3 lossyScale => parentTransform is null ? localScl : Vector3.Scale(parentTransform.lossyScale, localScl);

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Builds the rotation from the world axis alone, so the current roll about the new
        // direction is not kept.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.TRS(localPos, localRot, localScl);
            // The parent's matrix goes on the left so that the local transform is applied to a
            // point first.
            return parentTransform is null ? local : parentTransform.localToWorldMatrix * local;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // Setting the same parent changes nothing: sibling order and hasChanged stay as they are.
        if (ReferenceEquals(newParent, parentTransform)) return;
        if (newParent is not null)
        {
            if (!IsAlive(newParent)) throw new ArgumentException("The new parent is destroyed.", nameof(newParent));
            // A cycle would make every walk up the chain endless. With A above B above C, moving A
            // under C visits C, B, then A and throws, before any link has changed.
            for (var t = newParent; t is not null; t = t.parentTransform)
            {
                if (ReferenceEquals(t, this)) throw new InvalidOperationException("A transform cannot become a child of itself or of its children.");
            }
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Must be read before the parent link changes, since these getters go through the old
        // parent.
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        if (parentTransform is null) World.Instance.RemoveRoot(gameObject);
        else parentTransform.children.Remove(this);

        parentTransform = newParent;

        if (newParent is null) World.Instance.AddRoot(gameObject);
        else (newParent.childList ??= new List<Transform>()).Add(this);

        if (worldPositionStays)
        {
            // These setters now convert through the new parent, so the stored local values give
            // the old world pose again.
            rotation = worldRot;
            position = worldPos;
            var ps = newParent?.lossyScale ?? Vector3.one;
            // A world scale of 6 under a parent scale of 2 becomes a local scale of 3.
            localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
        }
        // Needed for the path that keeps local values, which calls none of the setters.
        hasChanged = true;
        gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Under a parent scale of nearly zero no local scale can restore the world one, so the value
    /// is kept undivided instead of becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { localPosition = pos; localRotation = rot; }

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// A copy, because World.DestroyGameObject loops over it while destroyed children leave the
    /// live list.
    /// </summary>
    internal Transform[] ChildrenSnapshot() => children.ToArray();

    /// <summary>
    /// The fallback to World's root list applies when there is no parent, not when IndexOf returns
    /// -1.
    /// </summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? World.Instance.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) { World.Instance.SetRootIndex(gameObject, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        // Clamped after the removal, so index is the final position: in A, B, C, moving A to 1
        // gives B, A, C, and int.MaxValue becomes 2, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Loops over a copy because SetParent removes each child from the live list.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// A transform counts as a child of itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t.parentTransform)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    /// <summary>Direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and "/" returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current!.children)
            {
                // The first live match wins and the search never goes back: if two children are
                // named "a" and only the second has a "b", "a/b" gives null.
                if (c.gameObject.name == part && !c.DestroyPending) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>
    /// Directions are only rotated and keep their length; the vector methods also apply scale, and
    /// the point methods add translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
        => position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; on the left, below, about
        // the world axes.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRot * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the pivot: at x = 2 around x = 1, a half turn about y makes the
        // offset -1 and the position 0.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Within about 1e-6 units of the target there is no usable direction, so the rotation
        // stays as it is.
        if (dir.sqrMagnitude > 1e-12f) rotation = Quaternion.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Enumerates a copy, so a loop body may reparent or destroy children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Only unlinks, without SetParent's pose conversion or active-state refresh.
    /// World.DestroyGameObject calls it once the children and other components have been handled,
    /// just before marking the transform destroyed.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (parentTransform is null) World.Instance.RemoveRoot(gameObject);
        else parentTransform.children.Remove(this);
        parentTransform = null;
    }
}
