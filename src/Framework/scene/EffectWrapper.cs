/*
 * Ties a run of the effect to the active state of its object: Play activates it, OnEnable resets
 * the run's state, and Update polls IsFinished until the run is over. The end is reported through
 * playFinishedAction, after which autoStop deactivates the object. Awake hooks the skeleton events
 * and stores the authored trail widths that SetScale works from.
 */
using Engine;

namespace Game;

/// <summary>Called once per run when an effect has finished.</summary>
public delegate void PlayFinishedAction(EffectWrapper inst);

/// <summary>
/// The scripts' handle on a visual effect: starts and stops it, tells once per run when all its parts have
/// finished (or its life time is over), and scales it, trail widths included.
/// </summary>
public class EffectWrapper : MonoBehaviour
{
    public float lifeTime;
    public ParticleSystem[]? particles;
    public Animator[]? animators;
    public Engine.Animation[]? animations;
    public SkeletonAnimation[]? skeAnimations;
    public TrailRenderer[]? trails;
    public bool autoStop;
    public PlayFinishedAction? playFinishedAction;

    private bool isPlaying;
    private float elapseTime;
    /// <summary>
    /// Skeleton completions still awaited in this run; reset on enable and lowered by each Complete
    /// event.
    /// </summary>
    private int skeAnimationsCount;
    private readonly Dictionary<TrailRenderer, Keyframe[]> trailKeysMap = new();

    internal bool IsPlaying => isPlaying;

    protected override void Awake()
    {
        if (skeAnimations is not null)
            foreach (var ske in skeAnimations)
                if (IsAlive(ske)) ske.AnimationState.Complete += OnSkeletonComplete;
        if (trails is not null)
            foreach (var trail in trails)
                if (IsAlive(trail)) trailKeysMap[trail] = trail.widthCurve.keys;
    }

    protected override void OnEnable()
    {
        isPlaying = true;
        elapseTime = 0f;
        if (skeAnimations is not null) skeAnimationsCount = skeAnimations.Length;
    }

    protected override void OnDisable() => isPlaying = false;

    protected override void OnDestroy()
    {
        if (skeAnimations is null) return;
        foreach (var ske in skeAnimations)
            if (ske is not null) ske.AnimationState.Complete -= OnSkeletonComplete;
    }

    private void OnSkeletonComplete(TrackEntry entry) => skeAnimationsCount--;

    /// <summary>
    /// Starting works through OnEnable, so calling this on an effect that is already active does
    /// not restart it.
    /// </summary>
    public void Play()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    public void Stop()
    {
        if (!gameObject.activeSelf) return;
        // Trails are emptied before the object goes inactive, so old segments do not show at the
        // next start.
        if (trails is not null)
            foreach (var trail in trails)
                if (IsAlive(trail)) trail.Clear();
        gameObject.SetActive(false);
    }

    public void SetScale(float scale)
    {
        transform.localScale = new Vector3(scale, scale, scale);
        // The world scale includes the parents, so the trail width matches the effect's final
        // size. A scale of 2 under a parent of 1.5 gives 3, and a width key of 0.1 becomes 0.3.
        // The stored keys stay unchanged, so repeated calls do not add up.
        float s = transform.lossyScale.x;
        foreach (var (trail, keys) in trailKeysMap)
        {
            if (!IsAlive(trail)) continue;
            var scaled = new Keyframe[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                scaled[i] = keys[i];
                scaled[i].value = keys[i].value * s;
            }
            trail.widthCurve = new AnimationCurve(scaled);
        }
    }

    public void PlayAnimator(int index, string name)
    {
        if (animators is null || index < 0 || index >= animators.Length) return;
        var animator = animators[index];
        if (IsAlive(animator)) animator.Play(name);
    }

    public void Dispose()
    {
        playFinishedAction = null;
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (!isPlaying || !IsFinished()) return;
        // Cleared before the callback, so the end is reported once, and a callback that switches
        // the object off and on again starts a new run that stays marked as playing.
        isPlaying = false;
        playFinishedAction?.Invoke(this);
        if (autoStop) Stop();
    }

    /// <summary>
    /// A positive lifeTime alone decides the end. Otherwise each live part must be done, and an
    /// effect with no parts finishes at its first Update.
    /// </summary>
    private bool IsFinished()
    {
        if (lifeTime > 0f)
        {
            // Advances the clock as a side effect, so this must be called just once per frame.
            elapseTime += Time.deltaTime;
            return elapseTime >= lifeTime;
        }
        if (particles is not null)
            foreach (var p in particles)
                if (IsAlive(p) && !p.isStopped) return false;
        if (animators is not null)
            foreach (var a in animators)
            {
                if (!IsAlive(a)) continue;
                var info = a.GetCurrentAnimatorStateInfo(0);
                // Looks at layer 0 only. Normalized time passes 1 when the state has played
                // through once; a looping state keeps the effect running.
                if (info.loop || info.normalizedTime <= 1f) return false;
            }
        if (animations is not null)
            foreach (var a in animations)
                if (IsAlive(a) && a.isPlaying) return false;
        if (skeAnimations is not null)
        {
            foreach (var s in skeAnimations)
                if (IsAlive(s) && s.loop) return false;
            // Non-looping skeletons are judged by the events counted, not by asking each one.
            if (skeAnimationsCount > 0) return false;
        }
        return true;
    }
}
