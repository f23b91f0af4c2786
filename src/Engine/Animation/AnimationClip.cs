namespace Engine;

public enum WrapMode { Once = 1, Loop = 2, PingPong = 4, Default = 0, ClampForever = 8 }

/// <summary>A named animation of a fixed length. Only its timing is kept; no curves are sampled.</summary>
public sealed class AnimationClip : EngineObject
{
    [SerializeField] private float m_Length = 1f;
    [SerializeField] private bool m_Loop;
    [SerializeField] private float m_FrameRate = 30f;

    public AnimationClip() => name = string.Empty;

    public float length { get => m_Length; set => m_Length = MathF.Max(0f, value); }
    public bool isLooping { get => m_Loop; set => m_Loop = value; }
    public float frameRate { get => m_FrameRate; set => m_FrameRate = value; }
    public WrapMode wrapMode { get => m_Loop ? WrapMode.Loop : WrapMode.Once; set => m_Loop = value == WrapMode.Loop || value == WrapMode.PingPong; }
}

/// <summary>One state of a controller: a name, the clip it plays and whether it loops.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = string.Empty;
    public AnimationClip? motion;
    public float speed = 1f;
}

/// <summary>The states of an animation state machine; the first one is the entry state.</summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    public List<AnimatorState> states = new();

    public RuntimeAnimatorController() => name = string.Empty;

    /// <summary>Every clip the states use, in state order (a clip used twice appears twice).</summary>
    public AnimationClip[] animationClips
        => states.Select(s => s.motion).Where(IsAlive).Select(c => c!).ToArray();

    internal AnimatorState? Find(string stateName) => states.FirstOrDefault(s => s.name == stateName);
}
