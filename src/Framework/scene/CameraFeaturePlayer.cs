/*
 * Binds a blend list's child cameras in stages, then runs them through an event and LateUpdate.
 * Awake puts the object to sleep, binds the custom and animation rows and records dolly carts and
 * transposer settings; Initial then binds the owner's attach points, and Play the target's. While
 * playing, the brain's CameraActivated event starts the cart or clip of the incoming camera, and
 * LateUpdate advances the time-scale steps until both they and the blend list are done. The static
 * curPlayer marks the playing instance, and Stop acts only for that one.
 */
using Engine;
using VirtualCameras;

namespace Game;

/// <summary>
/// Plays a camera feature template (a blend list of virtual cameras bound to attach points of its owner and
/// target characters) once from start to end, optionally easing the game's time scale through its steps, and
/// tells the scripts when it starts and stops.
/// </summary>
public class CameraFeaturePlayer : MonoBehaviour
{
    private const int StatePlaying = 1;
    private const int StateStopped = 2;

    public static CameraFeaturePlayer? curPlayer;

    public FeatureStateAction? playStateAction;
    public List<VMCamFollowInfo> follows = new();
    public List<TimeSpeedInfo> speeds = new();

    private BlendListCamera? blendListVMCam;
    private Dictionary<VirtualCameraBase, DollyCart>? dollyCartMap = new();
    private Dictionary<VirtualCameraBase, Engine.Animation>? aniMap = new();
    /// <summary>
    /// Authored values, captured once in Awake, so that rescaling starts from them and not from an
    /// earlier result.
    /// </summary>
    private readonly Dictionary<Transposer, TransposerInfo> transposerInfoMap = new();
    private CameraBrain? brain;
    private CharacterWrapper? owner;

    /// <summary>
    /// The game's time scale when Play began; zero means there is nothing to apply or restore.
    /// </summary>
    private float defTimeScale;
    /// <summary>
    /// Starts at -1 because NextStep increments before it reads, which makes the first step index
    /// 0.
    /// </summary>
    private int curSpeedIndex = -1;
    private TimeSpeedInfo? curSpeedInfo;
    private float delayElapseTime;
    private bool isTickSpeed;
    /// <summary>
    /// The relative speed an eased step starts from: 1 at Play, then the end value of the last
    /// eased step.
    /// </summary>
    private float startTimeSpeed;

    public BlendListCamera? BlendListVMCam => blendListVMCam;
    internal IReadOnlyDictionary<VirtualCameraBase, DollyCart>? DollyCarts => dollyCartMap;
    internal IReadOnlyDictionary<VirtualCameraBase, Engine.Animation>? Animations => aniMap;
    internal TimeSpeedInfo? CurrentStep => curSpeedInfo;

    protected override void Awake()
    {
        if (VMCameraWrapper.Instance is null)
        {
            var cameraObject = GameObject.Find("Camera");
            if (cameraObject is not null) cameraObject.AddComponent<VMCameraWrapper>();
        }
        // Instance is read again here because the wrapper may only just have been added above.
        brain = VMCameraWrapper.Instance?.VMBrain;
        if (brain is not null) brain.CameraActivated += OnCameraActivated;
        blendListVMCam = GetComponent<BlendListCamera>();
        SleepObject().SetActive(false);
        // Must run before the scan below: it assigns Follow from the custom rows, and the scan
        // looks for a DollyCart on that Follow object.
        BindFollows(FindType.Custom, null);
        BindFollows(FindType.Animation, null);
        if (blendListVMCam is null) return;
        foreach (var child in blendListVMCam.ChildCameras)
        {
            if (child is not VirtualCamera vc) continue;
            if (vc.GetBody<TrackedDolly>() is not null && vc.Follow is { } follow && follow.gameObject.GetComponent<DollyCart>() is { } cart)
                dollyCartMap![vc] = cart;
            if (vc.GetBody<Transposer>() is { } t)
                transposerInfoMap[t] = new TransposerInfo(t.m_FollowOffset, t.m_XDamping, t.m_YDamping, t.m_ZDamping, t.m_YawDamping);
        }
    }

