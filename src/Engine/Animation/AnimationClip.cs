namespace Engine;

public enum WrapMode { Once = 1, Loop = 2, PingPong = 4, Default = 0, ClampForever = 8 }

/// <summary>
/// One animated value of a clip: the object at <see cref="path"/> under the animated root ("" for the root
/// itself) and its property: "position.x|y|z", "rotation.x|y|z" (local Euler degrees), "scale.x|y|z", "active"
/// (above 0.5 is active) or "color.r|g|b|a" (the colour of its renderer's own material).
/// </summary>
[Serializable]
public sealed class AnimationClipCurve
{
    public string path = string.Empty;
    public string property = string.Empty;
    public AnimationCurve curve = new();

    public AnimationClipCurve() { }

    public AnimationClipCurve(string path, string property, AnimationCurve curve)
    {
        this.path = path;
        this.property = property;
        this.curve = curve;
    }
}

/// <summary>A named animation of a fixed length: float curves on the transforms, active flags and colours of a tree.</summary>
public sealed class AnimationClip : EngineObject
{
    [SerializeField] private float m_Length = 1f;
    [SerializeField] private bool m_Loop;
    [SerializeField] private bool m_PingPong;
    [SerializeField] private float m_FrameRate = 30f;
    [SerializeField] private List<AnimationClipCurve> m_Curves = new();

    public AnimationClip() => name = string.Empty;

    public float length { get => m_Length; set => m_Length = MathF.Max(0f, value); }
    public bool isLooping { get => m_Loop; set => m_Loop = value; }
    public float frameRate { get => m_FrameRate; set => m_FrameRate = value; }

    public WrapMode wrapMode
    {
        get => m_PingPong ? WrapMode.PingPong : m_Loop ? WrapMode.Loop : WrapMode.Once;
        set { m_Loop = value == WrapMode.Loop || value == WrapMode.PingPong; m_PingPong = value == WrapMode.PingPong; }
    }

    public IReadOnlyList<AnimationClipCurve> curves => m_Curves;

    public void SetCurve(string relativePath, string propertyName, AnimationCurve curve)
    {
        m_Curves.RemoveAll(c => c.path == relativePath && c.property == propertyName);
        if (curve is not null) m_Curves.Add(new AnimationClipCurve(relativePath, propertyName, curve));
        bindings = null;
    }

    /// <summary>The clip's time for a play time: wrapped by the clip's mode, held at the end otherwise.</summary>
    public float LocalTime(float playTime)
    {
        if (m_Length <= 0f) return 0f;
        if (m_PingPong) return Mathf.PingPong(playTime, m_Length);
        if (m_Loop) return Mathf.Repeat(playTime, m_Length);
        return Math.Clamp(playTime, 0f, m_Length);
    }

    /// <summary>Poses <paramref name="root"/>'s tree as this clip has it at <paramref name="playTime"/>.</summary>
    public void SampleAnimation(GameObject root, float playTime) => Bind(root).Apply(LocalTime(playTime), 1f);

    private ClipBinding? bindings;

    /// <summary>The clip's curves resolved against one tree, kept while the tree stays the same.</summary>
    internal ClipBinding Bind(GameObject root)
    {
        if (bindings is null || !ReferenceEquals(bindings.Root, root) || !bindings.Valid) bindings = new ClipBinding(this, root);
        return bindings;
    }
}

/// <summary>A clip's curves with their target objects found once, so sampling a frame only evaluates and writes.</summary>
internal sealed class ClipBinding
{
    private enum Kind { Position, Rotation, Scale, Active, Color }

    private readonly struct Target
    {
        public readonly Transform transform;
        public readonly Kind kind;
        public readonly int axis;
        public readonly AnimationCurve curve;

        public Target(Transform t, Kind k, int axis, AnimationCurve c) { transform = t; kind = k; this.axis = axis; curve = c; }
    }

    private readonly Target[] targets;
    public GameObject Root { get; }

