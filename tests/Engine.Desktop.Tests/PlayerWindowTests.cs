namespace Engine.Desktop.Tests;

// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(PlayerWindowTests))]
public class PlayerWindowTests : IClassFixture<Xvfb>, IDisposable
{
    private const int W = 320, H = 240;

    private readonly Xvfb xvfb;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "player-shots-" + Guid.NewGuid().ToString("N"));

    public PlayerWindowTests(Xvfb xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    private Dictionary<string, string?> Env() => new() { ["DISPLAY"] = xvfb.Require(), ["WAYLAND_DISPLAY"] = null };

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        string shot = Path.Combine(dir, "no-such-folder", "frame.png");
        var run = PlayerRun.Run(Env(), "--frames", "2", "--size", $"{W}x{H}", "--screenshot", shot);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("could not write the screenshot", run.Stderr);
        Assert.False(File.Exists(shot));
    }
}

public class PlayerWithoutDisplayTests
{
    public static TheoryData<string?, string?, string> NoDisplay() => new()
    {
        { null, null, "player: no display: DISPLAY is not set" },
        { null, "wayland-7", "player: no X display: only the Wayland display wayland-7 is set" },
        // A display number no server listens on.
        { ":187", null, "player: no display: the X server at DISPLAY=:187 does not answer" },
    };

    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void SaysSoInOneLineAndExitsNonZero(string? display, string? wayland, string start)
    {
        Assert.False(File.Exists("/tmp/.X11-unix/X187"), "a server happens to run on :187");
        var run = PlayerRun.Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--frames", "1");
        Assert.Equal(1, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(start, lines[0]);
    }

    [Fact]
    public void HeadlessRunsWithoutADisplayButTakesNoScreenshot()
    {
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var ok = PlayerRun.Run(noDisplay, "--headless", "--frames", "3");
        Assert.True(ok.ExitCode == 0, ok.Stderr);

        var refused = PlayerRun.Run(noDisplay, "--headless", "--frames", "3", "--screenshot", "x.png");
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("--screenshot needs the window", refused.Stderr);
    }
}
