/*
 * Sets up and tears down the process-wide engine and UI state that a test class gets by deriving
 * from GuiWorld, and offers a drawer that writes down draw calls as text. The constructor builds
 * the loop, screen, source folder and log hook; xUnit calls it before each test and Dispose after
 * it. Between them a test compiles or adds packages, advances time with Frame, and passes a
 * RecordingDrawer to Stage.Draw to compare its Calls. Because the state is static, a test must not
 * keep stage objects beyond its own world.
 */
using Gui.Sources;
using Gui;

namespace Gui.Tests;

/// <summary>A fresh engine world and UI package state, a stage of 800 x 600 and a folder for source images.</summary>
public class GuiWorld : IDisposable
{
    public readonly EngineLoop Loop;
    public readonly string Dir;
    public readonly List<string> Errors = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the very delegate that was subscribed.
    /// </summary>
    private readonly Application.LogCallback onLog;

    public GuiWorld()
    {
        Engine.Debug.writeToStderr = false;
        Loop = new EngineLoop(new ManualClock());
        Font.installedFonts = Engine.Desktop.DesktopFonts.Instance;
        Screen.SetSize(800, 600);
        Dir = Path.Combine(Path.GetTempPath(), "gui-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // Warnings, plain logs and failed assertions are not collected; a test that cares must
        // look at Errors itself, since nothing here fails on them.
        onLog = (m, _, t) => { if (t is LogType.Error or LogType.Exception) Errors.Add(m); };
        Application.logMessageReceived += onLog;
    }

    public Stage Stage => Stage.inst;
    public RootWidget Root => Stage.inst.root;

    /// <summary>A PNG of one colour in the source folder.</summary>
    public string Png(string name, int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        Array.Fill(px, c);
        t.SetPixels32(px);
        File.WriteAllBytes(Path.Combine(Dir, name), t.EncodeToPNG());
        return name;
    }

    /// <summary>Compiles a JSON package source as the builder does.</summary>
    public (byte[] Description, byte[]? Atlas) Compile(string json, string name = "Test") => UiPanelCompiler.Compile(json, name, Dir);

    /// <summary>A description the player must refuse, which the builder would not write.</summary>
    public (byte[] Description, byte[]? Atlas) CompileForTheReader(string json, string name = "Test") => UiPanelCompiler.Compile(json, name, Dir, playerRules: false);

    /// <summary>Compiles and adds a package whose atlas (if any) the synchronous loader returns.</summary>
    public UiPackage Add(string json, string name = "Test", List<string>? requests = null)
    {
        var (desc, atlas) = Compile(json, name);
        return UiPackage.AddPackage(desc, name, (string n, string ext, Type type, out DestroyMethod dm) =>
        {
            requests?.Add(n + ext);
            // Set before the early return, because an out parameter needs a value on every path. A
            // request for anything but a .png, or for a package without an atlas, gets null.
            dm = DestroyMethod.Custom;
            if (atlas is null || ext != ".png") return null;
            // The 1 x 1 size is only a start: LoadImage replaces it with the size of the decoded
            // PNG.
            var t = new Texture2D(1, 1) { name = n };
            t.LoadImage(atlas);
            return t;
        });
    }

    public void Frame(float dt = 0.02f) => Loop.RunFrame(dt);

    /// <summary>
    /// The log hook goes first, so errors logged during the shutdown are not added to Errors. A
    /// folder still in use is left behind rather than failing the test.
    /// </summary>
    public virtual void Dispose()
    {
        Application.logMessageReceived -= onLog;
        Loop.Shutdown();
        ProcessState.ResetAll();
        Engine.Debug.writeToStderr = true;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Records what a tree draws.</summary>
public sealed class RecordingDrawer : IScreenDrawer
{
    public readonly List<string> Calls = new();
    public int width => 800;
    public int height => 600;
    public Rect? clipRect => clips.Count == 0 ? null : clips[^1];
    /// <summary>
    /// Used as a stack with the innermost clip last. Rectangles are kept as pushed, not intersected
    /// with the one below.
    /// </summary>
    private readonly List<Rect> clips = new();
    public int Triangles, Texts;
    /// <summary>The colour of each triangle batch's first vertex.</summary>
    public readonly List<Color32> Colours = new();

    public void DrawTriangles(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices)
    {
        // Counts batches; the number of triangles in a batch stands in its Calls line, as
        // indices.Length / 3.
        Triangles++;
        Colours.Add(vertices.IsEmpty ? default : vertices[0].color);
        // The bounds start inside out, so the first vertex sets all four: vertices (10,20) and
        // (40,60) give [10,20,40,60].
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices) { x0 = MathF.Min(x0, v.position.x); y0 = MathF.Min(y0, v.position.y); x1 = MathF.Max(x1, v.position.x); y1 = MathF.Max(y1, v.position.y); }
        Calls.Add($"tri {(texture is null ? "-" : texture.name)} {indices.Length / 3} [{x0},{y0},{x1},{y1}]");
    }

    public void DrawText(Font? font, string text, Vector2 position, float size, Color color, float spacing = 0)
    {
        Texts++;
        Calls.Add($"text \"{text}\" {position.x},{position.y} {size}");
    }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing = 0) => (font ?? Font.GetDefault()).MeasureText(text, size, spacing);
    public void PushClip(Rect rect) { clips.Add(rect); Calls.Add($"clip [{rect.xMin},{rect.yMin},{rect.xMax},{rect.yMax}]"); }
    public void PopClip() { clips.RemoveAt(clips.Count - 1); Calls.Add("unclip"); }

    /// <summary>
    /// Open clips stay, so clearing between a push and its pop keeps the pair balanced.
    /// </summary>
    public void Clear() { Calls.Clear(); Colours.Clear(); Triangles = Texts = 0; }
}
