namespace Engine.Desktop.Tests;

/// <summary>The developer console in a development run, driven by scripted keys through the engine's input.</summary>
public abstract class ConsoleWindowTests : IClassFixture<Xvfb>, IDisposable
{
    protected const int W = 800, H = 450;
    protected static readonly Color32 Clear = new(30, 40, 60, 255);
    protected static readonly Color32 EvenRow = new(45, 45, 45, 255);
    protected static readonly Color32 OddRow = new(75, 75, 75, 255);
    protected static readonly Color32 SystemText = new(26, 250, 41, 255);

    protected readonly Xvfb xvfb;
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "console-shots-" + Guid.NewGuid().ToString("N"));

    protected ConsoleWindowTests(Xvfb xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    protected (Texture2D Image, string Log) Run(string script, int w = W, int h = H, int frames = 90)
    {
        // Each run its own files, so that runs of one test can go side by side.
        string name = Guid.NewGuid().ToString("N");
        string input = Path.Combine(dir, $"input-{name}.txt");
        File.WriteAllText(input, script);
        string shot = Path.Combine(dir, $"shot-{name}.png");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = xvfb.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["QUARN_DEVSERVER_PORT"] = "1",
        };
        var run = PlayerProcess.Run(env, "--dev", "--frames", frames.ToString(), "--size", $"{w}x{h}", "--screenshot", shot, "--input", input);
        Assert.True(run.ExitCode == 0, $"player exited {run.ExitCode}: {run.Stderr}");
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a PNG");
        return (image, run.Stderr);
    }

    protected static bool Near(Color32 a, Color32 b, int d = 2) => Math.Abs(a.r - b.r) <= d && Math.Abs(a.g - b.g) <= d && Math.Abs(a.b - b.b) <= d;

    /// <summary>Pixels of a colour in the upper (y0 = H / 2) or lower (y0 = 0) half; image rows run bottom-up.</summary>
    protected static int Count(Texture2D image, Color32 c, bool upper, int d = 2)
    {
        int n = 0;
        for (int y = upper ? H / 2 : 0; y < (upper ? H : H / 2); y++)
            for (int x = 0; x < W; x++)
                if (Near(image.GetPixel(x, y), c, d)) n++;
        return n;
    }

    // The sample's screen at 800 × 450 is its 1280 × 720 design at 0.625; the console's canvas is 750 units high (0.6).
    protected static readonly Color32 Strip = new(40, 56, 80, 255);
    protected static readonly Color32 TitleColour = new(255, 210, 60, 255);

    /// <summary>Pixels of a window rectangle (pixels from the top-left) that pass <paramref name="test"/>.</summary>
    protected static int CountIn(Texture2D image, int x, int y, int w, int h, Func<Color32, bool> test)
    {
        int n = 0;
        for (int py = y; py < y + h; py++)
            for (int px = x; px < x + w; px++)
                if (test(image.GetPixel(px, image.height - 1 - py))) n++;
        return n;
    }

    /// <summary>Coloured, not a shade of grey: the console's rows and texts are grey or white, the UI's bar and picture are not.</summary>
    protected static bool Tinted(Color32 c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 24;

    protected static bool White(Color32 c) => c.r > 180 && c.g > 180 && c.b > 180;

    // 450 × 800: the screen keeps its 0.625 and its "Showcase" button (design 160, 552) lies at (100, 345) from the
    // top-left, under the console's log rows (the upper 400 pixels); the close button is at the toolbar's right end.
    protected const string ClickShowcase = "click 100 455", ClickClose = "click 437 782";

}

/// <summary>The console of a headless development run: the same keys and commands, nothing drawn.</summary>
// Its own folder and child players with their own environment: it runs beside the other classes.
[Collection(nameof(HeadlessConsoleRunTests))]
public class HeadlessConsoleRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "headless-console-" + Guid.NewGuid().ToString("N"));

    public HeadlessConsoleRunTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackQuoteOpensItAndATypedScriptCommandRuns(bool open)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["QUARN_DEVSERVER_PORT"] = "1" };
        string script = (open ? "20 key BackQuote\n" : "") + "30 type greet World\\n\n";
        var run = PlayerProcess.Run(env, new[] { "--dev", "--headless", "--frames", "45" }.Concat(PlayerProcess.InputArgs(dir, script)).ToArray());
        Assert.True(run.ExitCode == 0, $"player exited {run.ExitCode}: {run.Stderr}");
        Assert.Equal(open, run.Stderr.Contains("Hello, World!", StringComparison.Ordinal));
    }
}

// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(ConsoleClickWindowTests))]
public sealed class ConsoleClickWindowTests(Xvfb xvfb) : ConsoleWindowTests(xvfb)
{
    [WindowFact]
    public void ClicksOnTheOpenConsoleStayInItAndReachTheUIOnceItIsClosed()
    {
        var ((open, log), (closed, log2)) = Together.Run(
            () => Run($"30 key BackQuote\n60 {ClickShowcase}\n", 450, 800, 100),
            () => Run($"30 key BackQuote\n50 {ClickClose}\n70 {ClickShowcase}\n", 450, 800, 100));
        Assert.DoesNotContain("Showcase: the yard is open", log);
        Assert.True(CountIn(open, 0, 60, 450, 300, c => Near(c, OddRow)) > 3000, "the console did not open");

        // The close button on the toolbar works, and the same click on the button then reaches the UI.
        Assert.Contains("Showcase: the yard is open", log2);
        Assert.Equal(0, CountIn(closed, 0, 60, 450, 300, c => Near(c, OddRow)));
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

// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(ConsoleDrawWindowTests))]
public sealed class ConsoleDrawWindowTests(Xvfb xvfb) : ConsoleWindowTests(xvfb)
{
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
    public void TheOpenConsoleDrawsOverTheSampleScreenWithItsToolbarOnTheTitleStrip()
    {
        var (image, _) = Run("30 key BackQuote\n");
        // The toolbar row (the top 21 pixels) lies where the title strip is: its icons show, the strip does not.
        Assert.True(CountIn(image, 80, 0, 720, 20, c => Near(c, Strip)) < 100, "the title strip shows over the console's toolbar");
        Assert.True(CountIn(image, 80, 0, 720, 20, White) > 150, "no toolbar icons on the title strip");
        Assert.Equal(0, CountIn(image, 0, 0, W, H / 2, c => Near(c, TitleColour, 12)));
        // Log rows cover the update's bar and caption (x 25-400, y 75-119) and the picture (x 662-775, y 75-187).
        Assert.True(CountIn(image, 25, 75, 375, 44, Tinted) < 40, "the update's bar or caption shows through the log rows");
        Assert.True(CountIn(image, 662, 75, 113, 112, Tinted) < 40, "the picture shows through the log rows");
        Assert.True(Count(image, EvenRow, true) > 5000 && Count(image, OddRow, true) > 5000, "no log rows");
    }
    [WindowFact]
    public void TheFrameRateStaysVisibleOverTheTitleStripWhileThePanelIsHidden()
    {
        var (image, _) = Run("");
        Assert.Equal(0, Count(image, OddRow, true));
        // "FPS:NN" in white at the top-left corner, above the strip (the title there is yellow).
        Assert.True(CountIn(image, 0, 0, 80, 18, White) > 8, "no frame rate text over the title strip");
        Assert.True(CountIn(image, 200, 0, 600, 10, c => Near(c, Strip)) > 5000, "the title strip is not there");
    }
}
