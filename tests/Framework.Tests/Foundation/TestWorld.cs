using Core;
using Engine;

namespace Framework.Tests;

/// <summary>A fresh engine world with the framework's process-wide hooks forgotten.</summary>
internal sealed class TestWorld : IDisposable
{
    public readonly EngineLoop Loop;
    public readonly string Dir;

    public TestWorld(bool devBuild = true)
    {
        Dir = Path.Combine(Path.GetTempPath(), "fw-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Application.Configure(new ApplicationSettings
        {
            productName = "T",
            dataPath = Path.Combine(Dir, "data"),
            persistentDataPath = Path.Combine(Dir, "persistent"),
            temporaryCachePath = Path.Combine(Dir, "cache"),
            isDevelopmentBuild = devBuild,
        });
        Engine.Debug.writeToStderr = false;
        Loop = new EngineLoop(new ManualClock());
    }

    public void Frame(float dt = 0.016f) => Loop.RunFrame(dt);

    public void Dispose()
    {
        Loop.Shutdown();
        log4net.LogManager.GetRepository(typeof(Logger).Assembly).ResetConfiguration();
        ProcessState.ResetAll();
        Engine.Debug.writeToStderr = true;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Collects engine log entries for assertions.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, string Stack, LogType Type)> Entries = new();
    private readonly Application.LogCallback cb;

    public LogCapture()
    {
        cb = (m, s, t) => { lock (Entries) Entries.Add((m, s, t)); };
        Application.logMessageReceivedThreaded += cb;
    }

    public void Dispose() => Application.logMessageReceivedThreaded -= cb;
}
