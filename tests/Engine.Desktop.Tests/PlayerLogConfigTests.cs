/*
 * Runs the real player headless with a hot-updated log4net configuration that it must refuse, once
 * for each appender in Hostile. The test plants the configuration in a data home of its own,
 * starts the player with its data and cache homes pointed there, and waits for it to end. It then
 * checks three places: the run's stderr for the one error, the default log file for the redirected
 * lines, and the folders where a stray file would land.
 */
namespace Engine.Desktop.Tests;

/// <summary>A hot-updated logging configuration that would write outside the log folder or send the log away.</summary>
[Collection(nameof(PlayerLogConfigTests))]
public class PlayerLogConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so no two rows share a folder. The test body
    /// creates it, and Dispose expects it to exist.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "player-logcfg-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(dir, true);

    private const string Layout = """<layout type="log4net.Layout.PatternLayout"><conversionPattern value="%message%newline" /></layout>""";

    /// <summary>
    /// The rows are static and cannot know the instance's folder, so PICKUP is a placeholder that
    /// the test replaces with a real path. Each appender is named F because the root logger below
    /// refers to that name.
    /// </summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        {
            "rolling date pattern",
            $"""
            <appender name="F" type="Core.UnityRollingFileAppender, Framework">
              <file value="Logs/game.log" /><staticLogFileName value="false" /><rollingStyle value="Date" />
              <datePattern value="'/../../../escaped-'yyyyMMdd'.log'" />{Layout}
            </appender>
            """
        },
        {
            "mail pickup folder",
            $"""
            <appender name="F" type="log4net.Appender.SmtpPickupDirAppender">
              <pickupDir value="PICKUP" /><to value="a@b" /><from value="c@d" /><bufferSize value="1" />{Layout}
            </appender>
            """
        },
        { "telnet", $"""<appender name="F" type="log4net.Appender.TelnetAppender"><port value="0" />{Layout}</appender>""" },
        { "udp", $"""<appender name="F" type="log4net.Appender.UdpAppender"><remoteAddress value="127.0.0.1" /><remotePort value="9" />{Layout}</appender>""" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void IsReplacedByTheDefaultWithOneErrorAndWritesNothingOutside(string kind, string appender)
    {
        string data = Path.Combine(dir, "data"), cache = Path.Combine(dir, "cache"), pickup = Path.Combine(dir, "pickup");
        Directory.CreateDirectory(pickup);
        string config = Path.Combine(data, "Quarn", "Unknown", "Log", "Log4Net.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        // Level ALL with F as the root's appender would send each log line through the hostile
        // appender if the configuration were accepted.
        File.WriteAllText(config, $"""
            <log4net>
              {appender.Replace("PICKUP", pickup)}
              <root><level value="ALL" /><appender-ref ref="F" /></root>
            </log4net>
            """);

        var run = PlayerProcess.Run(new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = data,
            ["XDG_CACHE_HOME"] = cache,
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["QUARN_UPDATE_URL"] = "http://127.0.0.1:9/",
        }, "--headless", "--frames", "3");

        Assert.True(run.ExitCode == 0, kind + ": " + run.Stderr);
        var errors = run.Stderr.Split('\n').Where(l => l.Contains("Logging configuration")).ToArray();
        // A single match also proves that the message is not repeated on each of the three frames.
        Assert.Single(errors);
        Assert.Contains(config, errors[0]);
        Assert.Contains("using the default console and file configuration", errors[0]);
        // The default's file took the lines instead.
        Assert.Contains("cannot be used", File.ReadAllText(Path.Combine(cache, "Quarn", "Logs", "game.log")));
        // The prefix is the one in the rolling row's date pattern. The telnet and udp rows name no
        // file, so for them the error and the default log above carry the check.
        Assert.Empty(Directory.GetFiles(dir, "escaped*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFileSystemEntries(pickup));
    }
}
