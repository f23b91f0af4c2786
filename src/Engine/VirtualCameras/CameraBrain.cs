/*
 * ManualUpdate picks a camera, updates it, reports activations and then writes the pose, blended
 * or not, to the real camera. liveChain remembers what was live after the last update, so both the
 * switch test and RaiseActivations compare against it. Cameras nested in another are skipped as
 * candidates and are reached through their parent's LiveChild.
 */
using Engine;

namespace VirtualCameras;

/// <summary>
/// On a real camera: each late frame makes the best virtual camera live, blends from the previous one with
/// <see cref="m_DefaultBlend"/>, and copies the result onto the camera. <see cref="CameraActivated"/> is raised
/// (incoming, outgoing) for a newly live top-level camera and for each newly live camera inside it.
/// </summary>
public sealed class CameraBrain : MonoBehaviour
{
    public CameraBlendDefinition m_DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);

    public delegate void CameraActivatedHandler(VirtualCameraBase incoming, VirtualCameraBase? outgoing);

    public event CameraActivatedHandler? CameraActivated;

    /// <summary>
    /// Index 0 is the top-level camera; each later entry is the LiveChild of the one before.
    /// </summary>
    private readonly List<VirtualCameraBase> liveChain = new();
    private CameraBlendDefinition activeBlend;
    private CameraState blendFrom;
    private float blendElapsed;
    private bool blending;

    public Camera? OutputCamera => GetComponent<Camera>();

    public VirtualCameraBase? ActiveVirtualCamera => liveChain.Count > 0 && IsAlive(liveChain[0]) ? liveChain[0] : null;

    public bool IsBlending => blending;

    protected override void LateUpdate() => ManualUpdate(Time.deltaTime);

    internal void ManualUpdate(float dt)
    {
        VirtualCameraBase? best = null;
        foreach (var vc in VirtualCameraBase.Enabled)
        {
            if (!IsAlive(vc) || !vc.isActiveAndEnabled || vc.ParentCamera is not null) continue;
            // On equal priority the later camera in Enabled wins.
            if (best is null || vc.Priority >= best.Priority) best = vc;
        }
        var previous = ActiveVirtualCamera;
        var cam = OutputCamera;
        if (!ReferenceEquals(best, previous))
        {
            // Starting from the real camera's pose keeps a switch during a blend from jumping;
            // this pose stays fixed while the blend runs.
            blendFrom = Current(cam);
            activeBlend = previous is null ? new CameraBlendDefinition(CameraBlendStyle.Cut, 0f) : m_DefaultBlend;
            blending = activeBlend.m_Style != CameraBlendStyle.Cut && activeBlend.m_Time > 0f;
            blendElapsed = 0f;
            best?.OnBecameLive();
        }
        else if (blending) blendElapsed += dt;
        if (best is null) { liveChain.Clear(); return; }
        // A newly live camera gets a zero step, which makes damped bodies such as Transposer go
        // straight to their target. The update must precede RaiseActivations, since it can change
        // LiveChild.
        best.UpdateCameraState(ReferenceEquals(best, previous) ? dt : 0f);
        RaiseActivations(best);
        var s = best.State;
        if (blending)
        {
            // With the default 2 seconds, 0.5 elapsed gives t = 0.25; blending is only true for a
            // positive time.
            float t = blendElapsed / activeBlend.m_Time;
            if (t >= 1f) blending = false;
            else s = CameraState.Lerp(blendFrom, s, activeBlend.Weight(t));
        }
        if (cam is not null)
        {
            cam.transform.SetPositionAndRotation(s.position, s.rotation);
            cam.fieldOfView = s.fieldOfView;
            if (s.nearClipPlane > 0f) cam.nearClipPlane = s.nearClipPlane;
        }
    }

    private void RaiseActivations(VirtualCameraBase top)
    {
        int level = 0;
        for (VirtualCameraBase? vc = top; vc is not null; vc = vc.LiveChild, level++)
        {
            var old = level < liveChain.Count ? liveChain[level] : null;
            if (ReferenceEquals(old, vc)) continue;
            if (level < liveChain.Count) liveChain[level] = vc; else liveChain.Add(vc);
            // A new top camera drops the old nested entries, so its children are reported with no
            // outgoing camera.
            if (level == 0) liveChain.RemoveRange(1, liveChain.Count - 1);
            CameraActivated?.Invoke(vc, old is not null && IsAlive(old) ? old : null);
        }
        if (level < liveChain.Count) liveChain.RemoveRange(level, liveChain.Count - level);
    }

    private CameraState Current(Camera? cam)
    {
        var t = cam is not null ? cam.transform : transform;
        return new CameraState
        {
            position = t.position,
            rotation = t.rotation,
            fieldOfView = cam?.fieldOfView ?? 60f,
            nearClipPlane = cam?.nearClipPlane ?? 0.3f,
        };
    }
}
