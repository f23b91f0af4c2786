using Engine;

namespace VirtualCameras;

public enum CameraBlendStyle { Cut = 0, EaseInOut = 1, EaseIn = 2, EaseOut = 3, HardIn = 4, HardOut = 5, Linear = 6 }

/// <summary>How the brain moves from one live camera to the next.</summary>
[Serializable]
public struct CameraBlendDefinition
{
    public CameraBlendStyle m_Style;
    public float m_Time;

    public CameraBlendDefinition(CameraBlendStyle style, float time)
    {
        m_Style = style;
        m_Time = time;
    }

    /// <summary>Blend weight at <paramref name="t"/> of 0…1.</summary>
    internal readonly float Weight(float t)
    {
        t = Mathf.Clamp01(t);
        return m_Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.HardIn => t * t * t,
            CameraBlendStyle.HardOut => 1f - (1f - t) * (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}

public enum BlendHint { None = 0, SphericalPosition = 1, CylindricalPosition = 2, ScreenSpaceAimWhenTargetsDiffer = 3 }

[Serializable]
public struct LensSettings
{
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;

    public static LensSettings Default => new() { FieldOfView = 40f, NearClipPlane = 0.1f, FarClipPlane = 5000f };
}

/// <summary>Where a virtual camera wants the real camera: pose and lens.</summary>
public struct CameraState
{
    public Vector3 position;
    public Quaternion rotation;
    public float fieldOfView;
    public float nearClipPlane;

    internal static CameraState Lerp(in CameraState a, in CameraState b, float w) => new()
    {
        position = Vector3.Lerp(a.position, b.position, w),
        rotation = Quaternion.Slerp(a.rotation, b.rotation, w),
        fieldOfView = Mathf.Lerp(a.fieldOfView, b.fieldOfView, w),
        nearClipPlane = Mathf.Lerp(a.nearClipPlane, b.nearClipPlane, w),
    };
}

/// <summary>
/// A camera pose that a <see cref="CameraBrain"/> can make live. Active, enabled top-level cameras compete by
/// priority (ties go to the one enabled last); a camera under a <see cref="BlendListCamera"/> is driven by it.
/// </summary>
public abstract class VirtualCameraBase : MonoBehaviour
{
    public int m_Priority = 10;
    public Transform? m_Follow;
    public Transform? m_LookAt;
    public BlendHint m_BlendHint = BlendHint.None;

    internal static readonly List<VirtualCameraBase> Enabled = new();

    public int Priority { get => m_Priority; set => m_Priority = value; }
    public Transform? Follow { get => IsAlive(m_Follow) ? m_Follow : null; set => m_Follow = value; }
    public Transform? LookAt { get => IsAlive(m_LookAt) ? m_LookAt : null; set => m_LookAt = value; }

    /// <summary>The blend list this camera belongs to, when its parent object carries one.</summary>
    public VirtualCameraBase? ParentCamera
    {
        get
        {
            var p = transform.parent;
            return p is null ? null : p.gameObject.GetComponent<BlendListCamera>();
        }
    }

    public abstract CameraState State { get; }

    /// <summary>The live camera inside this one (a blend list's current child); none for a plain camera.</summary>
    public virtual VirtualCameraBase? LiveChild => null;

    internal abstract void UpdateCameraState(float deltaTime);

    internal virtual void OnBecameLive() { }

    protected override void OnEnable()
    {
        Enabled.Remove(this);
        Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);
}
