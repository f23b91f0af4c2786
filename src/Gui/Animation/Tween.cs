namespace Gui;

public delegate void TweenCallback();
public delegate void TweenCallback1(Tweener tweener);
/// <summary>A custom ease: eased progress for progress <paramref name="t"/> (0 to 1).</summary>
public delegate float EaseFunction(float t);

/// <summary>
/// One running tween: a value (1 to 4 floats) going from start to end over a duration with an ease, with
/// delay, repeat (yoyo), optional motion path, and update/complete callbacks. Killed tweens are reused.
/// </summary>
public sealed class Tweener
{
    internal object? target;
    internal Vector4 start, end, value;
    internal int dims;
    internal float duration, delay, elapsed, timeScale = 1f;
    internal int repeat;
    internal bool yoyo, killed, completed, paused, ignoreTimeScale = true;
    internal EaseType ease = EaseType.QuadOut;
    internal MotionPath? path;
    internal TweenCallback1? onUpdate, onComplete, onStart;
    internal EaseFunction? customEase;
    internal Action<float>? setter1;
    internal Action<Vector2>? setter2;
    internal bool started;

    public object? Target => target;
    public Vector4 startValue => start;
    public Vector4 endValue => end;
    /// <summary>The current value (x for one-float tweens).</summary>
    public Vector4 currentValue => value;
    public float normalizedTime { get; private set; }
    public bool isCompleted => completed;
    public bool isKilled => killed;
    public float totalDuration => duration;

    public Tweener SetEase(EaseType e) { ease = e; customEase = null; return this; }
    /// <summary>Eases by <paramref name="f"/> instead of an ease type; null goes back to the ease type.</summary>
    public Tweener SetCustomEase(EaseFunction? f) { customEase = f; return this; }
    public Tweener SetDelay(float d) { delay = MathF.Max(0, d); return this; }
    public Tweener SetDuration(float d) { duration = MathF.Max(0, d); return this; }
    /// <summary>Repeats <paramref name="times"/> more times (-1 forever), going back and forth when <paramref name="back"/>.</summary>
    public Tweener SetRepeat(int times, bool back = false) { repeat = times; yoyo = back; return this; }
    public Tweener SetTimeScale(float s) { timeScale = s; return this; }
    public Tweener SetTarget(object? t) { target = t; return this; }
    public Tweener SetPath(MotionPath p) { path = p; return this; }
    public Tweener SetPaused(bool p) { paused = p; return this; }
    public Tweener OnUpdate(TweenCallback1? a) { onUpdate = a; return this; }
    public Tweener OnStart(TweenCallback1? a) { onStart = a; return this; }
    public Tweener OnComplete(TweenCallback1? a) { onComplete = a; return this; }

    /// <summary>Stops the tween; when <paramref name="complete"/>, jumps to the end value and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) { Apply(1f, false); completed = true; onComplete?.Invoke(this); }
        killed = true;
    }

    internal void Reset()
    {
        target = null; start = end = value = default; dims = 0;
        duration = delay = elapsed = 0; timeScale = 1f; repeat = 0;
        yoyo = killed = completed = paused = started = false; ignoreTimeScale = true;
        ease = EaseType.QuadOut; path = null; onUpdate = onComplete = onStart = null; customEase = null; setter1 = null; setter2 = null;
        normalizedTime = 0;
    }

    internal void Step(float dt)
    {
        if (paused || killed) return;
        elapsed += dt * timeScale;
        float t = elapsed - delay;
        if (t < 0) return;
        if (!started) { started = true; onStart?.Invoke(this); if (killed) return; }
        if (duration <= 0) { Finish(); return; }
        int cycle = (int)(t / duration);
        bool done = repeat >= 0 && cycle > repeat;
        if (done) { Finish(); return; }
        float local = (t - cycle * duration) / duration;
        bool backward = yoyo && (cycle % 2 == 1);
        Apply(backward ? 1f - local : local, true);
    }

    private void Finish()
    {
        bool backward = yoyo && repeat > 0 && repeat % 2 == 1;
        Apply(backward ? 0f : 1f, true);
        completed = true;
        onComplete?.Invoke(this);
        killed = true;
    }

    private void Apply(float t, bool notify)
    {
        normalizedTime = t;
        float e = customEase is not null ? customEase(t) : Ease.Evaluate(ease, t);
        if (path is not null)
        {
            var p = path.GetPointAt(e);
            value = new Vector4(p.x, p.y, 0, 0);
        }
        else value = start + (end - start) * e;
        setter1?.Invoke(value.x);
        setter2?.Invoke(new Vector2(value.x, value.y));
        if (notify) onUpdate?.Invoke(this);
    }
}