    private GameObject SleepObject() => blendListVMCam is not null ? blendListVMCam.gameObject : gameObject;

    protected override void OnDestroy()
    {
        if (IsAlive(brain)) brain!.CameraActivated -= OnCameraActivated;
        brain = null;
        // Another player may have taken the slot since, so it is cleared only when it still holds
        // this one.
        if (ReferenceEquals(curPlayer, this)) curPlayer = null;
    }

    public void Initial(CharacterWrapper owner)
    {
        this.owner = owner;
        if (IsAlive(owner)) transform.localScale = owner.transform.localScale;
        BindFollows(FindType.Self, owner);
        SetVMTransposerInfo();
    }

    /// <summary>
    /// Multiplies the authored offset and dampings by the x scale, which Initial copies from the
    /// owner. An authored damping of 2 at scale 1.5 gives 3, and a second call gives 3 again
    /// because the stored values stay untouched.
    /// </summary>
    public void SetVMTransposerInfo()
    {
        float s = transform.localScale.x;
        foreach (var (t, info) in transposerInfoMap)
        {
            if (!IsAlive(t)) continue;
            t.m_FollowOffset = info.m_FollowOffset * s;
            t.m_XDamping = info.m_XDamping * s;
            t.m_YDamping = info.m_YDamping * s;
            t.m_ZDamping = info.m_ZDamping * s;
            t.m_YawDamping = info.m_YawDamping * s;
        }
    }

    public void Play(CharacterWrapper target)
    {
        if (ReferenceEquals(curPlayer, this)) return;
        if (IsAlive(owner)) transform.SetPositionAndRotation(owner!.transform.position, owner.transform.rotation);
        BindFollows(FindType.Target, target);
        if (dollyCartMap is not null)
            foreach (var cart in dollyCartMap.Values)
            {
                if (!IsAlive(cart)) continue;
                // Carts go back to the start of their path and wait disabled; OnCameraActivated
                // enables each when its camera's turn comes.
                cart.SetCartPosition(0f);
                cart.enabled = false;
            }
        VMCameraWrapper.Instance?.SetIdleActive(false);
        SleepObject().SetActive(true);
        playStateAction?.Invoke(this, StatePlaying);
        curSpeedInfo = null;
        curSpeedIndex = -1;
        delayElapseTime = 0f;
        isTickSpeed = false;
        if (speeds.Count > 0)
        {
            defTimeScale = Time.timeScale;
            startTimeSpeed = 1f;
            NextStep();
        }
        curPlayer = this;
    }

    public void Stop()
    {
        if (!ReferenceEquals(curPlayer, this)) return;
        // Puts back the scale saved by Play, since the last step's speed stays in force until
        // here.
        if (defTimeScale != 0f) Time.timeScale = defTimeScale;
        defTimeScale = 0f;
        SleepObject().SetActive(false);
        VMCameraWrapper.Instance?.SetIdleActive(true);
        playStateAction?.Invoke(this, StateStopped);
        curPlayer = null;
    }

    public void Clear()
    {
        foreach (var info in follows)
        {
            if (info is null || !IsAlive(info.vmCam)) continue;
            // Lets go of the characters' transforms only. Custom and animation bindings stay,
            // because Awake alone makes them and a later Play still needs them.
            if (info.followType is FindType.Self or FindType.Target) info.vmCam!.Follow = null;
            if (info.lookType is FindType.Self or FindType.Target) info.vmCam!.LookAt = null;
        }
        // Stop comes before the callback is dropped, so a feature cleared while playing still
        // reports that it stopped.
        Stop();
        playStateAction = null;
    }

    public void Dispose()
    {
        Clear();
        dollyCartMap?.Clear();
        // The maps become null, not just empty; Play, BindClip and OnCameraActivated check for
        // that and skip their work.
        dollyCartMap = null;
        aniMap?.Clear();
        aniMap = null;
        Destroy(gameObject);
    }

