/*
 * Wraps a character's animator, collider and attach points so that callers need not check whether
 * those still exist. Awake fills in a missing binder or animator from the same object and caches
 * clip lengths by name; later calls do nothing or return a neutral value when the part is gone.
 */
using Engine;

namespace Game;

/// <summary>
/// The scripts' handle on a character: its animation state machine and clip lengths, its box collider and its
/// named attach points.
/// </summary>
public class CharacterWrapper : MonoBehaviour
{
    public DummyBinder? dummyBinder;
    public Animator? animator;
    public BoxCollider? boxCollider;
    public Action<string>? AnimationFinishedEvent;

    /// <summary>
    /// The last integer parameter set, kept so that OnEnable can apply it again.
    /// </summary>
    private string curStateName = string.Empty;
    private int curStateValue;
    private readonly Dictionary<string, float> clipLengthMap = new();

    public float AnimatorSpeed
    {
        get => IsAlive(animator) ? animator!.speed : 0f;
        set { if (IsAlive(animator)) animator!.speed = value; }
    }

    public bool EnableBox
    {
        get => IsAlive(boxCollider) && boxCollider!.enabled;
        set { if (IsAlive(boxCollider)) boxCollider!.enabled = value; }
    }

    protected override void Awake()
    {
        if (!IsAlive(dummyBinder)) dummyBinder = GetComponent<DummyBinder>();
        if (!IsAlive(animator)) animator = GetComponent<Animator>();
        clipLengthMap.Clear();
        var controller = IsAlive(animator) ? animator!.runtimeAnimatorController : null;
        // Keyed by clip name; when two clips share a name, the later one's length is kept.
        if (IsAlive(controller))
            foreach (var clip in controller!.animationClips) clipLengthMap[clip.name] = clip.length;
    }

    protected override void OnEnable()
    {
        // An animator can lose its parameter values while its object is inactive, so the last one
        // is set again. Only one name is remembered.
        if (!string.IsNullOrEmpty(curStateName) && IsAlive(animator)) animator!.SetInteger(curStateName, curStateValue);
    }

    public void SetActive(bool value)
    {
        if (gameObject.activeSelf != value) gameObject.SetActive(value);
    }

    public void SetAnimatorInteger(string name, int value)
    {
        // Stored even without a live animator, so the value can still take effect at the next
        // enable.
        curStateName = name;
        curStateValue = value;
        if (IsAlive(animator)) animator!.SetInteger(name, value);
    }

    public void GetAnimatorInteger(string name)
    {
        if (IsAlive(animator)) animator!.GetInteger(name);
    }

    /// <summary>
    /// Looks up a clip name, not a state name of the controller; an unknown name gives 0.
    /// </summary>
    public float GetAnimationLength(string stateName) => clipLengthMap.TryGetValue(stateName, out var len) ? len : 0f;

    public void PlayAnimator(string stateName) => PlayAnimator(stateName, 0f);

    public void PlayAnimator(string stateName, float normalizedTime)
    {
        if (IsAlive(animator)) animator!.Play(stateName, 0, normalizedTime);
    }

    public Transform? GetDummy(string name) => IsAlive(dummyBinder) ? dummyBinder!.GetDummy(name) : null;

    public Vector3 GetBoxSize()
    {
        var size = IsAlive(boxCollider) ? boxCollider!.size : Vector3.one;
        // Scales all three sides by x alone, which fits uniform scaling. Without a collider, a
        // scale of 2 gives a size of 2 on each side.
        return size * transform.localScale.x;
    }

    public void Dispose() => Destroy(gameObject);
}