/// <summary>Starts and advances tweens; <see cref="Timers.Advance"/> drives them.</summary>
public static class Tween
{
    private static readonly List<Tweener> active = new();
    private static readonly Stack<Tweener> pool = new();
    private static int iterating;

    public static int activeCount
    {
        get { int n = 0; foreach (var t in active) if (!t.killed) n++; return n; }
    }

    public static Tweener To(float start, float end, float duration) => Make(new Vector4(start, 0, 0, 0), new Vector4(end, 0, 0, 0), 1, duration);

    public static Tweener To(Vector2 start, Vector2 end, float duration) => Make(new Vector4(start.x, start.y, 0, 0), new Vector4(end.x, end.y, 0, 0), 2, duration);

    public static Tweener To(Vector4 start, Vector4 end, float duration) => Make(start, end, 4, duration);

    /// <summary>A one-value tween writing through <paramref name="setter"/>, owned by <paramref name="target"/>.</summary>
    public static Tweener To(object target, float start, float end, float duration, Action<float> setter)
    {
        var t = To(start, end, duration).SetTarget(target);
        t.setter1 = setter;
        return t;
    }

    /// <summary>Moves <paramref name="w"/> to (x, y).</summary>
    public static Tweener Move(Widget w, Vector2 to, float duration)
    {
        var t = To(w.xy, to, duration).SetTarget(w);
        t.setter2 = v => w.SetXY(v.x, v.y);
        return t;
    }

    /// <summary>Moves <paramref name="w"/> along <paramref name="path"/>.</summary>
    public static Tweener Along(Widget w, MotionPath path, float duration)
    {
        var t = To(0f, 1f, duration).SetTarget(w).SetPath(path);
        t.setter2 = v => w.SetXY(v.x, v.y);
        return t;
    }

    public static Tweener Fade(Widget w, float to, float duration) => To(w, w.alpha, to, duration, v => w.alpha = v);

    public static Tweener Scale(Widget w, Vector2 to, float duration)
    {
        var t = To(new Vector2(w.scaleX, w.scaleY), to, duration).SetTarget(w);
        t.setter2 = v => w.SetScale(v.x, v.y);
        return t;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of UI time.</summary>
    public static Tweener DelayedCall(float delay, TweenCallback action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return To(0f, 0f, 0f).SetDelay(delay).OnComplete(_ => action());
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in active) if (!t.killed && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    public static void Kill(object target, bool complete = false)
    {
        if (active.Count == 0) return;
        for (int i = 0; i < active.Count; i++)
            if (!active[i].killed && ReferenceEquals(active[i].target, target)) active[i].Kill(complete);
    }

    static Tween() => ProcessState.Register(KillAll);

    public static void KillAll()
    {
        foreach (var t in active) t.killed = true;
        if (iterating == 0) Sweep();
    }

    internal static void Update(float dt)
    {
        if (active.Count == 0) return;
        iterating++;
        try
        {
            int n = active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = active[i];
                if (t.killed) continue;
                try { t.Step(dt); }
                catch (Exception e) { t.killed = true; Debug.LogException(e); }
            }
        }
        finally { iterating--; }
        Sweep();
    }

    private static void Sweep()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.killed) { t.Reset(); pool.Push(t); }
            else active[w++] = t;
        }
        active.RemoveRange(w, active.Count - w);
    }

    private static Tweener Make(Vector4 s, Vector4 e, int dims, float duration)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tweener();
        t.start = s;
        t.end = e;
        t.value = s;
        t.dims = dims;
        t.duration = MathF.Max(0, duration);
        active.Add(t);
        return t;
    }
}
