using Core.Finger;
using Engine;

namespace Game;

/// <summary>Pans its own object on the horizontal plane by one-finger drags, gliding to a target kept inside a rectangle.</summary>
public class FingerDragTarget : MonoBehaviour
{
    private const float StopDistanceSqr = 0.1f;

    [SerializeField] private float xMin;
    [SerializeField] private float xMax;
    [SerializeField] private float zMin;
    [SerializeField] private float zMax;
    /// <summary>World units per screen pixel of drag.</summary>
    [SerializeField] private float speed = 0.01f;
    /// <summary>Smoothing rate per second.</summary>
    public float smoothSpeed = 45f;

    private Vector3 targetPos;
    private bool dragMove;

    internal Vector3 TargetPos => targetPos;
    internal bool DragMove => dragMove;

    public void SetSize(float xMin, float xMax, float zMin, float zMax)
    {
        this.xMin = xMin;
        this.xMax = xMax;
        this.zMin = zMin;
        this.zMax = zMax;
    }

    protected override void OnEnable() => FingerEventManager.Instance.OnFingerDragEvent += OnFingerDrag;

    // Never creates the manager on the way out (a world being torn down).
    protected override void OnDisable()
    {
        if (FingerEventManager.HasInstance) FingerEventManager.Instance.OnFingerDragEvent -= OnFingerDrag;
    }

    private void OnFingerDrag(int dragType, Vector3 deltaPos, GameObject? selection)
    {
        switch (dragType)
        {
            case 1:
                targetPos = transform.position;
                dragMove = false;
                break;
            case 2:
                dragMove = true;
                var p = transform.position;
                targetPos = new Vector3(Clamp(p.x - deltaPos.x * speed, xMin, xMax), p.y, Clamp(p.z - deltaPos.y * speed, zMin, zMax));
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (!dragMove) return;
        var p = transform.position;
        var next = p + (targetPos - p) * Mathf.Min(Time.deltaTime * smoothSpeed, 1f);
        transform.position = next;
        float dx = next.x - targetPos.x, dz = next.z - targetPos.z;
        if (dx * dx + dz * dz <= StopDistanceSqr) dragMove = false;
    }

    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
