/*
 * Gives a test an engine to run in and takes it down again. The constructor points the application
 * paths into a new temporary directory before it creates the loop, Frame advances that loop, and
 * Dispose shuts it down and resets the process-wide state. Because that state is shared by the
 * process, a world must be disposed before the next test relies on fresh hooks.
 */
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
        // The GUID gives each world a directory of its own, so files of one test are not seen by
        // another.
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
        // A file that is still held open must not fail the test, so an IOException leaves the
        // directory behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>The logging facade's configuration in tests: every level to the engine log, as "LEVEL|message".</summary>
internal static class TestLog
{
    public const string Config = """
        <log4net>
          <appender name="C" type="Core.UnityConsoleAppender, Framework">
            <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%level|%message" /></layout>
          </appender>
          <root><level value="ALL" /><appender-ref ref="C" /></root>
        </log4net>
        """;

    public static void ToEngineLog() => Logger.SetConfig(Config);
}
