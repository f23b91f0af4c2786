using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// SIGINT and SIGTERM end the run the way the window's close button does: the loop stops after the current
/// frame and the caller runs the quit order. A second signal while that runs ends the process at once, so a
/// quit that hangs can still be interrupted.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public QuitSignals()
    {
        registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        };
    }

    /// <summary>The first signal received, if any.</summary>
    public PosixSignal? Received { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        Received = context.Signal;
        // An earlier request keeps its exit code.
        if (!Application.quitRequested) Application.Quit(0);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
