/*
 * Renders small scenes through RenderPipeline into backends that draw nothing, and checks what was
 * asked for and in which order. RecordingBackend writes each call as a line of text and shares its
 * log with RecordingDrawer, so camera passes and screen drawing form one sequence. SpyBackend
 * instead hands draw calls and camera setups to a test that needs their values. The helpers Cam,
 * Thing and NamedCanvas give their objects names that reappear in the log, which is how the
 * expected lists identify them.
 */
namespace Engine.Tests.Rendering;

/// <summary>Writes down what the pipeline asks a backend to do, one line per call.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> Log = new();
    public readonly RecordingDrawer Screen = new();

    public void BeginFrame(int width, int height) => Log.Add($"frame {width}x{height}");
    public void BeginCamera(in CameraSetup setup) => Log.Add($"camera {setup.camera.name} lights {setup.lighting.count}");
    public void Draw(in DrawCall call) => Log.Add($"draw {call.mesh.name} {call.material.name}");
    public void EndCamera() => Log.Add("end camera");
    /// <summary>
    /// Hands the drawer this backend's log before returning it; otherwise its lines would land in
    /// its own list and their order among the other calls would be lost.
    /// </summary>
    public IScreenDrawer BeginScreen() { Log.Add("screen"); Screen.Log = Log; return Screen; }
    public void EndScreen() => Log.Add("end screen");
    public void EndFrame() => Log.Add("end frame");
}

/// <summary>
/// Records what is left after the base class has done its part: clips arrive here already
/// intersected, and null means no clip at all.
/// </summary>
internal sealed class RecordingDrawer : ScreenDrawerBase
{
    public List<string> Log = new();
    /// <summary>
    /// The same size as the screen set in the tests' constructor.
    /// </summary>
    public override int width => 800;
    public override int height => 600;
    protected override void ApplyClip(Rect? rect) => Log.Add(rect is Rect r ? $"clip {r.x},{r.y},{r.width},{r.height}" : "no clip");
    /// <summary>
    /// Logs the number of triangles, three indexes each, so a plain rectangle reads "triangles 2
    /// plain".
    /// </summary>
    protected override void DrawTrianglesCore(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices)
        => Log.Add($"triangles {indices.Length / 3} {(texture is null ? "plain" : texture.name)}");
    protected override void DrawTextCore(Font font, string text, Vector2 position, float size, Color color, float spacing)
        => Log.Add($"text {text}");
}

public class RenderPipelineTests
{
    private readonly RecordingBackend backend = new();

    public RenderPipelineTests()
    {
        _ = new EngineLoop(new ManualClock());
        Screen.SetSize(800, 600);
    }

