/*
 * Compares the cost of a UI tree drawn by the engine with raylib calls painting the same
 * rectangles and strings, then the cost of creating a tree from a compiled package with that of
 * constructing it in code. Main runs the two parts in turn. Draw builds the tree, runs frames so
 * that it is laid out, reads the global positions back into a raw draw list and then alternates
 * both sides in one window. Create works on a manual clock with a package compiled into a
 * temporary folder. Each part makes its own EngineLoop and shuts it down when its figures are
 * printed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Gui.Sources;
using Engine;
using Engine.Desktop;
using Gui;
using Raylib_cs;
using N = System.Numerics;
using Color = Engine.Color;
using Font = Engine.Font;
using Texture2D = Engine.Texture2D;
using static Bench.BenchKit;

namespace Gui.Bench;

/// <summary>
/// 1. Frame time of an unchanged UI tree of N objects (half images from one atlas, half short texts) drawn by the
///    UI package through the engine, against the same quads and glyphs drawn by raw raylib calls, in one window,
///    alternating rounds; and the bytes the UI allocates per unchanged frame.
/// 2. Creating a 500-object tree from a package against building the same tree by hand.
/// Usage: Gui.Bench [--objects N] [--frames N] [--rounds N] [--create N]
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        int objects = Arg(args, "--objects", 2000), frames = Arg(args, "--frames", 200), rounds = Arg(args, "--rounds", 7), create = Arg(args, "--create", 500);
        // The result may be null, hence the conditional Dispose in the finally block, which also
        // runs when a benchmark throws.
        var xvfb = EnsureDisplay();
        try
        {
            Draw(objects, frames, rounds);
            Create(create, rounds);
            return 0;
        }
        finally { xvfb?.Dispose(); }
    }

    /// <summary>
    /// TextSize is shared by the text widgets, the raw font and the raw draw call; changing it in
    /// one place only would make the two sides draw different glyphs. W and H also size the
    /// counting drawer.
    /// </summary>
    private const int W = 1280, H = 720, TextSize = 14;

    /// <summary>
    /// Four flat 32 by 32 quarters, so that each region shows its own colour: pixel (0, 0) is (220,
    /// 200, 120) and pixel (40, 40) is (40, 60, 120).
    /// </summary>
    private static Texture2D Atlas()
    {
        var t = new Texture2D(64, 64) { name = "atlas" };
        var px = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                px[y * 64 + x] = new Color32((byte)(x < 32 ? 220 : 40), (byte)(y < 32 ? 200 : 60), 120, 255);
        t.SetPixels32(px);
        return t;
    }

    private static void Draw(int objects, int frames, int rounds)
    {
        var loop = new EngineLoop(new SystemClock());
        using var host = new DesktopHost(loop, new DesktopOptions { title = "gui bench", width = W, height = H, resizable = false, noAudio = true });
        Application.targetFrameRate = -1;
        var atlas = Atlas();
        // The four quarters in texture coordinates from 0 to 1, with v running upwards; the raw
        // side has to flip them below.
        var regions = new[] { new Rect(0, 0.5f, 0.5f, 0.5f), new Rect(0.5f, 0.5f, 0.5f, 0.5f), new Rect(0, 0, 0.5f, 0.5f), new Rect(0.5f, 0, 0.5f, 0.5f) };
        var font = Font.GetDefault();

        // The tree: 20 panels, each a grid of image + text pairs.
        var stage = Stage.inst;
        var root = stage.root;
        // With 2000 objects this is 100 per panel: 10 columns by 10 rows of 18, exactly the
        // panel's height of 180. The division rounds down, so 2010 objects still give 100 per
        // panel and a 21st panel takes the last 10. The minimum of 2 keeps the outer loop
        // advancing when fewer than 20 objects are asked for.
        int perPanel = Math.Max(2, objects / 20);
        int made = 0, p = 0;
        while (made < objects)
        {
            var panel = new PanelWidget { name = "p" + p };
            // Five panels of 256 fill the width of 1280 and four rows of 180 fill the height of
            // 720, so 20 panels cover the window; a 21st starts at y 720, below its edge.
            panel.SetXY(p % 5 * 256, p / 5 * 180);
            panel.SetSize(256, 180);
            root.AddChild(panel);
            for (int i = 0; i < perPanel && made < objects; i++)
            {
                int col = i % 10, row = i / 10;
                // The parity of the running total, not of the place in the panel, picks the kind.
                // Images occur at 0, 2, 4 and 6, so made / 2 % 4 steps through regions 0, 1, 2 and
                // 3.
                if (made % 2 == 0)
                {
                    var img = new ImageWidget { texture = new UiTexture(atlas, regions[made / 2 % 4], 32, 32) };
                    img.SetSize(20, 16);
                    img.SetXY(col * 25, row * 18);
                    panel.AddChild(img);
                }
                else
                {
                    var t = new TextWidget { fontSize = TextSize, color = Color.white, text = "T" + (made % 100) };
                    t.SetXY(col * 25 + 2, row * 18);
                    panel.AddChild(t);
                }
                made++;
            }
            p++;
        }
        host.Run(2);

        // The same quads and glyphs for raw raylib, in draw order, taken from the laid-out tree.
        var quads = new List<(Rectangle src, Rectangle dst)>();
        var texts = new List<(string text, N.Vector2 pos)>();
        // Records how images and texts interleave, as an index into one of the two lists: (false,
        // 0), (true, 0), (false, 1) and so on. Drawing all quads first would spare the raw side
        // the switches between atlas and font texture.
        var order = new List<(bool isText, int index)>();
        // The cast throws if the root holds anything but panels, so nothing else may be added to
        // the stage before this point.
        foreach (var panel in root.Children.Cast<PanelWidget>())
            foreach (var c in panel.Children)
            {
                var g = c.LocalToGlobal(Vector2.zero);
                if (c is ImageWidget im)
                {
                    var uv = im.texture!.uvRect;
                    // Converts to source pixels counted from the top. Region (0, 0.5, 0.5, 0.5)
                    // has yMax 1 and gives y 0, the top left quarter; region (0, 0, 0.5, 0.5) has
                    // yMax 0.5 and gives y 32. The factor 64 is the side of the texture made by
                    // Atlas and must change with it.
                    quads.Add((new Rectangle(uv.x * 64, (1 - uv.yMax) * 64, uv.width * 64, uv.height * 64), new Rectangle(g.x, g.y, im.width, im.height)));
                    order.Add((false, quads.Count - 1));
                }
                else if (c is TextWidget tw)
                {
                    texts.Add((tw.text, new N.Vector2(g.x, g.y)));
                    order.Add((true, texts.Count - 1));
                }
            }
        var rawTex = LoadRawTexture(atlas);
        var rawFont = LoadRawFont(font.data, TextSize);
        // Raylib takes a zero-terminated C string. Encoding once here keeps that work and its
        // allocations out of the timed raw frames.
        var utf8 = texts.Select(t => Encoding.UTF8.GetBytes(t.text + "\0")).ToArray();

        void EngineFrames(int n) => host.Run(n);

        void RawFrames(int n)
        {
            var white = new Raylib_cs.Color(255, 255, 255, 255);
            for (int f = 0; f < n; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(49, 77, 121, 255));
                foreach (var (isText, i) in order)
                {
                    if (isText)
                        fixed (byte* s = utf8[i]) Raylib.DrawTextEx(rawFont, (sbyte*)s, texts[i].pos, TextSize, 0, white);
                    else
                        Raylib.DrawTexturePro(rawTex, quads[i].src, quads[i].dst, N.Vector2.Zero, 0, white);
                }
                Raylib.EndDrawing();
            }
        }

        // Zero lifts raylib's frame cap, so EndDrawing adds no wait to the measured time.
        Raylib.SetTargetFPS(0);
        // The results of these first 30 frames of each side are dropped, so that JIT compilation
        // and first-use work stay out of the rounds.
        Measure(EngineFrames, 30);
        Measure(RawFrames, 30);
        var ours = new List<double>();
        var raw = new List<double>();
        var ratios = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Both sides are timed back to back and divided within the round, so a slowdown
            // lasting the whole round weighs on both and largely cancels out in the ratio.
            double a = Measure(EngineFrames, frames), b = Measure(RawFrames, frames);
            ours.Add(a);
            raw.Add(b);
            ratios.Add(a / b);
        }
        int rebuildsBefore = stage.renderer.rebuilds;
        // Allocation of the UI's own part of an unchanged frame: its tick and its draw.
        var sink = new CountingDrawer();
        // One pass before the counter is read, so that whatever is allocated on first use with
        // this drawer is not charged to the unchanged frame.
        stage.Tick(0.016f);
        stage.Draw(sink);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { stage.Tick(0.016f); stage.Draw(sink); }
        // Integer division: 999 bytes over the 1000 frames would print as 0. The counter covers
        // this thread only.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        // The UI's own time in an unchanged frame, apart from what the GL driver does with the calls.
        var own = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 200; i++) { stage.Tick(0.016f); stage.Draw(sink); }
            // Milliseconds for 200 frames turned into microseconds for one: 10 ms becomes 50.
            own.Add(sw.Elapsed.TotalMilliseconds * 1000 / 200);
        }
        long fullBefore = GC.GetAllocatedBytesForCurrentThread();
        host.Run(100);
        long fullPerFrame = (GC.GetAllocatedBytesForCurrentThread() - fullBefore) / 100;

        Console.WriteLine($"{made} UI objects ({quads.Count} images, {texts.Count} texts) in {p} panels, {W}x{H}, {rounds} rounds of {frames} frames, GL: {Rlgl.GetVersion()}");
        Console.WriteLine($"UI package:  median {Median(ours):0.000} ms/frame (min {ours.Min():0.000}, max {ours.Max():0.000})");
        Console.WriteLine($"raw raylib:  median {Median(raw):0.000} ms/frame (min {raw.Min():0.000}, max {raw.Max():0.000})");
        Console.WriteLine($"ratio per round UI/raw: median {Median(ratios):0.000} (min {ratios.Min():0.000}, max {ratios.Max():0.000}; target <= 1.3)");
        Console.WriteLine($"UI tick + replay into a null drawer: median {Median(own):0.0} us/frame (min {own.Min():0.0}, max {own.Max():0.0})");
        Console.WriteLine($"layout rebuilds while unchanged: {stage.renderer.rebuilds - rebuildsBefore}; batches {stage.renderer.batchCount}");
        Console.WriteLine($"allocated per unchanged frame: UI tick + draw {perFrame} bytes; whole engine frame {fullPerFrame} bytes (target 0 for the UI)");
        GC.KeepAlive(sink.calls);
        // The raw texture and font are released explicitly while the window is still there; the
        // host is disposed only when the method ends.
        Raylib.UnloadTexture(rawTex);
        Raylib.UnloadFont(rawFont);
        loop.Quit();
        loop.Shutdown();
    }

    private static Raylib_cs.Texture2D LoadRawTexture(Texture2D t)
    {
        var rgba = t.GetRawTopDown();
        // The pixels need to stay pinned only until LoadTextureFromImage has uploaded them. The
        // Image merely points into the managed array, so it must not be given to UnloadImage,
        // which would free that memory.
        fixed (byte* d = rgba)
        {
            var img = new Raylib_cs.Image { Data = d, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    /// <summary>The same glyph set and size the engine's font cache builds.</summary>
    private static Raylib_cs.Font LoadRawFont(byte[]? data, int px)
    {
        if (data is null) return Raylib.GetFontDefault();
        // Code points 32 to 126 and 160 to 255, 191 in all; the control ranges between and below
        // them are left out.
        var cps = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        // Font bytes, code points and extension are pinned for the one native call. The extension
        // tells raylib which font format the bytes hold.
        fixed (byte* d = data)
        fixed (int* c = cps)
        fixed (byte* ext = ".ttf\0"u8)
        {
            var f = Raylib.LoadFontFromMemory((sbyte*)ext, d, data.Length, px, c, cps.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            return f;
        }
    }

    /// <summary>Creating <paramref name="n"/> objects from a package vs the same tree built by hand.</summary>
    private static void Create(int n, int rounds)
    {
        var loop = new EngineLoop(new ManualClock());
        var dir = Path.Combine(Path.GetTempPath(), "gui-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var t = Atlas();
        File.WriteAllBytes(Path.Combine(dir, "a.png"), t.EncodeToPNG());
        var children = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            // The comma goes before every child but the first, since JSON allows none after the
            // last.
            if (i > 0) children.Append(',');
            children.Append(i % 2 == 0
                ? $$"""{ "kind": "image", "name": "i{{i}}", "image": "a", "x": {{i % 20 * 25}}, "y": {{i / 20 * 18}}, "width": 20, "height": 16 }"""
                : $$"""{ "kind": "text", "name": "t{{i}}", "text": "T{{i}}", "fontSize": 14, "x": {{i % 20 * 25}}, "y": {{i / 20 * 18}} }""");
        }
        // With two dollar signs only doubled braces are interpolated, so the single ones are
        // literal JSON.
        var json = $$"""{ "images": [ { "name": "a", "file": "a.png" } ], "components": [ { "name": "Big", "width": 500, "height": 500, "children": [ {{children}} ] } ] }""";
        var (desc, atlasPng) = UiPanelCompiler.Compile(json, "Bench", dir);
        var tex = new Texture2D(1, 1);
        tex.LoadImage(atlasPng!);
        // The callback ignores the name and type asked for and hands out the one texture decoded
        // from the compiled atlas.
        var pkg = UiPackage.AddPackage(desc, "Bench", (string name, string ext, Type type, out DestroyMethod dm) => { dm = DestroyMethod.None; return tex; });
        var region = pkg.GetImageTexture(pkg.GetItemByName("a")!)!;

        Widget FromPackage() => pkg.CreateObject("Big")!;
        // Repeats the sizes, names, texts and grid of the JSON above: child 45 sits at x 125, y 36
        // in both. A change to one side has to be made in the other or the comparison no longer
        // holds.
        Widget ByHand()
        {
            var panel = new PanelWidget { name = "Big" };
            panel.SetSize(500, 500);
            for (int i = 0; i < n; i++)
            {
                Widget w;
                if (i % 2 == 0) { var im = new ImageWidget { texture = region, name = "i" + i }; im.SetSize(20, 16); w = im; }
                else w = new TextWidget { name = "t" + i, fontSize = 14, text = "T" + i };
                w.SetXY(i % 20 * 25, i / 20 * 18);
                panel.AddChild(w);
            }
            return panel;
        }

        // The average covers creation and disposal together. Disposing each tree at once also
        // keeps earlier ones from piling up during the run.
        double Time(Func<Widget> make, int reps)
        {
            var sw = Stopwatch.StartNew();
            for (int r = 0; r < reps; r++) make().Dispose();
            return sw.Elapsed.TotalMilliseconds / reps;
        }

        Time(FromPackage, 5);
        Time(ByHand, 5);
        var pk = new List<double>();
        var hand = new List<double>();
        for (int r = 0; r < rounds; r++) { pk.Add(Time(FromPackage, 20)); hand.Add(Time(ByHand, 20)); }
        var check = (PanelWidget)FromPackage();
        Console.WriteLine($"create {check.numChildren} objects from a package: median {Median(pk):0.000} ms (min {pk.Min():0.000}, max {pk.Max():0.000})");
        // This is the ratio of the two medians, whereas Draw reports the median of the ratios
        // taken round by round.
        Console.WriteLine($"build the same tree by hand:     median {Median(hand):0.000} ms (min {hand.Min():0.000}, max {hand.Max():0.000}); ratio {Median(pk) / Median(hand):0.00} (no goal: reported)");
        loop.Shutdown();
        // An IOException, for instance from a file still in use, leaves the folder behind rather
        // than failing a run whose figures are already printed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the screen's place so that only the UI's own tick and replay are timed. The tally of
    /// indices, characters and clip calls gives each drawing call a cheap effect.
    /// </summary>
    private sealed class CountingDrawer : IScreenDrawer
    {
        public long calls;
        public int width => W;
        public int height => H;
        public Rect? clipRect => null;
        public void DrawTriangles(Engine.Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices) => calls += indices.Length;
        public void DrawText(Font? font, string text, Vector2 position, float size, Color color, float spacing = 0) => calls += text.Length;
        public Vector2 MeasureText(Font? font, string text, float size, float spacing = 0) => Vector2.zero;
        public void PushClip(Rect rect) => calls++;
        public void PopClip() => calls++;
    }

    /// <summary>
    /// Gives milliseconds per frame: 200 frames in 400 ms yield 2. The body must really run n
    /// frames, and n must be above zero for the division to mean anything.
    /// </summary>
    private static double Measure(Action<int> body, int n)
    {
        var sw = Stopwatch.StartNew();
        body(n);
        return sw.Elapsed.TotalMilliseconds / n;
    }
}
