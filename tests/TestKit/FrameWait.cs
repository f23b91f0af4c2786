using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace TestKit;

/// <summary>
/// Runs frames until a condition holds, and fails naming what it waited for (by default the condition's own source
/// text). Background work (reads, sockets, downloads) gets real time between frames.
/// </summary>
public static class FrameWait
{
    /// <summary>
    /// Checks <paramref name="condition"/>, and while it does not hold pauses and runs <paramref name="frame"/>,
    /// for at most <paramref name="limit"/> of real time.
    /// </summary>
    public static void Until(Action frame, Func<bool> condition, TimeSpan limit, TimeSpan pause,
        [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) throw new TimeoutException($"waited {limit.TotalSeconds:0.###} s of frames for: {waitedFor}");
            Thread.Sleep(pause);
            frame();
        }
    }

    /// <summary>
    /// Runs <paramref name="frame"/> and then checks <paramref name="condition"/>, for at most
    /// <paramref name="maxFrames"/> frames: a bound in frames, for worlds whose game time the test drives.
    /// </summary>
    public static void UntilFrames(Action frame, Func<bool> condition, int maxFrames,
        [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            frame();
            if (condition()) return;
            Thread.Sleep(1);
        }
        throw new TimeoutException($"waited {maxFrames} frames for: {waitedFor}");
    }
}