    private static Camera Cam(string name, float depth, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    /// <summary>
    /// Gives every object its own mesh, because the log shows the mesh's name; with the shared cube
    /// all objects would read alike. Without a material argument the primitive's own stays, which
    /// the log shows as "Default-Material".
    /// </summary>
    private static MeshRenderer Thing(string name, Vector3 pos, Material? material = null)
    {
        var go = Primitives.Create(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = pos;
        var r = go.GetComponent<MeshRenderer>()!;
        var mesh = new Mesh { name = name };
        mesh.vertices = Mesh.GetPrimitive(PrimitiveType.Cube).vertices;
        mesh.triangles = Mesh.GetPrimitive(PrimitiveType.Cube).triangles;
        go.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        if (material is not null) r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Keeps the start of each camera pass and its draws, and leaves out the frame, screen and "end
    /// camera" lines.
    /// </summary>
    private List<string> Draws() => backend.Log.Where(l => l.StartsWith("draw ", StringComparison.Ordinal) || l.StartsWith("camera ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void CamerasDrawByDepthThenScreenLayersByOrderOnTop()
    {
        // Cameras and layers are both created in the opposite order to the one expected, so
        // creation order cannot make the test pass.
        Cam("back", 5f, new Vector3(0f, 0f, -10f));
        Cam("front", -1f, new Vector3(0f, 0f, -10f));
        using var top = new ScreenLayer(10, d => d.DrawText(null, "top", Vector2.zero, 12f, Color.white));
        using var bottom = new ScreenLayer(-3, d => d.DrawRect(new Rect(0f, 0f, 5f, 5f), Color.red));

        RenderPipeline.Render(backend);

        Assert.Equal(new[]
        {
            "frame 800x600",
            "camera front lights 0", "end camera",
            "camera back lights 0", "end camera",
            "screen", "triangles 2 plain", "text top", "end screen",
            "end frame",
        }, backend.Log);
    }

    [Fact]
    public void OverlayCanvasesDrawAfterTheCameraLayersWhateverTheirOrders()
    {
        // The UI stage's layer stands for its camera at a high order; overlay canvases still draw above it.
        using var stage = new ScreenLayer(1000, d => d.DrawText(null, "stage", Vector2.zero, 12f, Color.white));
        using var below = new ScreenLayer(-5, d => d.DrawText(null, "below", Vector2.zero, 12f, Color.white));
        // Both canvases have orders far below the stage's 1000, so sorting everything by one
        // number would put them under it. The higher one is created first, so the result cannot
        // come from creation order.
        var high = NamedCanvas("high", 300);
        var low = NamedCanvas("low", 254);

        RenderPipeline.Render(backend);
        Assert.Equal(new[] { "text below", "text stage", "text low", "text high" }, Texts());

        // Among overlays the sorting order still decides, also when it changes later.
        low.sortingOrder = 400;
        // Empties the log so that Texts sees only the second frame.
        backend.Log.Clear();
        RenderPipeline.Render(backend);
        Assert.Equal(new[] { "text below", "text stage", "text high", "text low" }, Texts());
    }

    private List<string> Texts() => backend.Log.Where(l => l.StartsWith("text ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Puts the text on a child object and uses the label as its content, so the canvas shows up in
    /// the log as "text" and its label. The size gives the text a box to be laid out in.
    /// </summary>
    private static Engine.UI.Canvas NamedCanvas(string label, int order)
    {
        var c = new GameObject(label).AddComponent<Engine.UI.Canvas>();
        c.sortingOrder = order;
        var t = new GameObject("t");
        t.transform.SetParent(c.transform, false);
        var text = t.AddComponent<Engine.UI.Text>();
        text.text = label;
        Engine.UI.RectTransform.Of(t).sizeDelta = new Vector2(100f, 30f);
        return c;
    }

    [Fact]
    public void LayersMasksAndFrustumDecideWhatEachCameraDraws()
    {
        Cam("all", 0f, new Vector3(0f, 0f, -10f));
        var uiOnly = Cam("ui", 1f, new Vector3(0f, 0f, -10f));
        // Bit 5 alone, so this camera draws only objects on layer 5.
        uiOnly.cullingMask = 1 << 5;
        Thing("plain", Vector3.zero);
        Thing("ui", new Vector3(1f, 0f, 0f)).gameObject.layer = 5;
        // The cameras stand at z -10 and look along +z, so an object at -20 lies behind them.
        Thing("behind", new Vector3(0f, 0f, -20f));
        Thing("off", new Vector3(0f, 0f, 0f)).enabled = false;
        var hidden = Thing("inactive", Vector3.zero);
        hidden.gameObject.SetActive(false);

        RenderPipeline.Render(backend);

        // "ui" appears under both cameras because the first has no mask set, while the object
        // behind, the disabled renderer and the inactive object appear under neither.
        Assert.Equal(new[]
        {
            "camera all lights 0", "draw plain Default-Material", "draw ui Default-Material",
            "camera ui lights 0", "draw ui Default-Material",
        }, Draws());
        Assert.False(hidden.isVisible);
    }

    [Fact]
    public void OpaqueDrawsNearToFarAndTransparentFarToNearAfterIt()
    {
        // Seen from z -10, the opaque cubes are 8 and 30 away and the glass ones 5, 15 and 40. The
        // opaque pair goes near to far, then the glass far to near.
        Cam("cam", 0f, new Vector3(0f, 0f, -10f));
        var glass = new Material(Shader.Find("Unlit/Transparent")) { name = "glass" };
        Thing("glassNear", new Vector3(0f, 0f, -5f), glass);
        Thing("far", new Vector3(0f, 0f, 20f));
        Thing("glassFar", new Vector3(0f, 0f, 5f), glass);
        Thing("near", new Vector3(0f, 0f, -2f));
        var front = Thing("glassOnTop", new Vector3(0f, 0f, 30f), glass);
        // The farthest glass would be drawn first among the transparent ones; its higher sorting
        // order has to outweigh distance and put it last.
        front.sortingOrder = 1;

        RenderPipeline.Render(backend);

        Assert.Equal(new[]
        {
            "camera cam lights 0", "draw near Default-Material", "draw far Default-Material",
            "draw glassFar glass", "draw glassNear glass", "draw glassOnTop glass",
        }, Draws());
    }

    [Fact]
    public void RendererWithoutMaterialShowsTheErrorColour()
    {
        Cam("cam", 0f, new Vector3(0f, 0f, -10f));
        var go = new GameObject("bare");
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        // No material is assigned, yet the renderer must still be drawn, with a magenta one in its
        // place.
        go.AddComponent<MeshRenderer>();
        Material? seen = null;
        var spy = new SpyBackend(call => seen = call.material);

        RenderPipeline.Render(spy);

        Assert.NotNull(seen);
        Assert.Equal(Color.magenta, seen!.color);
    }

    [Fact]
    public void DirectionalLightsComeFirstAndTheCountIsCapped()
    {
        Cam("cam", 0f, new Vector3(0f, 0f, -10f));
        // Five point lights are made before the sun, so a list in creation order would not start
        // with the directional light, and the six together must be cut to MaxLights.
        for (int i = 0; i < 5; i++) new GameObject("p" + i).AddComponent<Light>().type = LightType.Point;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        // A quarter turn about x points the light's forward axis straight down.
        sun.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        SceneLighting? lighting = null;
        var spy = new SpyBackend(_ => { }, s => lighting = s.lighting);

        RenderPipeline.Render(spy);

        Assert.Equal(SceneLighting.MaxLights, lighting!.count);
        Assert.Equal(LightType.Directional, lighting.lights[0].type);
        Assert.True((lighting.lights[0].direction - Vector3.down).magnitude < 1e-4f);
    }

    [Fact]
    public void SpriteDrawsItsTextureTintedAsABlendedQuadSizedByPixelsPerUnit()
    {
        Cam("cam", 0f, new Vector3(0f, 0f, -10f));
        var tex = new Texture2D(64, 32) { name = "atlas" };
        var go = new GameObject("sprite");
        var sr = go.AddComponent<SpriteRenderer>();
        // The rectangle is the left half of the 64-wide texture, so its right edge is at u = 32 /
        // 64 = 0.5. At 16 pixels per unit the quad is 2 x 2, and the pivot on the bottom edge puts
        // its centre at y 1.
        sr.sprite = Sprite.Create(tex, new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0f), 16f);
        sr.color = new Color(1f, 0f, 0f, 0.5f);
        sr.flipX = true;
        DrawCall? seen = null;

        RenderPipeline.Render(new SpyBackend(c => seen = c));

        var call = seen!.Value;
        Assert.Same(tex, call.texture);
        Assert.Equal(sr.color, call.tint);
        Assert.True(call.material.renderQueue >= 2500, "sprites blend after the opaque queue");
        // 32 pixels at 16 per unit, pivot at the bottom centre; flipped, u runs from the rect's right edge.
        Assert.Equal(new Vector3(2f, 2f, 0f), call.mesh.bounds.size);
        Assert.Equal(new Vector3(0f, 1f, 0f), call.mesh.bounds.center);
        Assert.Equal(0.5f, call.mesh.uv[0].x);
        // This rectangle would end at pixel 72 of a texture only 64 wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(40f, 0f, 32f, 32f), Vector2.zero));
    }

    [Fact]
    public void MaterialPropertyOfARendererIsItsOwnCopy()
    {
        var shared = new Material(Shader.Find("Standard")) { name = "shared", color = Color.red };
        var a = Thing("a", Vector3.zero, shared);
        var b = Thing("b", Vector3.zero, shared);

        // Reading material gives this renderer a copy named after the original and makes it the
        // renderer's sharedMaterial. The colour change then stays away from the shared material
        // and from b.
        a.material.color = Color.blue;

        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal("shared (Instance)", a.sharedMaterial!.name);
        Assert.Same(a.material, a.material);
    }

    [Fact]
    public void ClipsNestByIntersectionAndALayersLeftoverClipIsDropped()
    {
        using var first = new ScreenLayer(0, d =>
        {
            // The first clip covers 10 to 110 both ways. The second covers x 50 to 150 and y 0 to
            // 30, so the two meet in x 50 to 110 and y 10 to 30, logged as 50,10,60,20.
            d.PushClip(new Rect(10f, 10f, 100f, 100f));
            d.PushClip(new Rect(50f, 0f, 100f, 30f));
            d.DrawRect(new Rect(0f, 0f, 1f, 1f), Color.white);
            // Lies wholly outside the current clip, so the result has no size, and the rectangle
            // drawn under it must leave no line in the log.
            d.PushClip(new Rect(500f, 500f, 10f, 10f));
            d.DrawRect(new Rect(0f, 0f, 1f, 1f), Color.white);
            d.PopClip();
            d.PopClip();
            // The outer clip stays pushed past the end of the layer.
        });
        using var second = new ScreenLayer(1, d => d.DrawRect(new Rect(0f, 0f, 1f, 1f), Color.white));

        RenderPipeline.Render(backend);

        // Cuts out the lines between "screen" and "end screen", without either of them.
        var screen = backend.Log.SkipWhile(l => l != "screen").Skip(1).TakeWhile(l => l != "end screen").ToList();
        // Each pop logs the clip it returns to. "no clip" comes before the second layer's
        // rectangle, so the clip left over from the first layer does not reach it.
        Assert.Equal(new[]
        {
            "clip 10,10,100,100", "clip 50,10,60,20", "triangles 2 plain",
            "clip 500,500,0,0", "clip 50,10,60,20", "clip 10,10,100,100",
            "no clip", "triangles 2 plain",
        }, screen);
    }

    [Fact]
    public void BadScreenDrawingFailsAloneWithoutStoppingTheOtherLayers()
    {
        // Index 3 points past the three vertices, and the next layer pops a clip that was never
        // pushed. Each must give one logged exception, and the third layer must still draw.
        using var bad = new ScreenLayer(0, d => d.DrawTriangles(null, new ScreenVertex[3], new[] { 0, 1, 3 }));
        using var unbalanced = new ScreenLayer(1, d => d.PopClip());
        using var good = new ScreenLayer(2, d => d.DrawText(null, "still here", Vector2.zero, 10f, Color.white));
        Debug.writeToStderr = false;
        var errors = new List<string>();
        // Counts only exceptions, so other log messages cannot change the total of two.
        Application.LogCallback h = (c, _, t) => { if (t == LogType.Exception) errors.Add(c); };
        // The event is static, so the handler is removed in the finally block even when rendering
        // throws.
        Application.logMessageReceived += h;
        try { RenderPipeline.Render(backend); }
        finally
        {
            Application.logMessageReceived -= h;
            Debug.writeToStderr = true;
        }
        Assert.Contains("text still here", backend.Log);
        Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// Passes each draw call, and each camera setup when a second delegate is given, to the test
    /// and ignores the other steps. The pipeline still gets a working drawer from BeginScreen, with
    /// a log nobody reads.
    /// </summary>
    private sealed class SpyBackend : IRenderBackend
    {
        private readonly Action<DrawCall> onDraw;
        private readonly Action<CameraSetup>? onCamera;
        public SpyBackend(Action<DrawCall> onDraw, Action<CameraSetup>? onCamera = null) { this.onDraw = onDraw; this.onCamera = onCamera; }
        public void BeginFrame(int width, int height) { }
        public void BeginCamera(in CameraSetup setup) => onCamera?.Invoke(setup);
        public void Draw(in DrawCall call) => onDraw(call);
        public void EndCamera() { }
        public IScreenDrawer BeginScreen() => new RecordingDrawer();
        public void EndScreen() { }
        public void EndFrame() { }
    }
}