    /// <summary>
    /// Applies the rows whose follow or look type equals the given kind; the two halves of a row
    /// are independent. Without a live character the Self and Target kinds change nothing, but a
    /// live character lacking the named attach point sets the camera's target to null.
    /// </summary>
    private void BindFollows(FindType kind, CharacterWrapper? character)
    {
        bool needsCharacter = kind is FindType.Self or FindType.Target;
        if (needsCharacter && !IsAlive(character)) return;
        foreach (var info in follows)
        {
            if (info is null || !IsAlive(info.vmCam)) continue;
            var cam = info.vmCam!;
            if (info.followType == kind)
            {
                if (needsCharacter) cam.Follow = character!.GetDummy(info.followName);
                else if (kind == FindType.Custom) cam.Follow = info.follow;
                else if (kind == FindType.Animation) BindClip(cam, info.followClip);
            }
            if (info.lookType == kind)
            {
                if (needsCharacter) cam.LookAt = character!.GetDummy(info.lookName);
                else if (kind == FindType.Custom) cam.LookAt = info.look;
                else if (kind == FindType.Animation) BindClip(cam, info.lookClip);
            }
        }
    }

    private void BindClip(VirtualCameraBase cam, AnimationClip? clip)
    {
        var anim = cam.GetComponent<Engine.Animation>() ?? cam.gameObject.AddComponent<Engine.Animation>();
        // The clip is only prepared here; OnCameraActivated plays it, so it starts with its camera
        // and not when the object wakes.
        anim.playAutomatically = false;
        anim.clip = clip;
        if (aniMap is not null) aniMap[cam] = anim;
    }

    private void OnCameraActivated(VirtualCameraBase incoming, VirtualCameraBase? outgoing)
    {
        if (dollyCartMap is not null && dollyCartMap.TryGetValue(incoming, out var cart) && IsAlive(cart)) cart.enabled = true;
        if (aniMap is not null && aniMap.TryGetValue(incoming, out var anim) && IsAlive(anim)) anim.Play();
    }

    protected override void LateUpdate()
    {
        if (curSpeedInfo is not null) TickSpeed(Time.deltaTime);
        // Playback ends by itself only when the blend list is complete and no step is left.
        // Without a blend list, it lasts until Stop is called.
        if (blendListVMCam is not null && blendListVMCam.IsComplete && curSpeedInfo is null) Stop();
    }

    /// <summary>
    /// Waits out the step's delay, then eases or cuts to its speed. The time passed in is scaled,
    /// so slow motion also stretches delays and durations.
    /// </summary>
    private void TickSpeed(float dt)
    {
        var step = curSpeedInfo!;
        if (!isTickSpeed)
        {
            delayElapseTime += dt;
            if (delayElapseTime < step.delay) return;
            isTickSpeed = true;
            // The clock restarts for the easing, and this frame's time is added below. With a
            // delay of 0.5 and frames of 0.2, the third frame ends the wait and already counts 0.2
            // towards the duration.
            delayElapseTime = 0f;
        }
        var curve = step.BlendCurve;
        if (curve is null)
        {
            if (defTimeScale != 0f) SetTimeScale(defTimeScale * step.speed);
            NextStep();
            return;
        }
        delayElapseTime += dt;
        // A step without a duration takes effect at once rather than dividing by zero.
        float t = step.duration > 0f ? delayElapseTime / step.duration : 1f;
        // Goes from the starting speed to the step's speed by the clamped curve value. From 1 to
        // 0.2 with the curve at 0.5 this gives 0.6, which is then multiplied by the saved time
        // scale.
        float value = startTimeSpeed + (step.speed - startTimeSpeed) * Mathf.Clamp01(curve.Evaluate(t));
        if (defTimeScale != 0f) SetTimeScale(value * defTimeScale);
        if (t >= 1f)
        {
            startTimeSpeed = value;
            NextStep();
        }
    }

    // The engine rejects a negative scale; an authored negative speed stops time instead of failing every frame.
    private static void SetTimeScale(float value) => Time.timeScale = value > 0f ? value : 0f;

    private void NextStep()
    {
        delayElapseTime = 0f;
        isTickSpeed = false;
        curSpeedIndex++;
        // Null after the last step stops the ticking and allows LateUpdate to end the feature.
        curSpeedInfo = curSpeedIndex < speeds.Count ? speeds[curSpeedIndex] : null;
    }
}
