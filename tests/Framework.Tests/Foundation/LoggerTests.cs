/*
 * Tests the logging facade end to end: configuration comes from Logger.SetConfig or a file on
 * disk, messages go in through Logger, and results are read back from LogCapture and the log
 * files. Config and the appender constants compose small log4net documents, while the first-use
 * and fallback tests exercise the default configuration. Set-up happens on first use of the
 * logger, so a test that needs a certain file or build setting puts it in place before its first
 * log call. Log files are read after the appenders are shut down or the loop has quit.
 */
using Core;
using Engine;

namespace Framework.Tests.Foundation;

public class LoggerTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The root level ALL lets every level through, so a message that goes missing was held back
    /// elsewhere, for example by a logger passed in loggers, which is placed ahead of the root.
    /// </summary>
    private static string Config(string appenders, string refs, string loggers = "") => $"""
        <log4net>
          {appenders}
          {loggers}
          <root><level value="ALL" />{refs}</root>
        </log4net>
        """;

    /// <summary>
    /// The layout puts logger name and level in front of the message, so one string shows who wrote
    /// it and how: DEBUG|WARN|w.
    /// </summary>
    private const string ConsoleAppender = """
        <appender name="C" type="Core.UnityConsoleAppender, Framework">
          <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%logger|%level|%message" /></layout>
        </appender>
        """;

    private const string ConsoleRef = "<appender-ref ref=\"C\" />";

    /// <summary>
    /// The first field is the logger's name and the second the level, so DEBUG|INFO|i1 is an info
    /// line from the logger named DEBUG. FATAL arrives as LogType.Error here, while UnityLogger
    /// writes it as an exception. The capture starts after SetConfig, so the comparison covers just
    /// the five calls.
    /// </summary>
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
        // This call completes set-up, so the handling of engine exceptions is already in place
        // when the configuration is replaced twice below.
        Logger.Info("trigger set-up");
        // File appenders take names under the log folder only.
        string file = Path.Combine(Logger.LogPath, "fatal.log");
        string fileAppender = """
            <appender name="F" type="Core.UnityFileAppender, Framework">
              <file value="fatal.log" />
              <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%level|%message%newline" /></layout>
            </appender>
            """;
        // Reconfiguring and per-type loggers must not repeat the line.
        Logger.SetConfig(Config(ConsoleAppender, ConsoleRef));
        Logger.SetConfig(Config(ConsoleAppender + fileAppender, ConsoleRef + "<appender-ref ref=\"F\" />"));
        Logger.GetLogger(typeof(LoggerTests));
        using var log = new LogCapture();
        Engine.Debug.LogWithStackTrace(LogType.Exception, "Oops", "at A()\nat B()");
        // An empty stack must not leave a blank line in the file.
        Engine.Debug.LogWithStackTrace(LogType.Exception, "Bare", "");
        // Entries without the FATAL field are ignored, so the count of two below measures how
        // often the logger reported: once for each exception.
        var fatal = log.Entries.Where(e => e.Message.Contains("|FATAL|")).Select(e => (e.Message, e.Stack)).ToArray();
        Assert.Equal(("DEBUG|FATAL|Oops", "at A()\nat B()"), fatal[0]);
        Assert.Equal("DEBUG|FATAL|Bare", fatal[1].Message);
        Assert.Equal(2, fatal.Length);
        // The facade reports engine exceptions itself, so the engine does not print them a second time.
        Assert.False(Engine.Debug.exceptionsToStderr);
        // Closes the file appender, so that its text is complete before it is read.
        Logger.Shutdown();
        // The file layout names no stack, yet the stack follows its message on lines of its own.
        // Line ends are normalised because %newline follows the platform.
        Assert.Equal("FATAL|Oops\nat A()\nat B()\nFATAL|Bare\n", File.ReadAllText(file).Replace("\r\n", "\n"));
    }

    [Fact]
    public void ReleaseBuildLogsUnderTheReleaseName()
    {
        // The development flag is switched off before the first log call; the logger then writes
        // under the name RELEASE instead of DEBUG.
        Application.Configure(new ApplicationSettings { productName = "T", dataPath = world.Dir, temporaryCachePath = Path.Combine(world.Dir, "cache"), persistentDataPath = Path.Combine(world.Dir, "p"), isDevelopmentBuild = false });
        // The root still admits everything, so the missing Info line shows that the level set on
        // the RELEASE logger is applied.
        Logger.SetConfig(Config(ConsoleAppender, ConsoleRef, "<logger name=\"RELEASE\"><level value=\"WARN\" /></logger>"));
        using var log = new LogCapture();
        Logger.Info("hidden");
        Logger.Warn("shown");
        Assert.Equal(new[] { "RELEASE|WARN|shown" }, log.Entries.Select(e => e.Message).ToArray());
    }

    [Fact]
    public void FileAppendersPutRelativeNamesUnderTheLogFolder()
    {
        Logger.Info("trigger set-up");
        // The second name steps out of logs again and ends as rolling.log directly in the log
        // folder. It is accepted because it stays inside that folder, unlike ../../escaped.log
        // among the broken cases.
        string files = """
            <appender name="F" type="Core.UnityFileAppender, Framework">
              <file value="logs/relative.log" />
              <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
            </appender>
            <appender name="R" type="Core.UnityRollingFileAppender, Framework">
              <file value="logs/../rolling.log" />
              <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
            </appender>
            """;
        // Started after the set-up line, so the empty capture at the end shows that the new
        // configuration was accepted without a report.
        using var log = new LogCapture();
        Logger.SetConfig(Config(files, "<appender-ref ref=\"F\" /><appender-ref ref=\"R\" />"));
        Logger.Info("to files");
        // Shutting the repository down closes both appenders before their files are read.
        log4net.LogManager.GetRepository(typeof(Logger).Assembly).Shutdown();
        Assert.Equal(Application.temporaryCachePath, Logger.LogPath);
        Assert.Contains("to files", File.ReadAllText(Path.Combine(Application.temporaryCachePath, "logs", "relative.log")));
        Assert.Contains("to files", File.ReadAllText(Path.Combine(Application.temporaryCachePath, "rolling.log")));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Varies just the appender type and the path, so a case built with it is refused for one of
    /// those two.
    /// </summary>
    private static string FileAppender(string type, string file) => $"""
        <appender name="F" type="{type}">
          <file value="{file}" />
          <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
        </appender>
        """;

    private const string FileRef = "<appender-ref ref=\"F\" />";

    /// <summary>
    /// Pairs a case name with a configuration text. The method is static and runs without a test
    /// world, so paths inside that world are unknown here: PICKUP is a marker the test replaces,
    /// and the two %env patterns read variables the test sets. The word "built" in a case name
    /// matters, because the test uses it to pick the cases where log4net may print a report of its
    /// own.
    /// </summary>
    public static TheoryData<string, string> BrokenConfigurations()
    {
        // Half of a working document starts well but lacks its closing tags.
        string shipped = Logger.DefaultConfig;
        return new()
        {
            { "garbage", "\u0001\u0002 this is no xml" },
            { "empty", "" },
            { "truncated", shipped[..(shipped.Length / 2)] },
            { "unknown appender", Config("<appender name=\"X\" type=\"Nowhere.NoAppender, Nowhere\" />", "<appender-ref ref=\"X\" />") },
            { "no appender", "<log4net><root><level value=\"ALL\" /></root></log4net>" },
            { "not log4net", "<configuration><appender name=\"C\" /></configuration>" },
            { "file above the log folder", Config(FileAppender("Core.UnityFileAppender, Framework", "../../escaped.log"), FileRef) },
            { "absolute file", Config(FileAppender("Core.UnityRollingFileAppender, Framework", "/tmp/escaped.log"), FileRef) },
            { "plain file appender", Config(FileAppender("log4net.Appender.FileAppender", "escaped.log"), FileRef) },
            {
                "rolling date pattern that climbs out",
                Config("""
                    <appender name="F" type="Core.UnityRollingFileAppender, Framework">
                      <file value="Logs/game.log" />
                      <staticLogFileName value="false" />
                      <rollingStyle value="Date" />
                      <datePattern value="'/../../../escaped-'yyyyMMdd'.log'" />
                      <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
                    </appender>
                    """, FileRef)
            },
            {
                "rolling date pattern built at configuration time",
                Config("""
                    <appender name="F" type="Core.UnityRollingFileAppender, Framework">
                      <file value="Logs/game.log" />
                      <staticLogFileName value="false" />
                      <rollingStyle value="Date" />
                      <datePattern type="log4net.Util.PatternString" value="%env{FW_LOG_DATE_ESCAPE}" />
                      <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
                    </appender>
                    """, FileRef)
            },
            {
                "mail pickup folder",
                Config("""
                    <appender name="M" type="log4net.Appender.SmtpPickupDirAppender">
                      <pickupDir value="PICKUP" /><to value="a@b" /><from value="c@d" /><bufferSize value="1" />
                      <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
                    </appender>
                    """, "<appender-ref ref=\"M\" />")
            },
            {
                "telnet listener",
                Config("""
                    <appender name="T" type="log4net.Appender.TelnetAppender">
                      <port value="0" />
                      <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
                    </appender>
                    """, "<appender-ref ref=\"T\" />")
            },
            {
                "udp sender",
                Config("""
                    <appender name="U" type="log4net.Appender.UdpAppender">
                      <remoteAddress value="127.0.0.1" /><remotePort value="9" />
                      <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
                    </appender>
                    """, "<appender-ref ref=\"U\" />")
            },
            {
                "layout of a foreign type",
                Config("""
                    <appender name="C" type="Core.UnityConsoleAppender, Framework">
                      <layout type="System.IO.FileInfo"><conversionPattern value="%message" /></layout>
                    </appender>
                    """, ConsoleRef)
            },
            {
                "file built from a pattern",
                Config("""
                    <appender name="F" type="Core.UnityFileAppender, Framework">
                      <file type="log4net.Util.PatternString" value="%env{FW_LOG_ESCAPE}" />
                      <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>
                    </appender>
                    """, FileRef)
            },
        };
    }

    /// <summary>
    /// Puts the broken text where an updated configuration is looked up, logs one line, and expects
    /// one error naming the file, that line in the default format, and no output from the rejected
    /// text.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenConfigurations))]
    public void ABrokenConfigurationFallsBackToTheDefaultWithOneErrorNamingIt(string kind, string text)
    {
        string update = Path.Combine(Application.persistentDataPath, Core.FS.AssetBundlePath.PlatformName, "Log", "Log4Net.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(update)!);
        string pickup = Path.Combine(world.Dir, "pickup");
        Directory.CreateDirectory(pickup);
        // In the mail case this fills in the real folder, which is created beforehand so that it
        // can be checked for new entries.
        File.WriteAllText(update, text.Replace("PICKUP", pickup));
        // Only known once the pattern is expanded: the appender itself refuses it.
        Environment.SetEnvironmentVariable("FW_LOG_ESCAPE", Path.Combine(world.Dir, "escaped.log"));
        // The same climbing pattern as in the literal case, but behind %env, so it appears when
        // the configuration is applied and not in its text.
        Environment.SetEnvironmentVariable("FW_LOG_DATE_ESCAPE", "'/../../../escaped-'yyyyMMdd'.log'");
        var stderr = new StringWriter();
        var previous = System.Console.Error;
        // log4net prints its internal errors to the error stream, so the stream is swapped to see
        // whether it complained. It is shared by the whole process, so the finally block must put
        // it back.
        System.Console.SetError(stderr);
        using var log = new LogCapture();
        try
        {
            // The first log call triggers set-up: the file is read, refused and replaced by the
            // default before this line is written.
            Logger.Info("after");
        }
        finally
        {
            System.Console.SetError(previous);
        }
        // Single fails on a second error as well as on none, so a repeated report is caught.
        var error = Assert.Single(log.Entries, e => e.Type == LogType.Error).Message;
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d,\d{3} ERROR - Logging configuration .+ cannot be used \(.+\); using the default console and file configuration\.$", error);
        // The report names the file by its asset path, not by the disk path built above.
        Assert.Contains(Core.FS.AssetBundlePath.UpdateAssetsPath + "/Log/Log4Net.xml", error);
        // The line comes after the report and in the default layout, so it was not lost with the
        // refused configuration.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d,\d{3} INFO - after$", log.Entries.Last().Message);
        // Only a fault found while applying (the expanded pattern) has the framework's own report too.
        if (!kind.Contains("built")) Assert.DoesNotContain("log4net", stderr.ToString());
        world.Loop.Quit();
        // The report has to reach the default configuration's file as well as the console.
        string file = File.ReadAllText(Path.Combine(Application.temporaryCachePath, "Logs", "game.log"));
        Assert.Contains("cannot be used", file);
        Assert.Contains("INFO - after", file);
        // These are places the refused cases aimed at: the expanded variable points into the world
        // folder, and a bare name could land in the cache folder. The recursive wildcard search
        // also finds names with a date added, as the rolling patterns would produce.
        Assert.False(File.Exists(Path.Combine(world.Dir, "escaped.log")));
        Assert.False(File.Exists(Path.Combine(Application.temporaryCachePath, "escaped.log")));
        Assert.Empty(Directory.GetFiles(world.Dir, "escaped*", SearchOption.AllDirectories));
        // With a buffer size of 1, an accepted mail appender would have written a file for the
        // first message.
        Assert.Empty(Directory.GetFileSystemEntries(pickup));
    }

    /// <summary>
    /// A working configuration comes first, so the test shows that broken text replaces it with the
    /// default: the last line ends in "WARN - still heard", where the earlier layout would have
    /// given "DEBUG|WARN|still heard". The report names Logger.SetConfig as the source, since the
    /// text came from no file.
    /// </summary>
    [Fact]
    public void ABrokenTextGivenByAScriptAlsoFallsBackToTheDefault()
    {
        Logger.SetConfig(Config(ConsoleAppender, ConsoleRef));
        using var lua = BoundLua.Start();
        using var log = new LogCapture();
        lua.DoString("Core.Logger.SetConfig('<log4net><appender') Core.Logger.Warn('still heard')");
        Assert.Equal(2, log.Entries.Count);
        Assert.Contains("Logging configuration given to Logger.SetConfig cannot be used", log.Entries[0].Message);
        Assert.EndsWith("WARN - still heard", log.Entries[1].Message);
    }

    [Fact]
    public void TheDefaultIsTheShippedConfiguration()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "game", "Resources", "Log", "Log4Net.xml");
        // Line ends are normalised on both sides but just the shipped text is trimmed, so
        // DefaultConfig itself must end without a line break.
        Assert.Equal(File.ReadAllText(shipped).ReplaceLineEndings("\n").TrimEnd(), Logger.DefaultConfig.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void FirstUseReadsTheBuiltInConfigurationAndShipsTheConsoleFormat()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "game", "Resources", "Log", "Log4Net.xml");
        Directory.CreateDirectory(Path.Combine(Application.dataPath, "Resources", "Log"));
        File.Copy(shipped, Path.Combine(Application.dataPath, "Resources", "Log", "Log4Net.xml"));
        using var log = new LogCapture();
        Logger.Info("hello");
        // A single entry also means that set-up reported nothing.
        var line = Assert.Single(log.Entries).Message;
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d,\d{3} INFO - hello$", line);
        // No frame has run in this test, so it is the logger's set-up that created the proxy.
        Assert.True(MonoEventProxy.HasInstance);
        world.Loop.Quit();
        Assert.Contains("hello", File.ReadAllText(Path.Combine(Application.temporaryCachePath, "Logs", "game.log")));
        // The three bytes are the UTF-8 byte order mark, which the log file must not begin with.
        Assert.False(File.ReadAllBytes(Path.Combine(Application.temporaryCachePath, "Logs", "game.log")).Take(3).SequenceEqual(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    // The player starts the configuration on a thread of its own while its window opens: lines logged before it
    // lands wait for it, so the log (console and file) holds every line in order, after any report of the
    // configuration itself, and a configuration that cannot work is reported once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LinesLoggedWhileTheConfigurationIsStartedAheadReachTheLogInOrder(bool broken)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "game", "Resources", "Log", "Log4Net.xml");
        // The broken text goes to the update location and the shipped one to the data folder, so
        // the two runs cover both places.
        string target = broken
            ? Path.Combine(Application.persistentDataPath, Core.FS.AssetBundlePath.PlatformName, "Log", "Log4Net.xml")
            : Path.Combine(Application.dataPath, "Resources", "Log", "Log4Net.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (broken) File.WriteAllText(target, "<log4net><appender");
        else File.Copy(shipped, target);
        using var log = new LogCapture();
        Logger.BeginSetup();
        // A second start while one runs changes nothing.
        Logger.BeginSetup();
        var lines = Enumerable.Range(1, 20).Select(i => $"line {i}").ToArray();
        Logger.Info(lines[0]);
        // Lines from other threads too: each waits for the configuration rather than being dropped.
        Parallel.For(1, lines.Length / 2, i => Logger.Info(lines[i]));
        foreach (var line in lines[(lines.Length / 2)..]) Logger.Warn(line);
        var messages = log.Entries.Select(e => e.Message).ToList();
        // Used for its count: 21 with the report in front, otherwise 20.
        var expected = broken ? new[] { "Logging configuration" }.Concat(lines) : lines;
        Assert.Equal(expected.Count(), messages.Count);
        if (broken) Assert.Matches(@"ERROR - Logging configuration .+ cannot be used \(.+\); using the default", messages[0]);
        Assert.EndsWith(" INFO - line 1", messages[broken ? 1 : 0]);
        // Cuts off timestamp and level up to the first " - ", leaving the bare texts of the last
        // ten to be compared in order.
        Assert.Equal(lines[(lines.Length / 2)..], messages.TakeLast(lines.Length / 2).Select(m => m[(m.IndexOf(" - ", StringComparison.Ordinal) + 3)..]));
        Assert.True(MonoEventProxy.HasInstance);
        world.Loop.Quit();
        Logger.Shutdown();
        var file = File.ReadAllLines(Path.Combine(Application.temporaryCachePath, "Logs", "game.log"));
        // Threads logging at once may reach the console and the file in different turns; the lines are the same.
        Assert.Equal(messages.Order(StringComparer.Ordinal), file.Order(StringComparer.Ordinal));
        Assert.Equal(messages.Take(broken ? 2 : 1).Concat(messages.TakeLast(lines.Length / 2)), file.Take(broken ? 2 : 1).Concat(file.TakeLast(lines.Length / 2)));
    }

    /// <summary>
    /// This test writes no configuration file. The log4net logger is still the current one, so the
    /// call passes through it and produces no output.
    /// </summary>
    [Fact]
    public void MissingConfigurationLeavesLoggingSilentWithoutThrowing()
    {
        using var log = new LogCapture();
        Logger.Error("nowhere");
        Assert.IsType<Log4NetLogger>(Logger.Current);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("nowhere"));
    }

    /// <summary>
    /// Uses the logger class directly, without the facade, so no layout applies and the messages
    /// arrive bare.
    /// </summary>
    [Fact]
    public void UnityLoggerWritesFatalAsAnException()
    {
        using var log = new LogCapture();
        new UnityLogger().Fatal("f");
        new UnityLogger().WarnFormat("w{0}", 1);
        Assert.Equal(new[] { ("f", LogType.Exception), ("w1", LogType.Warning) }, log.Entries.Select(e => (e.Message, e.Type)).ToArray());
    }
}
