/*
 * Runs a controller's state machine and poses the object's tree from it. Update advances the
 * clocks, finishes a fade that has run its time, looks for a new transition only when no fade is
 * running, and samples last so the pose shows the state just chosen. The current state and, during
 * a fade, the next one each have their own clock in unwrapped seconds. Parameters live in separate
 * stores by type, and the controller's defaults are merged in without replacing values already
 * set.
 */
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
/// An animation state machine: one layer playing one state of the controller, integer, float, bool and trigger
/// parameters, transitions on conditions with exit times and cross-fades, and a playback speed. Each frame it
/// advances the state (and the state faded to), takes the first transition that holds, and poses its object's
/// tree from the clips.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    public RuntimeAnimatorController? runtimeAnimatorController;
    [SerializeField] private float m_Speed = 1f;

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> triggers = new();
    /// <summary>
    /// The controller whose defaults were last merged, so the merge is not repeated on each read.
    /// </summary>
    private RuntimeAnimatorController? defaultsOf;
    private AnimatorState? current;
    private float stateTime;
    private AnimatorState? next;
    private float nextTime;
    private float fadeTime;
    private float fadeDuration;

    public float speed { get => m_Speed; set => m_Speed = value; }

    /// <summary>
    /// .NET randomises string hashes per process, so a hash is only good for comparison within one
    /// run and must not be saved.
    /// </summary>
    public static int StringToHash(string name) => StringComparer.Ordinal.GetHashCode(name ?? string.Empty);

    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) { Defaults(); return ints.TryGetValue(name, out var v) ? v : 0; }
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) { Defaults(); return floats.TryGetValue(name, out var v) ? v : 0f; }
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) { Defaults(); return bools.TryGetValue(name, out var v) && v; }
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);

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
        // Normalised time becomes seconds: 0.5 of a 2-second clip starts at 1. A state without a
        // clip starts at 0.
        stateTime = normalizedTime * Length(state);
        // Drops a running fade, which would otherwise go on and replace the state just chosen.
        next = null;
    }

    /// <summary>Fades from the present state to <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var state = runtimeAnimatorController?.Find(stateName);
        if (state is null)
        {
            Debug.LogWarning($"Animator.CrossFade: no state \"{stateName}\"");
            return;
        }
        // Gives the fade a source state even when this is called before the first Update. A fade
        // already running has its target replaced, while the current state stays the source.
        EnsureState();
        StartFade(state, duration);
    }

    public bool IsInTransition(int layerIndex) => next is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnsureState();
        return Info(current, stateTime);
    }

    /// <summary>The state being faded to; an empty record when no transition runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => Info(next, nextTime);

    private static AnimatorStateInfo Info(AnimatorState? s, float t)
    {
        if (s is null) return new AnimatorStateInfo(string.Empty, 0f, false, 0f);
        float len = Length(s);
        // The time is not wrapped, so 3 seconds into a 2-second clip reads 1.5. A state with no
        // length reads 1, as if finished.
        return new AnimatorStateInfo(s.name, len, s.motion?.isLooping ?? false, len > 0f ? t / len : 1f);
    }

    private static float Length(AnimatorState s) => IsAlive(s.motion) ? s.motion!.length : 0f;

    private void EnsureState()
    {
        // Without a controller or states current stays null, and Update then does nothing.
        if (current is null && runtimeAnimatorController is { states.Count: > 0 } c) current = c.states[0];
    }

    // Parameters not set yet read as the controller's defaults.
    private void Defaults()
    {
        var c = runtimeAnimatorController;
        if (c is null || ReferenceEquals(c, defaultsOf)) return;
        defaultsOf = c;
        // TryAdd lets a value set earlier win over the default, also after a change of controller.
        // Triggers get no default, so they start unset.
        foreach (var p in c.parameters)
        {
            switch (p.type)
            {
                case AnimatorParameterType.Int: ints.TryAdd(p.name, (int)p.defaultValue); break;
                case AnimatorParameterType.Float: floats.TryAdd(p.name, p.defaultValue); break;
                case AnimatorParameterType.Bool: bools.TryAdd(p.name, p.defaultValue != 0f); break;
            }
        }
    }

    private void StartFade(AnimatorState to, float duration)
    {
        next = to;
        nextTime = 0f;
        fadeTime = 0f;
        fadeDuration = MathF.Max(0f, duration);
        // A zero duration switches at once, so IsInTransition never reports it and Sample has no
        // zero-length fade to divide by.
        if (fadeDuration == 0f) EndFade();
    }

    private void EndFade()
    {
        current = next;
        // The target keeps the time it gained during the fade, so its clip goes on without a jump.
        // This needs next to be set.
        stateTime = nextTime;
        next = null;
    }

    protected override void OnEnable()
    {
        // A re-enabled machine starts again from its entry state, parameters kept.
        current = null;
        next = null;
        stateTime = 0f;
    }

    protected override void Update()
    {
        EnsureState();
        if (current is null) return;
        Defaults();
        float dt = Time.deltaTime * m_Speed;
        // Each state's speed scales only its own clock, while the fade follows the Animator's
        // speed alone. With m_Speed 2 and a 0.1-second frame, a state of speed 0.5 gains 0.1 and
        // the fade gains 0.2.
        stateTime += dt * current.speed;
        if (next is not null)
        {
            nextTime += dt * next.speed;
            fadeTime += dt;
            if (fadeTime >= fadeDuration) EndFade();
        }
        // EndFade may just have cleared next, so a finished fade can be followed by a new
        // transition in the same frame.
        if (next is null) TakeTransition();
        Sample();
    }

    private void TakeTransition()
    {
        var c = runtimeAnimatorController!;
        // A state with no length counts as played once, so any exit time up to 1 is already met.
        float normalized = Length(current!) > 0f ? stateTime / Length(current!) : 1f;
        foreach (var tr in c.transitions)
        {
            if (tr.from.Length > 0 && tr.from != current!.name) continue;
            // An any-state transition into the state already playing is skipped; otherwise it
            // would restart that state for as long as its conditions held.
            if (tr.from.Length == 0 && tr.to == current!.name) continue;
            // With an exit time the conditions may be empty: 0.75 on a 2-second clip opens at 1.5
            // seconds. Without one, a transition that has no conditions is never taken.
            if (tr.hasExitTime ? normalized < tr.exitTime : tr.conditions.Count == 0) continue;
            if (!tr.conditions.TrueForAll(Holds)) continue;
            var to = c.Find(tr.to);
            if (to is null) continue;
            // Triggers are used up only by the transition actually taken, so others stay set until
            // they are used or reset. Removing the name of an ordinary parameter does nothing.
            foreach (var cond in tr.conditions) triggers.Remove(cond.parameter);
            StartFade(to, tr.duration);
            return;
        }
    }

    private bool Holds(AnimatorCondition cond)
    {
        string n = cond.parameter;
        // A set trigger satisfies If and fails every other mode, whatever other parameter has the
        // same name.
        if (triggers.Contains(n)) return cond.mode == AnimatorConditionMode.If;
        // Looks in ints, then floats, then bools; true reads as 1. An unknown name or unset
        // trigger reads as 0, so IfNot holds for it.
        float v = ints.TryGetValue(n, out var i) ? i : floats.TryGetValue(n, out var f) ? f : bools.TryGetValue(n, out var b) && b ? 1f : 0f;
        return cond.mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > cond.threshold,
            AnimatorConditionMode.Less => v < cond.threshold,
            AnimatorConditionMode.Equals => v == cond.threshold,
            AnimatorConditionMode.NotEqual => v != cond.threshold,
            _ => false,
        };
    }

    private void Sample()
    {
        var go = gameObject;
        // The current state must be written first at full weight, because the next one blends over
        // the values it finds in the tree. At 0.1 seconds of a 0.25-second fade the weight is 0.4,
        // so positions 0 and 10 give 4.
        if (IsAlive(current!.motion)) current.motion!.Bind(go).Apply(current.motion.LocalTime(stateTime), 1f);
        if (next is not null && IsAlive(next.motion))
            next.motion!.Bind(go).Apply(next.motion.LocalTime(nextTime), fadeDuration > 0f ? fadeTime / fadeDuration : 1f);
    }
}
