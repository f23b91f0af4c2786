using System.Runtime.CompilerServices;
using Core;
using Engine;

namespace Framework.Tests.Utils;

/// <summary>Routes the logging facade to the engine log and collects "LEVEL|message" lines.</summary>
internal sealed class LoggedLines : IDisposable
{
    private readonly LogCapture capture;

    public LoggedLines()
    {
        TestLog.ToEngineLog();
        capture = new LogCapture();
    }

    public string[] Lines
    {
        get { lock (capture.Entries) return capture.Entries.Select(e => e.Message).ToArray(); }
    }

    public void Dispose() => capture.Dispose();
}

internal static class Frames
{
    /// <summary>Runs frames until the condition holds; background work gets real time between frames.</summary>
    public static void RunUntil(this TestWorld world, Func<bool> condition, double seconds = 10, [CallerArgumentExpression(nameof(condition))] string waitedFor = "")
        => FrameWait.Until(() => world.Frame(), condition, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(2), waitedFor);
}
