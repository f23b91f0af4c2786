namespace Engine.Desktop.Tests;

/// <summary>
/// The sample game's scripts set up the scene: what they create is what the window shows. The tests are split
/// over the classes below, each with a display of its own, so that their runs go side by side.
/// </summary>
public abstract class LuaGameWindowTests : IClassFixture<Xvfb>, IDisposable
{
    protected const int W = 320, H = 240;

    // The sample's camera clear colour and its sprite's colour (game/Assets/Sample).
    protected static readonly Color32 Clear = new(30, 40, 60, 255);
    protected static readonly Color32 Block = new(240, 120, 32, 255);

    private readonly Xvfb xvfb;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lua-shots-" + Guid.NewGuid().ToString("N"));

    protected LuaGameWindowTests(Xvfb xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    protected static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3;

    // The first screen's "Showcase" button at this size (the 1280-unit design at a quarter), from the bottom-left.
    protected const string OpenShowcase = "150 click 40 102\n";

    protected (Texture2D Image, string Log) Shot(int frames, bool dev, string? input = null)
    {
        string lua = Path.Combine(PlayerProcess.RepoRoot, "game", "StreamingAssets", "Unknown", "Lua");
        Assert.True(dev || Directory.Exists(lua), $"the sample's packages are not built ({lua}); ./test builds them (tools/test-setup.d)");
        string shot = Path.Combine(dir, $"frame-{frames}-{dev}.png");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = xvfb.Require(),
            ["WAYLAND_DISPLAY"] = null,
            // Nobody listens there: the game's connection fails at once and the game goes on.
            ["QUARN_DEVSERVER_PORT"] = "1",
            // No update address: the game skips the update and starts in the same frame on every run.
            ["QUARN_UPDATE_URL"] = "",
        };
        var args = new List<string> { "--frames", frames.ToString(), "--size", $"{W}x{H}", "--screenshot", shot };
        if (dev) args.Add("--dev");
        if (input is not null) args.AddRange(PlayerProcess.InputArgs(dir, input));
        var run = PlayerProcess.Run(env, args.ToArray());
        Assert.True(run.ExitCode == 0, $"player exited {run.ExitCode}: {run.Stderr}");
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a PNG");
        Assert.Equal((W, H), (image.width, image.height));
        return (image, run.Stderr);
    }

    /// <summary>Pixels in the sprite's colour: how many, and their centre.</summary>
    protected static (int Count, float X, float Y) Sprite(Texture2D image)
    {
        int n = 0;
        long sx = 0, sy = 0;
        for (int y = 0; y < image.height; y++)
            for (int x = 0; x < image.width; x++)
            {
                if (!Near(image.GetPixel(x, y), Block)) continue;
                n++;
                sx += x;
                sy += y;
            }
        return n == 0 ? (0, -1, -1) : (n, sx / (float)n, sy / (float)n);
    }

    protected static int Count(Texture2D image, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = 0; y < image.height; y++)
            for (int x = 0; x < image.width; x++)
                if (match(image.GetPixel(x, y))) n++;
        return n;
    }

    // The flag's cyan stripes, the hero's blue body and the sparks' warm additive glow (game/Assets/Sample).
    protected static bool FlagCyan(Color32 c) => Math.Abs(c.r - 40) <= 12 && Math.Abs(c.g - 200) <= 12 && Math.Abs(c.b - 220) <= 12;
    protected static bool HeroBlue(Color32 c) => Math.Abs(c.r - 64) <= 12 && Math.Abs(c.g - 115) <= 12 && c.b >= 170;
    protected static bool Spark(Color32 c) => c.r >= 200 && c.g >= 90 && c.b <= 120;
}

/// <summary>The first screen: the stage from the bundles and from the loose files.</summary>
// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(LuaGameStageWindowTests))]
public sealed class LuaGameStageWindowTests(Xvfb xvfb) : LuaGameWindowTests(xvfb)
{
    [WindowFact]
    public void TheScriptsTemplateIsOnScreenAndTheirBeatMovesIt()
    {
        // Without an update address the game builds its stage at once.
        var ((early, log), (late, _)) = Together.Run(() => Shot(40, dev: false), () => Shot(90, dev: false));
        Assert.Contains("Stage: Stage instantiated from AssetBundle", log);

        // The camera's colour where the game's UI leaves the view open: the middle of the left and right edges.
        foreach (var image in new[] { early, late })
        {
            Assert.True(Near(image.GetPixel(5, H / 2), Clear), $"the left middle shows {image.GetPixel(5, H / 2)}, not the sample camera's colour");
            Assert.True(Near(image.GetPixel(W - 3, H / 2), Clear), "the right middle is not the sample camera's colour");
        }
        var a = Sprite(early);
        var b = Sprite(late);
        // A 128-pixel sprite at 100 pixels per unit under an orthographic size of 3: about 51 by 51 pixels.
        Assert.InRange(a.Count, 2000, 3200);
        Assert.InRange(b.Count, 2000, 3200);
        Assert.InRange(a.Y, H / 2f - 3, H / 2f + 3);
        if (Math.Abs(a.X - b.X) > 10) return;
        // Should the two frames land on the same phase of the swing, a third run at another frame count tells
        // a sprite that stands still from that coincidence.
        var (third, _) = Shot(150, dev: false);
        var c = Sprite(third);
        Assert.True(Math.Abs(a.X - c.X) > 10 || Math.Abs(b.X - c.X) > 10, $"the sprite did not move: x {a.X}, {b.X} then {c.X}");
    }

