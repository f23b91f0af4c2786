namespace Engine;

/// <summary>One playing animation on one track of a skeleton.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, string animation, float duration, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        AnimationEnd = duration;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public string Animation { get; }
    public float AnimationEnd { get; }
    public bool Loop { get; set; }
    public float TrackTime { get; internal set; }
    internal int Completions;
}

/// <summary>
/// The tracks of a skeleton: each plays one animation; <see cref="Complete"/> is raised each time a track
/// reaches the end of its animation (every pass when it loops).
/// </summary>
public sealed class AnimationState
{
    private readonly SortedDictionary<int, TrackEntry> tracks = new();
    private readonly Func<string, float> durationOf;

    internal AnimationState(Func<string, float> durationOf) => this.durationOf = durationOf;

    public event Action<TrackEntry>? Complete;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var entry = new TrackEntry(trackIndex, animationName, durationOf(animationName), loop);
        tracks[trackIndex] = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => tracks.TryGetValue(trackIndex, out var e) ? e : null;

    public void ClearTracks() => tracks.Clear();

    public void Update(float delta)
    {
        foreach (var e in tracks.Values.ToArray())
        {
            e.TrackTime += delta;
            if (e.AnimationEnd <= 0f) continue;
            int passes = (int)(e.TrackTime / e.AnimationEnd);
            if (!e.Loop) passes = Math.Min(passes, 1);
            while (e.Completions < passes)
            {
                e.Completions++;
                Complete?.Invoke(e);
            }
        }
    }
}

/// <summary>Animation timing of one 2D skeleton.</summary>
[Serializable]
public sealed class SkeletonAnimationInfo
{
    public string name = string.Empty;
    public float duration = 1f;
}

/// <summary>
/// A 2D skeletal animation reduced to timing: named animations with their durations, the starting animation
/// (<see cref="AnimationName"/>, played from the start each time the object is enabled) and its loop flag.
/// </summary>
public sealed class SkeletonAnimation : MonoBehaviour
{
    public List<SkeletonAnimationInfo> animations = new();
    public string AnimationName = string.Empty;
    public bool loop;
    public float timeScale = 1f;
    private AnimationState? state;

    public AnimationState AnimationState => state ??= new AnimationState(DurationOf);

    private float DurationOf(string name) => animations.FirstOrDefault(a => a.name == name)?.duration ?? 0f;

    protected override void OnEnable()
    {
        AnimationState.ClearTracks();
        if (!string.IsNullOrEmpty(AnimationName)) AnimationState.SetAnimation(0, AnimationName, loop);
    }

    protected override void Update() => AnimationState.Update(Time.deltaTime * timeScale);
}
