namespace Engine;

/// <summary>The state a layer plays: its name's hash, its clip length, loop flag and normalised time.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float length, bool loop, float normalizedTime)
    {
        this.name = name;
        fullPathHash = Animator.StringToHash(name);
        shortNameHash = fullPathHash;
        this.length = length;
        this.loop = loop;
        this.normalizedTime = normalizedTime;
    }

    private readonly string name;
    public int fullPathHash { get; }
    public int shortNameHash { get; }
    public float length { get; }
    public bool loop { get; }
    /// <summary>Elapsed time over the clip length: 1 at the end of the first pass, above it afterwards.</summary>
    public float normalizedTime { get; }
    public bool IsName(string stateName) => stateName == name;
}

/// <summary>
/// An animation state machine reduced to its timing: one layer playing one state of the controller, integer,
/// float and bool parameters, and a playback speed. Transitions are not modelled; <see cref="Play"/> changes state.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    public RuntimeAnimatorController? runtimeAnimatorController;
    [SerializeField] private float m_Speed = 1f;

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, bool> bools = new();
    private AnimatorState? current;
    private float stateTime;

    public float speed { get => m_Speed; set => m_Speed = value; }

    public static int StringToHash(string name) => StringComparer.Ordinal.GetHashCode(name ?? string.Empty);

    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Plays <paramref name="stateName"/> from <paramref name="normalizedTime"/>; an unknown state is ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var state = runtimeAnimatorController?.Find(stateName);
        if (state is null)
        {
            Debug.LogWarning($"Animator.Play: no state \"{stateName}\"");
            return;
        }
        current = state;
        stateTime = normalizedTime * Length(state);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureState();
        if (current is null) return new AnimatorStateInfo(string.Empty, 0f, false, 0f);
        float len = Length(current);
        return new AnimatorStateInfo(current.name, len, current.motion?.isLooping ?? false, len > 0f ? stateTime / len : 1f);
    }

    private static float Length(AnimatorState s) => IsAlive(s.motion) ? s.motion!.length : 0f;

    private void EnsureState()
    {
        if (current is null && runtimeAnimatorController is { states.Count: > 0 } c) current = c.states[0];
    }

    protected override void OnEnable()
    {
        // A re-enabled machine starts again from its entry state, parameters kept.
        current = null;
        stateTime = 0f;
    }

    protected override void Update()
    {
        EnsureState();
        if (current is null) return;
        stateTime += Time.deltaTime * m_Speed * current.speed;
    }
}
