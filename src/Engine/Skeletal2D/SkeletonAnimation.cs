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
    internal long Completions;
}

/// <summary>
/// The tracks of a skeleton: each plays one animation; <see cref="Complete"/> is raised each time a track
/// reaches the end of its animation (every pass when it loops).
/// </summary>
public sealed class AnimationState
{
    private readonly SortedDictionary<int, TrackEntry> tracks = new();
    private readonly Func<string, float> durationOf;
    private readonly Func<string, SkeletonAnimationData?> dataOf;

    internal AnimationState(Func<string, float> durationOf, Func<string, SkeletonAnimationData?>? dataOf = null)
    {
        this.durationOf = durationOf;
        this.dataOf = dataOf ?? (_ => null);
    }

    public event Action<TrackEntry>? Complete;

    /// <summary>At most this many completions (and passes of events) of one track are told per update.</summary>
    public const int MaxToldPerUpdate = 64;

    /// <summary>Raised with the event's name each time a track's play time passes an event of its animation.</summary>
    public event Action<TrackEntry, string>? Event;

    internal SortedDictionary<int, TrackEntry>.ValueCollection Tracks => tracks.Values;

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
            float before = e.TrackTime;
            e.TrackTime += delta;
            if (Event is not null && dataOf(e.Animation) is { events.Count: > 0 } data) RaiseEvents(e, data, before);
            if (!(e.AnimationEnd > 0f) || !float.IsFinite(e.AnimationEnd)) continue;
            // Counted, not stepped: a very short loop passes its end many times in one frame, and only the
            // last few of those are told.
            double done = Math.Floor((double)e.TrackTime / e.AnimationEnd);
            if (double.IsNaN(done)) continue;
            long passes = e.Loop ? (long)Math.Clamp(done, 0d, 9e18) : done >= 1d ? 1 : 0;
            if (passes <= e.Completions) continue;
            long told = Math.Min(passes - e.Completions, MaxToldPerUpdate);
            e.Completions = passes;
            for (long i = 0; i < told; i++) Complete?.Invoke(e);
        }
    }

    // Every event whose time, repeated each pass when the track loops, falls in (before, now].
    private void RaiseEvents(TrackEntry e, SkeletonAnimationData data, float before)
    {
        float d = data.duration, now = e.TrackTime;
        bool passes = d > 0f && float.IsFinite(d) && e.Loop;
        long first = passes ? (long)Math.Clamp(Math.Floor((double)before / d), 0d, long.MaxValue / 2) : 0;
        long last = passes ? (long)Math.Clamp(Math.Floor((double)now / d), 0d, long.MaxValue / 2) : 0;
        first = Math.Max(first, last - MaxToldPerUpdate + 1);
        for (long pass = first; pass <= last; pass++)
            foreach (var (t, name) in data.events)
            {
                float at = pass * d + t;
                if (at > before && at <= now || (before == 0f && at == 0f && pass == 0)) Event!(e, name);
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
/// A 2D skeletal animation: the skeleton asset it poses, the starting animation (<see cref="AnimationName"/>,
/// played from the start each time the object is enabled) and its loop flag. Each frame the tracks advance and,
/// over the setup pose, each track's animation is applied in track order; a sibling <see cref="SkeletonRenderer"/>
/// draws the slots. Without an asset only the timing of <see cref="animations"/> is kept.
/// </summary>
public sealed class SkeletonAnimation : MonoBehaviour
{
    public SkeletonData? skeletonData;
    public List<SkeletonAnimationInfo> animations = new();
    public string AnimationName = string.Empty;
    public bool loop;
    public float timeScale = 1f;
    private AnimationState? state;
    private Skeleton? skeleton;

    public AnimationState AnimationState => state ??= new AnimationState(DurationOf, DataOf);

    /// <summary>The live pose; null without a skeleton asset.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            if (!IsAlive(skeletonData)) return skeleton = null;
            if (skeleton is null || !ReferenceEquals(skeleton.Data, skeletonData)) skeleton = new Skeleton(skeletonData!);
            return skeleton;
        }
    }

    private SkeletonAnimationData? DataOf(string name)
        => IsAlive(skeletonData) && skeletonData!.animations.TryGetValue(name, out var a) ? a : null;

    private float DurationOf(string name) => DataOf(name)?.duration ?? animations.FirstOrDefault(a => a.name == name)?.duration ?? 0f;

    protected override void Awake()
    {
        if (GetComponent<SkeletonRenderer>() is null) gameObject.AddComponent<SkeletonRenderer>();
    }

    /// <summary>Poses the skeleton from the tracks as they stand.</summary>
    public void ApplyTracks()
    {
        var sk = Skeleton;
        if (sk is null) return;
        sk.SetToSetupPose();
        foreach (var e in AnimationState.Tracks)
            if (DataOf(e.Animation) is { } anim) sk.Apply(anim, e.TrackTime, e.Loop);
        sk.UpdateWorldTransform();
    }

    protected override void OnEnable()
    {
        AnimationState.ClearTracks();
        if (!string.IsNullOrEmpty(AnimationName)) AnimationState.SetAnimation(0, AnimationName, loop);
    }

    protected override void Update()
    {
        AnimationState.Update(Time.deltaTime * timeScale);
        ApplyTracks();
    }
}
