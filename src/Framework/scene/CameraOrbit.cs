/*
 * Keeps two sets of orbit values: the ideal ones, written by drags and by outside callers, and the
 * current ones, from which the camera is placed. A drag or a changed targetPos raises moveOrbit;
 * LateUpdate then moves the current values towards the ideal ones, calls Place, and lowers the
 * flag once yaw and pitch are close enough. Awake takes the starting values from the camera's
 * present pose through RecordDefaultLocation.
 */
using Core.Finger;
using Engine;

namespace Game;

/// <summary>Limits of one orbit value; <see cref="clamp"/> says whether they apply.</summary>
[Serializable]
public class ClampValue
{
    public bool clamp;
    public float min;
    public float max;

    public ClampValue() { }

    public ClampValue(float min, float max) : this(false, min, max) { }

    public ClampValue(bool clamp, float min, float max)
    {
        this.clamp = clamp;
        this.min = min;
        this.max = max;
    }
}

/// <summary>
/// A camera circling <see cref="targetPos"/>: one-finger drags on empty space turn and tilt it, the scripts set
/// the ideal values, and the camera approaches them and keeps looking at the target plus a pan offset.
/// </summary>
public class CameraOrbit : MonoBehaviour
{
    private const float APPROXIMATE_VALUE = 0.01f;
    private const float CentimetresPerInch = 2.54f;
    // Used when the display reports no density, so a drag never turns into an infinite angle.
    private const float FallbackDpi = 96f;

    public float yawSensitivity = 30f;
    public float pitchSensitivity = 30f;
    public float pinchZoomSensitivity = 5f;
    public float panningSensitivity = 1f;
    public bool smoothMotion = true;
    public float smoothOrbitSpeed = 8f;
    public float smoothZoomSpeed = 5f;
    public float smoothPanningSpeed = 12f;
    public ClampValue clampYaw = new(-75f, 75f);
    public ClampValue clampPitch = new(true, 10f, 60f);
    public ClampValue clampDistance = new(10f, 60f);
    public Vector3 targetPos = Vector3.zero;
    /// <summary>
    /// Invoked after each placement, when the transform already has its new position and rotation.
    /// </summary>
    public Action? orbitAction;

    private float yaw;
    private float pitch;
    private float distance;
    private Vector3 panOffset;
    private float idealYaw;
    private float idealPitch;
    private float idealDistance;
    private Vector3 idealPanOffset;
    private bool moveOrbit;
    private Vector3 prevTargetPos;

    public float IdealYaw
    {
        get => idealYaw;
        // Limits apply on writing only, so changing clampYaw later leaves a stored value as it is
        // until the next set. Setting a value does not raise moveOrbit.
        set => idealYaw = clampYaw.clamp ? ClampAngle(value, clampYaw) : value;
    }

    public float IdealPitch
    {
        get => idealPitch;
        set => idealPitch = clampPitch.clamp ? ClampAngle(value, clampPitch) : value;
    }

    public float IdealDistance
    {
        get => idealDistance;
        set => idealDistance = clampDistance.clamp ? Mathf.Clamp(value, clampDistance.min, clampDistance.max) : value;
    }

    public Vector3 IdealPanOffset
    {
        get => idealPanOffset;
        set => idealPanOffset = value;
    }

    internal float Yaw => yaw;
    internal float Pitch => pitch;
    internal float Distance => distance;
    internal Vector3 PanOffset => panOffset;
    internal bool Moving => moveOrbit;

    /// <summary>
    /// Takes off or adds at most one full turn before limiting. With limits 10 to 60, 400 becomes
    /// 40 and stays, while -370 becomes -10 and ends at 10.
    /// </summary>
    internal static float ClampAngle(float angle, ClampValue value)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, value.min, value.max);
    }

    public void RecordDefaultLocation()
    {
        var euler = transform.rotation.eulerAngles;
        IdealYaw = euler.y;
        // The current value takes the raw reading while the ideal one may be clamped. With
        // moveOrbit false the camera stays where it is until the next drag or target change.
        yaw = euler.y;
        IdealPitch = euler.x;
        pitch = euler.x;
        float d = Vector3.Distance(transform.position, targetPos);
        IdealDistance = d;
        distance = d;
        moveOrbit = false;
        prevTargetPos = targetPos;
    }

    protected override void Awake()
    {
        FingerEventManager.Instance.OnFingerDragEvent += OnFingerDrag;
        RecordDefaultLocation();
    }

    protected override void OnDestroy()
    {
        orbitAction = null;
        if (FingerEventManager.HasInstance) FingerEventManager.Instance.OnFingerDragEvent -= OnFingerDrag;
    }

    /// <summary>One-finger drag: the screen delta in pixels and the object the drag holds (none on empty space).</summary>
    internal void OnFingerDrag(int dragType, Vector3 delta, GameObject? selection)
    {
        if (selection is not null || !enabled) return;
        float dpi = Screen.dpi > 0f ? Screen.dpi : FallbackDpi;
        // Turns pixels into centimetres, so the same finger travel turns the camera equally on
        // displays of different density. At 254 dpi a drag of 100 pixels is 1 cm, or 30 degrees at
        // a sensitivity of 30.
        float cmPerPixel = CentimetresPerInch / dpi;
        IdealYaw = IdealYaw + delta.x * cmPerPixel * yawSensitivity;
        // Subtracted, so a positive vertical delta lowers the pitch.
        IdealPitch = IdealPitch - delta.y * cmPerPixel * pitchSensitivity;
        moveOrbit = true;
    }

    protected override void LateUpdate()
    {
        if (moveOrbit)
        {
            if (smoothMotion)
            {
                float dt = Time.deltaTime;
                // Covers a share of the remaining gap each frame, so the motion slows as it nears
                // the goal. At speed 8 and a frame of 0.02 seconds the share is 0.16, and a gap of
                // 50 degrees shrinks to 42.
                yaw = Mathf.Lerp(yaw, idealYaw, dt * smoothOrbitSpeed);
                pitch = Mathf.LerpAngle(pitch, idealPitch, dt * smoothOrbitSpeed);
                distance = Mathf.Lerp(distance, idealDistance, dt * smoothZoomSpeed);
                panOffset = Vector3.Lerp(panOffset, idealPanOffset, dt * smoothPanningSpeed);
            }
            else
            {
                yaw = idealYaw;
                pitch = idealPitch;
            }
            // Placed before the closeness test, so the last step also reaches the transform.
            Place();
            if (Mathf.Abs(yaw - idealYaw) < APPROXIMATE_VALUE && Mathf.Abs(pitch - idealPitch) < APPROXIMATE_VALUE)
                moveOrbit = false;
        }
        else if (targetPos != prevTargetPos)
        {
            prevTargetPos = targetPos;
            // Only raises the flag; the camera follows in the next LateUpdate. During a motion
            // Place reads targetPos directly.
            moveOrbit = true;
        }
    }

    private void Place()
    {
        var rot = Quaternion.Euler(pitch, yaw, 0f);
        transform.rotation = rot;
        // Steps back from the target along the view direction. With no rotation, no pan and a
        // distance of 10, the camera stands at z -10 from the target and looks along positive z.
        transform.position = targetPos + panOffset - distance * (rot * Vector3.forward);
        orbitAction?.Invoke();
    }
}
