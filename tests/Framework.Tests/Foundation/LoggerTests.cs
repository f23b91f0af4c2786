using Core;
using Engine;

namespace Framework.Tests.Foundation;

public class LoggerTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private static string Config(string appenders, string refs, string loggers = "") => $"""
        <log4net>
          {appenders}
          {loggers}
          <root><level value="ALL" />{refs}</root>
        </log4net>
        """;

    private const string ConsoleAppender = """
        <appender name="C" type="Core.UnityConsoleAppender, Framework">
          <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%logger|%level|%message" /></layout>
        </appender>
        """;

    private const string ConsoleRef = "<appender-ref ref=\"C\" />";

    [Fact]
    public void LevelsMapToEngineLogTypes()
    {
        Logger.SetConfig(Config(ConsoleAppender, ConsoleRef));
        using var log = new LogCapture();
        Logger.Debug("d");
        Logger.InfoFormat("i{0}", 1);
        Logger.Warn("w");
        Logger.ErrorFormat("e{0}", 2);
        Logger.Fatal("f");
        Assert.Equal(new[]
        {
            ("DEBUG|DEBUG|d", LogType.Log),
            ("DEBUG|INFO|i1", LogType.Log),
            ("DEBUG|WARN|w", LogType.Warning),
            ("DEBUG|ERROR|e2", LogType.Error),
            ("DEBUG|FATAL|f", LogType.Error),
        }, log.Entries.Select(e => (e.Message, e.Type)).ToArray());
    }

    [Fact]
    public void EngineExceptionBecomesOneFatalLineWhoseStackGoesToTheFileNotTheLine()
    {
        string file = Path.Combine(world.Dir, "fatal.log");
        string fileAppender = $"""
            <appender name="F" type="Core.UnityFileAppender, Framework">
              <file value="{file}" />
              <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%level|%message%newline" /></layout>
            </appender>
            """;
        // Reconfiguring and per-type loggers must not repeat the line.
        Logger.SetConfig(Config(ConsoleAppender, ConsoleRef));
        Logger.SetConfig(Config(ConsoleAppender + fileAppender, ConsoleRef + "<appender-ref ref=\"F\" />"));
        Logger.GetLogger(typeof(LoggerTests));
        using var log = new LogCapture();
        Engine.Debug.LogWithStackTrace(LogType.Exception, "Oops", "at A()\nat B()");
        Engine.Debug.LogWithStackTrace(LogType.Exception, "Bare", "");
        var fatal = log.Entries.Where(e => e.Message.Contains("|FATAL|")).Select(e => (e.Message, e.Stack)).ToArray();
        Assert.Equal(("DEBUG|FATAL|Oops", "at A()\nat B()"), fatal[0]);
        Assert.Equal("DEBUG|FATAL|Bare", fatal[1].Message);
        Assert.Equal(2, fatal.Length);
        // The facade reports engine exceptions itself, so the engine does not print them a second time.
        Assert.False(Engine.Debug.exceptionsToStderr);
        Logger.Shutdown();
        Assert.Equal("FATAL|Oops\nat A()\nat B()\nFATAL|Bare\n", File.ReadAllText(file).Replace("\r\n", "\n"));
    }

    [Fact]
    public void ReleaseBuildLogsUnderTheReleaseName()
    {
        Application.Configure(new ApplicationSettings { productName = "T", dataPath = world.Dir, temporaryCachePath = Path.Combine(world.Dir, "cache"), persistentDataPath = Path.Combine(world.Dir, "p"), isDevelopmentBuild = false });
        Logger.SetConfig(Config(ConsoleAppender, ConsoleRef, "<logger name=\"RELEASE\"><level value=\"WARN\" /></logger>"));
        using var log = new LogCapture();
        Logger.Info("hidden");
        Logger.Warn("shown");
        Assert.Equal(new[] { "RELEASE|WARN|shown" }, log.Entries.Select(e => e.Message).ToArray());
    }

    [Fact]
    public void FileAppendersPutRelativeNamesUnderTheLogFolderAndKeepRootedOnes()
    {
        Logger.Info("trigger set-up");
        string rooted = Path.Combine(world.Dir, "abs", "rooted.log");
        string files = $"""
            <appender name="F" type="Core.UnityFileAppender, Framework">
              <file value="logs/relative.log" />
              <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
            </appender>
            <appender name="R" type="Core.UnityRollingFileAppender, Framework">
              <file value="{rooted}" />
              <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
            </appender>
            """;
        Logger.SetConfig(Config(files, "<appender-ref ref=\"F\" /><appender-ref ref=\"R\" />"));
        Logger.Info("to files");
        log4net.LogManager.GetRepository(typeof(Logger).Assembly).Shutdown();
        string relative = Path.Combine(Application.temporaryCachePath, "logs", "relative.log");
        Assert.Equal(Application.temporaryCachePath, Logger.LogPath);
        Assert.Contains("to files", File.ReadAllText(relative));
        Assert.Contains("to files", File.ReadAllText(rooted));
    }

    [Fact]
    public void FirstUseReadsTheBuiltInConfigurationAndShipsTheConsoleFormat()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "game", "Resources", "Log", "Log4Net.xml");
        Directory.CreateDirectory(Path.Combine(Application.dataPath, "Resources", "Log"));
        File.Copy(shipped, Path.Combine(Application.dataPath, "Resources", "Log", "Log4Net.xml"));
        using var log = new LogCapture();
        Logger.Info("hello");
        var line = Assert.Single(log.Entries).Message;
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d,\d{3} INFO - hello$", line);
        Assert.True(MonoEventProxy.HasInstance);
        world.Loop.Quit();
        Assert.Contains("hello", File.ReadAllText(Path.Combine(Application.temporaryCachePath, "Logs", "game.log")));
        Assert.False(File.ReadAllBytes(Path.Combine(Application.temporaryCachePath, "Logs", "game.log")).Take(3).SequenceEqual(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void MissingConfigurationLeavesLoggingSilentWithoutThrowing()
    {
        using var log = new LogCapture();
        Logger.Error("nowhere");
        Assert.IsType<Log4NetLogger>(Logger.Current);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("nowhere"));
    }

    [Fact]
    public void UnityLoggerWritesFatalAsAnException()
    {
        using var log = new LogCapture();
        new UnityLogger().Fatal("f");
        new UnityLogger().WarnFormat("w{0}", 1);
        Assert.Equal(new[] { ("f", LogType.Exception), ("w1", LogType.Warning) }, log.Entries.Select(e => (e.Message, e.Type)).ToArray());
    }
}
