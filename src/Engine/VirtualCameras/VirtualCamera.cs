using Engine;

namespace VirtualCameras;

/// <summary>What decides a virtual camera's position; on the camera's own object.</summary>
public abstract class CameraBody : MonoBehaviour
{
    internal abstract Vector3 Position(VirtualCamera vcam, float deltaTime);
}

/// <summary>
/// Keeps the camera at an offset from its follow target, with per-axis damping (seconds). In world space the offset
/// is a world offset; locked to the target with world up it turns with the target's yaw, which the camera follows
/// with <see cref="m_YawDamping"/>.
/// </summary>
public sealed class Transposer : CameraBody
{
    public enum BindingMode { WorldSpace = 0, LockToTargetWithWorldUp = 1 }

    public BindingMode m_BindingMode = BindingMode.WorldSpace;
    public Vector3 m_FollowOffset = new(0f, 0f, -10f);
    public float m_XDamping = 1f;
    public float m_YDamping = 1f;
    public float m_ZDamping = 1f;
    public float m_YawDamping;

    private float heading;
    private bool hasHeading;

    /// <summary>The target yaw (degrees) the offset is turned by now.</summary>
    public float Heading => heading;

    internal override Vector3 Position(VirtualCamera vcam, float deltaTime)
    {
        var follow = vcam.Follow;
        var current = vcam.transform.position;
        if (follow is null) return current;
        var offset = m_FollowOffset;
        if (m_BindingMode == BindingMode.LockToTargetWithWorldUp)
        {
            float yaw = follow.eulerAngles.y;
            // The first frame takes the target's heading as it is; later ones close in on it.
            heading = hasHeading ? DampAngle(heading, yaw, m_YawDamping, deltaTime) : yaw;
            hasHeading = true;
            offset = Quaternion.Euler(0f, heading, 0f) * offset;
        }
        var want = follow.position + offset;
        return new Vector3(Damp(current.x, want.x, m_XDamping, deltaTime), Damp(current.y, want.y, m_YDamping, deltaTime),
            Damp(current.z, want.z, m_ZDamping, deltaTime));
    }

    private static float DampAngle(float from, float to, float damping, float dt)
        => damping <= 0f || dt <= 0f ? to : from + Mathf.DeltaAngle(from, to) * Factor(damping, dt);

    private static float Damp(float from, float to, float damping, float dt)
        => damping <= 0f || dt <= 0f ? to : from + (to - from) * Factor(damping, dt);

    // About 99 % of the way after `damping` seconds, whatever the frame rate.
    private static float Factor(float damping, float dt) => 1f - MathF.Exp(-dt * 4.6f / damping);
}

/// <summary>Rides a path: at its follow target (a cart on that path) when it has one, else at <see cref="m_PathPosition"/>.</summary>
public sealed class TrackedDolly : CameraBody
{
    public DollyPath? m_Path;
    public float m_PathPosition;

    internal override Vector3 Position(VirtualCamera vcam, float deltaTime)
    {
        if (vcam.Follow is { } follow) return follow.position;
        return IsAlive(m_Path) ? m_Path!.EvaluatePosition(m_PathPosition) : vcam.transform.position;
    }
}

/// <summary>A plain virtual camera: its body places it, it looks at its look-at target, its lens goes to the real camera.</summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    public LensSettings m_Lens = LensSettings.Default;
    private CameraState state;

    public delegate void BecameLiveHandler(VirtualCamera camera);
    public delegate void StateUpdatedHandler(VirtualCamera camera, float deltaTime);

    /// <summary>Raised when the brain makes this camera live.</summary>
    public event BecameLiveHandler? BecameLive;

    /// <summary>Raised after each update of this camera's pose and lens.</summary>
    public event StateUpdatedHandler? StateUpdated;

    public LensSettings Lens { get => m_Lens; set => m_Lens = value; }

    internal override void OnBecameLive() => BecameLive?.Invoke(this);

    public override CameraState State => state;

    /// <summary>The body of the given kind on this camera, or none.</summary>
    public T? GetBody<T>() where T : CameraBody => GetComponent<T>();

    internal override void UpdateCameraState(float deltaTime)
    {
        var body = GetComponent<CameraBody>();
        var pos = body is not null && body.enabled ? body.Position(this, deltaTime) : transform.position;
        transform.position = pos;
        if (LookAt is { } look && (look.position - pos).sqrMagnitude > 1e-8f)
            transform.rotation = Quaternion.LookRotation(look.position - pos);
        state = new CameraState
        {
            position = transform.position,
            rotation = transform.rotation,
            fieldOfView = m_Lens.FieldOfView,
            nearClipPlane = m_Lens.NearClipPlane,
        };
        StateUpdated?.Invoke(this, deltaTime);
    }
}
