/*
 * Keeps the timing values of the running game as process-wide state: engine code writes the
 * per-frame figures through internal setters, while the fixed step, the delta cap and the time
 * scale are open to callers. The static constructor hands ResetProcessState to ProcessState, so
 * that the starting values can be put back. Two IClock sources stand beside it, one driven by a
 * stopwatch and one moved by hand.
 */
namespace Engine;

public static class Time
{
    private static float scale = 1f;

    /// <summary>Scaled seconds of the last frame.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float smoothDeltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static double timeAsDouble { get; internal set; }
    public static double unscaledTimeAsDouble { get; internal set; }
    public static float realtimeSinceStartup { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float fixedUnscaledTime { get; internal set; }
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }

    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound on one frame's delta, so a long stall does not become one huge step.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => scale;
        set
        {
            // NaN needs its own test because NaN < 0 is false; zero is accepted.
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
            scale = value;
        }
    }

    static Time() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        // These values repeat the field and property initializers above, so a changed default has
        // to be changed in both places.
        scale = 1f;
        deltaTime = unscaledDeltaTime = smoothDeltaTime = 0f;
        time = unscaledTime = realtimeSinceStartup = fixedTime = fixedUnscaledTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = 0d;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        inFixedTimeStep = false;
    }
}

/// <summary>Source of real time for the frame loop; tests inject a manual one.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed start.</summary>
    double Seconds { get; }
}

public sealed class SystemClock : IClock
{
    /// <summary>
    /// Started with the object, so Seconds counts from construction and does not follow changes of
    /// the system's wall clock.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
