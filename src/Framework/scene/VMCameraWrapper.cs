/*
 * Awake publishes the component as Instance, gets or adds the brain beside the camera, and builds
 * the idle camera as an object of its own with the main camera's lens and pose. Afterwards callers
 * use SetCutBlend to choose how the brain changes cameras, RecordLocation to renew the resting
 * pose and SetIdleActive to switch the idle camera.
 */
using Engine;
using VirtualCameras;

namespace Game;

/// <summary>
/// On the main camera: owns the brain's default blend and an idle virtual camera that holds the camera's
/// resting pose while no camera feature plays.
/// </summary>
public class VMCameraWrapper : MonoBehaviour
{
    public static VMCameraWrapper? Instance { get; private set; }

    public Camera? MainCamera { get; private set; }
    public CameraBrain? VMBrain { get; private set; }
    public VirtualCamera? IdleVMCam { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        MainCamera = GetComponent<Camera>();
        VMBrain = GetComponent<CameraBrain>() ?? gameObject.AddComponent<CameraBrain>();
        SetCutBlend(false, 0f);
        var idle = new GameObject("IdleVMCam");
        IdleVMCam = idle.AddComponent<VirtualCamera>();
        IdleVMCam.m_BlendHint = BlendHint.None;
        IdleVMCam.Follow = null;
        var lens = IdleVMCam.m_Lens;
        if (MainCamera is not null)
        {
            lens.FieldOfView = MainCamera.fieldOfView;
            lens.NearClipPlane = MainCamera.nearClipPlane;
        }
        IdleVMCam.m_Lens = lens;
        RecordLocation();
        SetIdleActive(true);
    }

    /// <summary>
    /// The duration counts only when blend is true; a cut is stored with 0 whatever is passed.
    /// </summary>
    public void SetCutBlend(bool blend, float duration)
    {
        if (VMBrain is null) return;
        VMBrain.m_DefaultBlend = blend
            ? new CameraBlendDefinition(CameraBlendStyle.EaseInOut, duration)
            : new CameraBlendDefinition(CameraBlendStyle.Cut, 0f);
    }

    /// <summary>
    /// The idle camera is not a child of this object, so it keeps the pose of the last call until
    /// this runs again.
    /// </summary>
    public void RecordLocation()
    {
        if (IsAlive(IdleVMCam)) IdleVMCam!.transform.SetPositionAndRotation(transform.position, transform.rotation);
    }

    public void SetIdleActive(bool enable)
    {
        if (IsAlive(IdleVMCam)) IdleVMCam!.gameObject.SetActive(enable);
    }

    protected override void OnDestroy()
    {
        // A later wrapper may have taken over Instance in its own Awake, and destroying the older
        // one must not clear it.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
