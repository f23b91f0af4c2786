namespace Gui;

public enum TransitionProperty { X = 0, Y = 1, XY = 2, Width = 3, Height = 4, Alpha = 5, Scale = 6, Rotation = 7, Visible = 8 }

/// <summary>One keyframe of a track: at <see cref="time"/> seconds the property reaches <see cref="value"/>, eased from the previous one.</summary>
public struct Keyframe
{
    public float time;
    public Vector2 value;
    public EaseType ease;

    public Keyframe(float time, Vector2 value, EaseType ease = EaseType.Linear)
    {
        this.time = time;
        this.value = value;
        this.ease = ease;
    }
}

/// <summary>
/// Timed property tracks over the widgets of a panel, played on the UI clock: each track eases its target's
/// property between keyframes. Play may repeat, be delayed and call back at the end.
/// </summary>
public sealed class Transition
{
    public delegate void PlayCompleteCallback();
    public delegate void TransitionHook();

    private sealed class Track
    {
        public string targetName = "";
        public TransitionProperty property;
        public List<Keyframe> keys = new();
    }

    private readonly List<Track> tracks = new();
    private Tweener? clock;
    private PlayCompleteCallback? onComplete;
    private int timesLeft;
    // In time order, so hooks passed in one step run in the order of their labels.
    private readonly List<(string label, float time)> labels = new();
    private readonly Dictionary<string, TransitionHook> hooks = new();
    // Play time reached so far in this round; hooks fire for labels passed since.
    private float reached;

    public Transition(string name) => this.name = name ?? "";

    public string name { get; }
    public PanelWidget? owner { get; internal set; }
    public bool playing => clock is not null;
    public float totalDuration { get; private set; }
    public bool autoPlay { get; set; }

    /// <summary>Adds a track for the child named <paramref name="targetName"/> (empty: the owner itself).</summary>
    public void AddTrack(string targetName, TransitionProperty property, IEnumerable<Keyframe> keyframes)
    {
        var t = new Track { targetName = targetName ?? "", property = property };
        t.keys.AddRange(keyframes.OrderBy(k => k.time));
        if (t.keys.Count == 0) return;
        tracks.Add(t);
        totalDuration = MathF.Max(totalDuration, t.keys[^1].time);
    }

    /// <summary>Plays <paramref name="times"/> times (-1 forever) after <paramref name="delay"/>.</summary>
    public void Play(PlayCompleteCallback? complete = null, int times = 1, float delay = 0)
    {
        Stop(false, false);
        onComplete = complete;
        timesLeft = times;
        StartOnce(delay);
    }

    /// <summary>Names the moment <paramref name="time"/> seconds into the transition, for <see cref="SetHook"/>.</summary>
    public void AddLabel(string label, float time)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        if (!(time >= 0) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "a label's time is a finite number of seconds from 0");
        labels.RemoveAll(l => l.label == label);
        int at = labels.FindIndex(l => l.time > time);
        labels.Insert(at < 0 ? labels.Count : at, (label, time));
        totalDuration = MathF.Max(totalDuration, time);
    }

    /// <summary>Calls <paramref name="callback"/> each time playing passes the label; null removes the hook.</summary>
    public void SetHook(string label, TransitionHook? callback)
    {
        if (!labels.Exists(l => l.label == label)) throw new ArgumentException($"transition {name} has no label \"{label}\"", nameof(label));
        if (callback is null) hooks.Remove(label!);
        else hooks[label!] = callback;
    }

    private void StartOnce(float delay)
    {
        ApplyAt(0);
        reached = -1;
        clock = Tween.To(0f, totalDuration, totalDuration).SetEase(EaseType.Linear).SetDelay(delay).SetTarget(this)
            .OnUpdate(t => { ApplyAt(t.currentValue.x); Reach(t.currentValue.x); })
            .OnComplete(_ => Ended());
    }

    private void Reach(float time)
    {
        float from = reached;
        reached = MathF.Max(reached, time);
        if (hooks.Count == 0) return;
        // A hook may add labels or hooks, or stop the transition.
        for (int i = 0; i < labels.Count; i++)
        {
            var (label, at) = labels[i];
            if (at <= from || at > time || !hooks.TryGetValue(label, out var hook)) continue;
            hook();
            if (clock is null) return;
        }
    }

    private void Ended()
    {
        ApplyAt(totalDuration);
        Reach(totalDuration);
        // A hook stopped it.
        if (clock is null) return;
        clock = null;
        if (timesLeft > 0) timesLeft--;
        if (timesLeft != 0) { StartOnce(0); return; }
        var c = onComplete;
        onComplete = null;
        c?.Invoke();
    }

    /// <summary>Stops playing; <paramref name="setToEnd"/> applies the last keyframes, <paramref name="complete"/> runs the callback.</summary>
    public void Stop(bool setToEnd = true, bool complete = false)
    {
        if (clock is null) return;
        var c = clock;
        clock = null;
        c.Kill();
        if (setToEnd) ApplyAt(totalDuration);
        var cb = onComplete;
        onComplete = null;
        if (complete) cb?.Invoke();
    }

    /// <summary>Puts every track at time <paramref name="time"/> without playing.</summary>
    public void ApplyAt(float time)
    {
        if (owner is null) return;
        foreach (var t in tracks)
        {
            var w = t.targetName.Length == 0 ? owner : owner.GetChild(t.targetName);
            if (w is null) continue;
            Apply(w, t.property, Sample(t.keys, time));
        }
    }

    private static Vector2 Sample(List<Keyframe> keys, float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.time - a.time;
            float u = span <= 0 ? 1f : Ease.Evaluate(b.ease, (time - a.time) / span);
            return Vector2.Lerp(a.value, b.value, u);
        }
        return keys[^1].value;
    }

    private static void Apply(Widget w, TransitionProperty p, Vector2 v)
    {
        switch (p)
        {
            case TransitionProperty.X: w.x = v.x; break;
            case TransitionProperty.Y: w.y = v.x; break;
            case TransitionProperty.XY: w.SetXY(v.x, v.y); break;
            case TransitionProperty.Width: w.width = v.x; break;
            case TransitionProperty.Height: w.height = v.x; break;
            case TransitionProperty.Alpha: w.alpha = v.x; break;
            case TransitionProperty.Scale: w.SetScale(v.x, v.y); break;
            case TransitionProperty.Rotation: w.rotation = v.x; break;
            case TransitionProperty.Visible: w.visible = v.x >= 0.5f; break;
        }
    }
}
