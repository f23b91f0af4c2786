using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Desktop.Tests;

/// <summary>
/// The sample game's UI in the window: built from its UI package by the scripts, with the start-up update run
/// against an update server of the test's own that offers one new file, so the bar ends full.
/// </summary>
public abstract class SampleUiWindowTests : IClassFixture<Xvfb>, IDisposable
{
    // 640 × 360 shows the 1280 × 720 design at half size.
    protected const int W = 640, H = 360;
    protected const float Scale = 0.5f;

    protected static readonly Color32 TitleColour = new(255, 210, 60, 255);
    protected static readonly Color32 ButtonColour = new(47, 111, 216, 255);
    protected static readonly Color32 BarColour = new(60, 200, 100, 255);
    protected static readonly Color32 FrameFill = new(21, 22, 31, 255);

    protected readonly Xvfb xvfb;
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "ui-shots-" + Guid.NewGuid().ToString("N"));
    protected readonly HttpListener server = new();
    protected readonly string serverUrl;
    protected readonly byte[] extra = Encoding.UTF8.GetBytes("one more file\n");
    protected int requests;

    protected SampleUiWindowTests(Xvfb xvfb)
    {
        this.xvfb = xvfb;
        Directory.CreateDirectory(dir);
        serverUrl = $"http://127.0.0.1:{LoopbackPorts.Free()}";
        server.Prefixes.Add(serverUrl + "/");
        server.Start();
        _ = Serve();
    }

    public void Dispose()
    {
        server.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The shipped manifest plus one plain file: the update downloads exactly that file.</summary>
    protected async Task Serve()
    {
        string built = Path.Combine(PlayerProcess.RepoRoot, "game", "StreamingAssets", "Unknown", "AssetManifest.txt");
        string md5 = Convert.ToHexString(MD5.HashData(extra)).ToLowerInvariant();
        while (server.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await server.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref requests);
            byte[] body;
            string path = ctx.Request.Url!.AbsolutePath;
            if (path == "/AssetManifest.txt")
            {
                var lines = File.ReadAllText(built).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).ToList();
                lines.Add($"Extra/note.txt|{md5}|{extra.Length}|0");
                lines.Sort(StringComparer.Ordinal);
                body = Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\r\n")));
            }
            else if (path == "/Extra/note.txt") body = extra;
            else
            {
                ctx.Response.StatusCode = 404;
                body = Array.Empty<byte>();
            }
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    protected static bool Near(Color32 a, Color32 b, int tolerance = 12)
        => Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>Share of the pixels of a design-unit rectangle (y down) near <paramref name="colour"/>.</summary>
    protected static float Share(Texture2D image, float x, float y, float w, float h, Color32 colour)
    {
        int x0 = (int)(x * Scale), x1 = (int)((x + w) * Scale), y0 = (int)(y * Scale), y1 = (int)((y + h) * Scale);
        int n = 0, hit = 0;
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                n++;
                // Texture rows run bottom-up.
                if (Near(image.GetPixel(px, H - 1 - py), colour)) hit++;
            }
        return n == 0 ? 0 : hit / (float)n;
    }

    protected (Texture2D Image, string Log) Shot(int frames, Dictionary<string, string?> extraEnv, string? input = null)
        => Shot(extraEnv, input, null, "--frames", frames.ToString());

    /// <summary>The last frame once the player logged <paramref name="line"/>, however long that takes.</summary>
    protected (Texture2D Image, string Log) ShotWhen(string line, Dictionary<string, string?> extraEnv)
        => Shot(extraEnv, null, line);

    protected (Texture2D Image, string Log) Shot(Dictionary<string, string?> extraEnv, string? input, string? until, params string[] length)
    {
        string ui = Path.Combine(PlayerProcess.RepoRoot, "game", "StreamingAssets", "Unknown", "UI");
        Assert.True(Directory.Exists(ui), $"the sample's UI package is not built ({ui}); ./test builds it (tools/test-setup.d)");
        // Each run its own picture and update folder, so that runs of one test can go side by side.
        string run = Guid.NewGuid().ToString("N");
        string shot = Path.Combine(dir, $"ui-{run}.png");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = xvfb.Require(),
            ["WAYLAND_DISPLAY"] = null,
            ["QUARN_DEVSERVER_PORT"] = "1",
            ["QUARN_UPDATE_URL"] = serverUrl,
            // A fresh update folder, so the update has something to do and leaves nothing for other runs.
            ["XDG_DATA_HOME"] = Path.Combine(dir, "data-" + run),
        };
        foreach (var (k, v) in extraEnv) env[k] = v;
        var args = new List<string>(length) { "--size", $"{W}x{H}", "--screenshot", shot };
        if (input is not null) args.AddRange(PlayerProcess.InputArgs(dir, input));
        var result = until is null ? PlayerProcess.Run(env, args.ToArray()) : PlayerProcess.RunUntil(env, until, args.ToArray());
        Assert.True(result.ExitCode == 0, $"player exited {result.ExitCode}: {result.Stderr}");
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)), "the screenshot is not a PNG");
        Assert.Equal((W, H), (image.width, image.height));
        return (image, result.Stderr);
    }

    // No update address: the game starts at once, in the same frame on every run.
    protected const string NoUpdate = "";

    // The middle of the "Showcase" button (design 160, 552) in window pixels from the bottom-left.
    protected const string ClickShowcase = "click 80 84";
    protected static readonly Color32 Strip = new(40, 56, 80, 255);
    protected static readonly Color32 StageSprite = new(240, 120, 32, 255);
    protected static readonly Color32 Red = new(255, 0, 0, 255);
}

// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(SampleUiScreenWindowTests))]
public sealed class SampleUiScreenWindowTests(Xvfb xvfb) : SampleUiWindowTests(xvfb)
{
    [WindowFact]
    public void TheScriptsBuildTheScreenAndTheUpdateFillsTheBar()
    {
        // The update takes real time: the stage, which the game builds once the update is over, marks its end.
        var (image, log) = ShotWhen("Stage: Stage instantiated from", new());
        Assert.Contains("Hud: shown", log);
        Assert.Contains("Update: 1/1 files, 100%", log);
        Assert.Contains("Update: 1 files applied and reloaded", log);
        Assert.True(requests >= 2, "the update server was not asked");

        // The greeting in the title font: glyph pixels in the title colour inside the title's box, none below it.
        float title = Share(image, 40, 20, 900, 60, TitleColour);
        Assert.InRange(title, 0.03f, 0.6f);
        Assert.True(Share(image, 40, 200, 900, 60, TitleColour) < 0.001f, "the title colour shows outside the title");
        // The button's face.
        Assert.True(Share(image, 44, 604, 40, 56, ButtonColour) > 0.95f, "no button where the screen has it");
        // The echo's frame, a nine-slice picture from the package's atlas, behind the empty end of its text.
        Assert.True(Share(image, 560, 612, 160, 40, FrameFill) > 0.95f, "no framed echo where the screen has it");
        // The bar is full once the update is done: its fill covers the track from end to end (either side of the
        // percentage in its middle).
        float left = Share(image, 44, 124, 216, 28, BarColour), right = Share(image, 380, 124, 256, 28, BarColour);
        Assert.True(left > 0.97f && right > 0.97f, $"the update bar is not full ({left:P0} and {right:P0} filled)");
    }
    [WindowFact]
    public void UnderSafeAreaInsetsTheScreenMovesInWhileTheFullWidthStripStays()
    {
        // 80 screen pixels of notch on the left: the screen's content moves right by them (160 design units).
        var (image, _) = Shot(60, new() { ["QUARN_SAFE_AREA"] = "80,0,0,0", ["QUARN_UPDATE_URL"] = NoUpdate });
        Assert.True(Share(image, 44, 604, 40, 56, ButtonColour) < 0.05f, "the button stayed under the notch");
        Assert.True(Share(image, 204, 604, 40, 56, ButtonColour) > 0.95f, "the button did not move in by the inset");
        // The strip was designed as wide as the screen: it still spans the whole window, notch included.
        var strip = new Color32(40, 56, 80, 255);
        Assert.True(Share(image, 0, 2, 40, 10, strip) > 0.95f, "the full-width strip does not reach the left edge");
        Assert.True(Share(image, 1240, 2, 38, 10, strip) > 0.95f, "the full-width strip does not reach the right edge");
    }
}

// Its windows are child players', on a display of its own: it runs beside the other classes.
[Collection(nameof(SampleUiShowcaseWindowTests))]
public sealed class SampleUiShowcaseWindowTests(Xvfb xvfb) : SampleUiWindowTests(xvfb)
{
    [WindowFact]
    public void TheShowcaseButtonOpensTheYardWhoseVideoCoversTheScreenAndTheButtonLeadsBackAfterIt()
    {
        var noUpdate = new Dictionary<string, string?> { ["QUARN_UPDATE_URL"] = NoUpdate };
        // Opened at frame 150, the yard starts its three-second video above the UI 240 frames later.
        var ((during, log), (back, log2)) = Together.Run(
            () => Shot(460, noUpdate, $"150 {ClickShowcase}\n"),
            () => Shot(780, noUpdate, $"150 {ClickShowcase}\n450 {ClickShowcase}\n720 {ClickShowcase}\n"));
        Assert.Contains("Showcase: the yard is open", log);
        Assert.Contains("Showcase: video started", log);
        Assert.DoesNotContain("Showcase: video finished", log);
        // The clip's colour bars where the screen's strip and buttons are, none of the UI's own colours.
        Assert.True(Share(during, 0, 0, 1280, 96, Strip) < 0.02f, "the title strip shows over the video");
        Assert.True(Share(during, 40, 20, 900, 60, TitleColour) < 0.002f, "the title shows over the video");
        Assert.True(Share(during, 44, 604, 40, 56, ButtonColour) < 0.02f, "the Send button shows over the video");
        Assert.True(Share(during, 44, 524, 40, 56, ButtonColour) < 0.02f, "the Showcase button shows over the video");
        Assert.True(Share(during, 44, 524, 160, 140, Red) > 0.6f, "no video where the buttons are");

        // A click on the button while the video runs does not reach it; one after the video takes the user back.
        int finished = log2.IndexOf("Showcase: video finished", StringComparison.Ordinal);
        int closed = log2.IndexOf("Showcase: closed", StringComparison.Ordinal);
        Assert.True(finished >= 0, "the video did not finish");
        Assert.True(closed > finished, closed < 0 ? "the button did not close the showcase" : "a click during the video closed the showcase");
        Assert.True(Share(back, 44, 604, 40, 56, ButtonColour) > 0.95f, "the Send button did not come back");
        Assert.True(Share(back, 0, 2, 1280, 10, Strip) > 0.95f, "the title strip did not come back");
        Assert.True(Share(back, 0, 200, 1280, 400, StageSprite) > 0.01f, "the first screen's sprite did not come back");
    }
}