    [WindowFact]
    public void TheDevelopmentRunShowsTheSameSceneFromTheLooseFiles()
    {
        var (image, log) = Shot(20, dev: true);
        Assert.Contains("Stage: Stage instantiated from Editor", log);
        // The UI package is compiled from its source on first use, as the build would.
        Assert.Contains("Hud: shown", log);
        Assert.True(Near(image.GetPixel(5, H / 2), Clear), $"the left middle shows {image.GetPixel(5, H / 2)}");
        Assert.InRange(Sprite(image).Count, 2000, 3200);
    }
}

/// <summary>The showcase yard, and its second clip behind the UI.</summary>
// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(LuaGameYardWindowTests))]
public sealed class LuaGameYardWindowTests(Xvfb xvfb) : LuaGameWindowTests(xvfb)
{
    [WindowFact]
    public void TheSecondScreenShowsTheWalkingHeroTheSparksAndTheSkeletonFlag()
    {
        var ((a, log), (b, _)) = Together.Run(() => Shot(230, dev: false, OpenShowcase), () => Shot(260, dev: false, OpenShowcase));
        Assert.Contains("Showcase: the yard is open", log);
        foreach (var image in new[] { a, b })
        {
            Assert.True(Count(image, FlagCyan) > 40, "no flag on screen");
            Assert.True(Count(image, HeroBlue) > 60, "no hero on screen");
            Assert.True(Count(image, Spark) > 15, "no sparks on screen");
        }
        // The hero walks its path: its body is somewhere else half a second later.
        (float X, float Y) Centre(Texture2D image)
        {
            float sx = 0, sy = 0;
            int n = 0;
            for (int y = 0; y < image.height; y++)
                for (int x = 0; x < image.width; x++)
                    if (HeroBlue(image.GetPixel(x, y))) { sx += x; sy += y; n++; }
            return (sx / n, sy / n);
        }
        var (ax, ay) = Centre(a);
        var (bx, by) = Centre(b);
        Assert.True(MathF.Abs(ax - bx) + MathF.Abs(ay - by) > 4, $"the hero did not move: {ax},{ay} then {bx},{by}");
    }

    [WindowFact]
    public void TheSecondClipPlaysBehindTheUIOnTheBackCamera()
    {
        var (image, log) = Shot(860, dev: false, OpenShowcase);
        Assert.Contains("Showcase: back video started", log);
        Assert.DoesNotContain("Showcase: back video finished", log);
        // The clip's colour bars fill the view where the UI leaves it open.
        Assert.True(Count(image, c => c.r > 230 && c.g < 30 && c.b < 30) > 200, "no video behind the UI");
        // Right of the UI's buttons, whose blue edges come close to the hero's colour.
        int hero = 0;
        for (int y = 0; y < H; y++)
            for (int x = 80; x < W; x++)
                if (HeroBlue(image.GetPixel(x, y))) hero++;
        Assert.True(hero < 20, $"the hero shows through the video ({hero} pixels)");
        // The UI's title strip still draws over it: its right end, clear of the title, keeps the strip's colour.
        var strip = new Color32(40, 56, 80, 255);
        int inStrip = 0, total = 0;
        for (int y = H - 20; y < H - 4; y++)
            for (int x = 250; x < 316; x++, total++)
                if (Near(image.GetPixel(x, y), strip)) inStrip++;
        Assert.True(inStrip > total * 0.9, $"the title strip is not over the video ({inStrip} of {total} pixels)");
    }
}

/// <summary>The showcase's close-up and its first clip above the UI.</summary>
// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(LuaGameVideoWindowTests))]
public sealed class LuaGameVideoWindowTests(Xvfb xvfb) : LuaGameWindowTests(xvfb)
{
    [WindowFact]
    public void TheCloseUpAndTheGeneratedVideoPlayAndTheYardComesBack()
    {
        var ((video, log), (after, log2)) = Together.Run(() => Shot(430, dev: false, OpenShowcase), () => Shot(680, dev: false, OpenShowcase));
        Assert.Contains("Showcase: video started", log);
        Assert.Contains("Showcase: close-up started", log);
        // The test pattern's pure colour bars fill the middle; the letterbox leaves the yard's sky above and below.
        Assert.True(Count(video, c => c.r > 230 && c.g < 30 && c.b < 30) > 500, "no red bar");
        Assert.True(Count(video, c => c.g > 230 && c.r < 30 && c.b < 30) > 500, "no green bar");
        Assert.True(Count(video, c => c.b > 230 && c.r < 30 && c.g < 30) > 500, "no blue bar");
        Assert.True(Count(video, HeroBlue) < 20, "the hero shows through the video");

        Assert.Contains("Showcase: video finished", log2);
        Assert.Contains("Showcase: close-up ended", log2);
        Assert.True(Count(after, FlagCyan) > 40, "the yard did not come back");
        Assert.True(Count(after, c => c.r > 230 && c.g < 30 && c.b < 30) < 50, "the video is still on screen");
    }
}
