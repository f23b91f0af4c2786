namespace Engine.Desktop.Tests;

/// <summary>The developer console in a development run, driven by scripted keys through the engine's input.</summary>
// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(ConsoleWindowTests))]
public class ConsoleWindowTests : IClassFixture<Xvfb>, IDisposable
{
    private const int W = 800, H = 450;
    private static readonly Color32 Clear = new(30, 40, 60, 255);
    private static readonly Color32 EvenRow = new(45, 45, 45, 255);
    private static readonly Color32 OddRow = new(75, 75, 75, 255);
    private static readonly Color32 SystemText = new(26, 250, 41, 255);

    private readonly Xvfb xvfb;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "console-shots-" + Guid.NewGuid().ToString("N"));

    public ConsoleWindowTests(Xvfb xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    private (Texture2D Image, string Log) Run(string script)
    {
        string input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, script);
        string shot = Path.Combine(dir, "shot.png");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = xvfb.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["QUARN_DEVSERVER_PORT"] = "1",
        };
        var run = PlayerRun.Run(env, "--dev", "--frames", "90", "--size", $"{W}x{H}", "--screenshot", shot, "--input", input);
        Assert.True(run.ExitCode == 0, $"player exited {run.ExitCode}: {run.Stderr}");
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a PNG");
        return (image, run.Stderr);
    }

    private static bool Near(Color32 a, Color32 b, int d = 2) => Math.Abs(a.r - b.r) <= d && Math.Abs(a.g - b.g) <= d && Math.Abs(a.b - b.b) <= d;

    /// <summary>Pixels of a colour in the upper (y0 = H / 2) or lower (y0 = 0) half; image rows run bottom-up.</summary>
    private static int Count(Texture2D image, Color32 c, bool upper, int d = 2)
    {
        int n = 0;
        for (int y = upper ? H / 2 : 0; y < (upper ? H : H / 2); y++)
            for (int x = 0; x < W; x++)
                if (Near(image.GetPixel(x, y), c, d)) n++;
        return n;
    }

    [WindowFact]
    public void BackQuoteOpensTheConsoleWhereATypedCommandRunsAndTheLogShows()
    {
        var (image, log) = Run("30 key BackQuote\n45 type help\\n\n55 type greet World\\n\n");
        Assert.Contains("Hello, World!", log);
        // The panel covers the upper half with log rows in the two row colours; system lines are green.
        Assert.True(Count(image, EvenRow, true) > 5000, "no even log rows in the upper half");
        Assert.True(Count(image, OddRow, true) > 5000, "no odd log rows in the upper half");
        Assert.True(Count(image, SystemText, true, 12) > 50, "no green system lines (the command results)");
        Assert.Equal(0, Count(image, OddRow, false));
        Assert.True(Near(image.GetPixel(W - 1, 0), Clear), $"the lower half shows {image.GetPixel(W - 1, 0)}, not the scene");
    }

    [WindowFact]
    public void WithoutTheKeyThePanelStaysHiddenAndTypingRunsNothing()
    {
        var (image, log) = Run("45 type greet World\\n\n");
        Assert.DoesNotContain("Hello, World!", log);
        // No panel rows where the panel would be (the game's own screen covers the top edge).
        Assert.Equal(0, Count(image, OddRow, true));
        Assert.True(Count(image, EvenRow, true) < 100, "even log rows in the upper half");
        Assert.True(Near(image.GetPixel(W - 1, 0), Clear), $"the lower right shows {image.GetPixel(W - 1, 0)}, not the scene");
    }
}
