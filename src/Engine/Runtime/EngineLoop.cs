namespace Engine;

/// <summary>Hooks a platform backend plugs into the frame: input before the scripts run, drawing after.</summary>
public interface IFrameHooks
{
    /// <summary>Before any script callback of the frame (input state for this frame).</summary>
    void BeforeFrame();

    /// <summary>After the late phase and the end-of-frame destroys.</summary>
    void AfterFrame();
}

/// <summary>
/// The frame: time, starts, fixed steps, updates, late updates, end-of-frame work, deferred destroys.
/// One instance drives the process's scene; a host calls <see cref="RunFrame()"/> once per frame.
/// </summary>
public sealed class EngineLoop
{
    private readonly IClock clock;
    // Replaced, never changed in place: a hook added or removed during a frame takes effect from the next one.
    private IFrameHooks[] hooks = [];
    private double startSeconds;
    private double lastSeconds;
    private float fixedAccumulator;
    private bool quitDone;

    public static EngineLoop? Current { get; private set; }

    /// <summary>Runs after every LateUpdate of the frame, before deferred destroys (coroutines' end-of-frame waits, queues).</summary>
    public event Action? EndOfFrame;

    /// <summary>Runs before the first script callback of the frame.</summary>
    public event Action? FrameStarted;

    public EngineLoop(IClock? clock = null)
    {
        this.clock = clock ?? new SystemClock();
        ProcessState.ResetAll();
        Debug.MainThreadId = Environment.CurrentManagedThreadId;
        startSeconds = lastSeconds = this.clock.Seconds;
        Current = this;
    }

    public IClock Clock => clock;

    /// <summary>
    /// When set, every frame advances time by exactly these seconds and hosts do not pace: frames run as fast as
    /// they draw, and a run's frame N sees the same time on any machine. Null (the default) follows the clock.
    /// </summary>
    public float? FixedStep { get; set; }

    public void AddHooks(IFrameHooks h) => hooks = [.. hooks, h];

    public void RemoveHooks(IFrameHooks h)
    {
        int i = Array.IndexOf(hooks, h);
        if (i >= 0) hooks = [.. hooks.AsSpan(0, i), .. hooks.AsSpan(i + 1)];
    }

    /// <summary>One frame whose delta is the real time since the previous frame (or the fixed step, when set).</summary>
    public void RunFrame()
    {
        if (FixedStep is float step)
        {
            // The first frame has no time before it, as with the clock.
            RunFrame(Time.frameCount == 0 ? 0f : step);
            return;
        }
        double now = clock.Seconds;
        float dt = (float)(now - lastSeconds);
        lastSeconds = now;
        Step(dt, now);
    }

    /// <summary>One frame with a chosen unscaled delta; the clock is not consulted.</summary>
    public void RunFrame(float unscaledDelta)
    {
        lastSeconds += unscaledDelta;
        Step(unscaledDelta, lastSeconds);
    }

    private void Step(float rawDelta, double nowSeconds)
    {
        if (rawDelta < 0f) rawDelta = 0f;
        float unscaled = Time.frameCount == 0 ? 0f : MathF.Min(rawDelta, Time.maximumDeltaTime);
        Time.frameCount++;
        Time.realtimeSinceStartup = (float)(nowSeconds - startSeconds);
        Time.unscaledDeltaTime = unscaled;
        Time.unscaledTimeAsDouble += unscaled;
        Time.unscaledTime = (float)Time.unscaledTimeAsDouble;
        float scaled = unscaled * Time.timeScale;
        Time.deltaTime = scaled;
        Time.timeAsDouble += scaled;
        Time.time = (float)Time.timeAsDouble;
        Time.smoothDeltaTime = Time.frameCount <= 2 ? scaled : Time.smoothDeltaTime * 0.8f + scaled * 0.2f;

        foreach (var h in hooks)
        {
            try { h.BeforeFrame(); }
            catch (Exception e) { Debug.LogException(World.Unwrap(e)); }
        }
        Raise(FrameStarted);

        var world = World.Instance;
        world.RunStarts();

        fixedAccumulator += scaled;
        int steps = 0;
        while (fixedAccumulator >= Time.fixedDeltaTime && Time.fixedDeltaTime > 0f && steps < 8)
        {
            fixedAccumulator -= Time.fixedDeltaTime;
            Time.fixedTime += Time.fixedDeltaTime;
            Time.fixedUnscaledTime += Time.fixedDeltaTime;
            Time.inFixedTimeStep = true;
            world.RunFixedUpdates();
            Time.inFixedTimeStep = false;
            steps++;
        }
        if (steps == 8) fixedAccumulator = 0f;

        world.RunUpdates();
        world.RunLateUpdates();
        TrailRenderer.RecordAll();
        Raise(EndOfFrame);
        world.FlushDestroys();
        foreach (var h in hooks)
        {
            try { h.AfterFrame(); }
            catch (Exception e) { Debug.LogException(World.Unwrap(e)); }
        }
    }

    private static void Raise(Action? a)
    {
        if (a is null) return;
        foreach (Action h in Delegate.EnumerateInvocationList(a)) World.Guard(h);
    }

    public void SendFocus(bool focus)
    {
        Application.RaiseFocus(focus);
        World.Instance.BroadcastFocus(focus);
    }

    public void SendPause(bool pause)
    {
        Application.isPaused = pause;
        World.Instance.BroadcastPause(pause);
    }

    /// <summary>Application quit, once: every component's quit hook, the quitting event, then prefs are saved.</summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        Application.isQuitting = true;
        World.Instance.BroadcastQuit();
        World.Guard(Application.RaiseQuitting);
        World.Guard(PlayerPrefs.Save);
    }

    /// <summary>Destroys everything left, as at process end.</summary>
    public void Shutdown()
    {
        Quit();
        foreach (var root in World.Instance.Roots.ToArray())
        {
            if (EngineObject.IsAlive(root)) EngineObject.Destroy(root);
        }
        World.Instance.FlushDestroys();
        // What the destroyed objects stored on their way out is kept too.
        World.Guard(PlayerPrefs.Save);
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