    public ClipBinding(AnimationClip clip, GameObject root)
    {
        Root = root;
        var list = new List<Target>();
        foreach (var c in clip.curves)
        {
            var t = string.IsNullOrEmpty(c.path) ? root.transform : root.transform.Find(c.path);
            if (t is null || c.curve is null || !TryParse(c.property, out var kind, out int axis)) continue;
            list.Add(new Target(t, kind, axis, c.curve));
        }
        targets = list.ToArray();
    }

    public bool Valid
    {
        get
        {
            foreach (var t in targets) if (!EngineObject.IsAlive(t.transform)) return false;
            return EngineObject.IsAlive(Root);
        }
    }

    private static bool TryParse(string property, out Kind kind, out int axis)
    {
        axis = 0;
        kind = Kind.Position;
        if (property == "active") { kind = Kind.Active; return true; }
        int dot = property.IndexOf('.');
        if (dot < 0 || dot != property.Length - 2) return false;
        char a = property[^1];
        switch (property[..dot])
        {
            case "position": kind = Kind.Position; break;
            case "rotation": kind = Kind.Rotation; break;
            case "scale": kind = Kind.Scale; break;
            case "color":
                kind = Kind.Color;
                axis = "rgba".IndexOf(a);
                return axis >= 0;
            default: return false;
        }
        axis = "xyz".IndexOf(a);
        return axis >= 0;
    }

    /// <summary>Writes the curves at clip time <paramref name="t"/>, blended over the present values by <paramref name="weight"/>.</summary>
    public void Apply(float t, float weight)
    {
        foreach (var target in targets)
        {
            float v = target.curve.Evaluate(t);
            var tr = target.transform;
            switch (target.kind)
            {
                case Kind.Position:
                {
                    var p = tr.localPosition;
                    p[target.axis] = Mathf.LerpUnclamped(p[target.axis], v, weight);
                    tr.localPosition = p;
                    break;
                }
                case Kind.Rotation:
                {
                    var e = tr.localEulerAngles;
                    e[target.axis] = weight >= 1f ? v : Mathf.LerpAngle(e[target.axis], v, weight);
                    tr.localEulerAngles = e;
                    break;
                }
                case Kind.Scale:
                {
                    var s = tr.localScale;
                    s[target.axis] = Mathf.LerpUnclamped(s[target.axis], v, weight);
                    tr.localScale = s;
                    break;
                }
                case Kind.Active:
                    if (weight >= 0.5f)
                    {
                        bool on = v > 0.5f;
                        if (tr.gameObject.activeSelf != on) tr.gameObject.SetActive(on);
                    }
                    break;
                case Kind.Color:
                    if (tr.GetComponent<Renderer>() is { } r)
                    {
                        var m = r.material;
                        var c = m.color;
                        c[target.axis] = Mathf.LerpUnclamped(c[target.axis], v, weight);
                        m.color = c;
                    }
                    break;
            }
        }
    }
}

/// <summary>A condition of a transition on one parameter.</summary>
public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = string.Empty;
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public float threshold;
}

/// <summary>
/// A way from one state (or from any state when <see cref="from"/> is empty) to another: taken when all its
/// conditions hold and, with an exit time, once the source has played that much of its clip (normalised); the
/// states cross-fade over <see cref="duration"/> seconds.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string from = string.Empty;
    public string to = string.Empty;
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration = 0.25f;
}

public enum AnimatorParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

[Serializable]
public sealed class AnimatorParameter
{
    public string name = string.Empty;
    public AnimatorParameterType type = AnimatorParameterType.Int;
    public float defaultValue;
}

/// <summary>One state of a controller: a name, the clip it plays and its speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = string.Empty;
    public AnimationClip? motion;
    public float speed = 1f;
}

/// <summary>The states, parameters and transitions of an animation state machine; the first state is the entry state.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    public List<AnimatorState> states = new();
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorTransition> transitions = new();

    public RuntimeAnimatorController() => name = string.Empty;

    /// <summary>Every clip the states use, in state order (a clip used twice appears twice).</summary>
    public AnimationClip[] animationClips
        => states.Select(s => s.motion).Where(IsAlive).Select(c => c!).ToArray();

    internal AnimatorState? Find(string stateName) => states.FirstOrDefault(s => s.name == stateName);
}
