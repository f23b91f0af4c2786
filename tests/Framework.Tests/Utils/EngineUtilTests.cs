/*
 * Tests the engine-facing helpers: opening addresses, timing, object placement and layers, and the
 * ambient light taken from the sky. The first class swaps EngineUtil.UrlLauncher for a recorder
 * and checks GameObjectUtil on live objects. The second renders frames into a fake backend and
 * compares what each frame received before and after a script refreshes the environment. Both
 * change static state, which their Dispose methods put back before the TestWorld is released.
 */
using Core;
using Engine;

namespace Framework.Tests.Utils;

public class EngineUtilTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Captured when the test instance is built, before a test body can replace the static
    /// launcher, so Dispose can restore it.
    /// </summary>
    private readonly Action<string> launcher = EngineUtil.UrlLauncher;

    public void Dispose()
    {
        EngineUtil.UrlLauncher = launcher;
        world.Dispose();
    }

    /// <summary>
    /// A null expectation means the launcher must not be called at all. In the first case the
    /// spaces become %20 while the semicolon stays, so the whole text reaches the launcher as a
    /// single address.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?x=1;rm -rf ~", "https://example.com/a%20b?x=1;rm%20-rf%20~")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void OnlyHttpAddressesAreOpenedAsOneArgument(string url, string? expected)
    {
        var opened = new List<string>();
        EngineUtil.UrlLauncher = opened.Add;
        EngineUtil.OpenUrl(url);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, opened);
    }

    [Fact]
    public void ProfilerIdsCountUpAndEndLogsTheCost()
    {
        using var log = new LoggedLines();
        int a = ProfilerUtil.Begin("load");
        int b = ProfilerUtil.Begin("other");
        // Ids are consecutive, so this holds only while nothing else begins a measurement between
        // the two calls.
        Assert.Equal(a + 1, b);
        ProfilerUtil.End(a);
        // Ending an id twice is harmless: the first call uses it up and the second logs nothing,
        // which the single line below proves.
        ProfilerUtil.End(a);
        var line = Assert.Single(log.Lines);
        Assert.Matches(@"^INFO\|load Cost \d+:ms$", line);
        ProfilerUtil.End(b);
    }

    [Fact]
    public void SetParentToTheCurrentParentKeepsTheLocalPlacement()
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        parent.position = new Vector3(10, 0, 0);
        GameObjectUtil.SetParent(child, parent, false);
        // Passing false keeps the world position: the child stays at x = 0 under a parent at x =
        // 10, giving a local x of -10.
        Assert.Equal(new Vector3(-10, 0, 0), child.localPosition);
        // True would reset the local placement, but the parent is unchanged, so the call leaves
        // -10 in place. Moving to a different parent below does reset it to zero.
        GameObjectUtil.SetParent(child, parent, true);
        Assert.Equal(new Vector3(-10, 0, 0), child.localPosition);
        var other = new GameObject("o");
        GameObjectUtil.SetParent(child, other, true);
        Assert.Equal(Vector3.zero, child.localPosition);
        // A null parent is ignored rather than detaching the child, which stays under "o".
        GameObjectUtil.SetParent(child, (GameObject?)null, true);
        Assert.Same(other.transform, child.parent);
    }

    [Fact]
    public void SetLayerReachesInactiveChildrenAndIgnoresUnknownNames()
    {
        var root = new GameObject("r");
        var child = new GameObject("c");
        child.transform.SetParent(root.transform);
        child.SetActive(false);
        GameObjectUtil.SetLayer(root, "UI");
        // The "UI" layer has index 5, and it reaches the child even though that child is inactive.
        Assert.Equal((5, 5), (root.layer, child.layer));
        GameObjectUtil.SetLayer(root, "NoSuchLayer");
        Assert.Equal((5, 5), (root.layer, child.layer));
        // Passes if no exception is thrown for a null object.
        GameObjectUtil.SetLayer(null, "UI");
    }

    [Fact]
    public void ScaleActiveAndFindHelpers()
    {
        var go = new GameObject("named");
        // Hides the object by scaling it to zero and leaves it active, so the lookup by name
        // further down still finds it.
        GameObjectUtil.SetActiveScale(go, false);
        Assert.Equal(Vector3.zero, go.transform.localScale);
        GameObjectUtil.SetScale(go, 2);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Same(go.transform, GameObjectUtil.GetComponent<Transform>("named"));
        Assert.Null(GameObjectUtil.GetComponent("", typeof(Transform)));
        GameObjectUtil.SetActive(go, false);
        // The name lookup passes over inactive objects, so the same call that succeeded above now
        // gives null.
        Assert.Null(GameObjectUtil.GetComponent<Transform>("named"));
        GameObjectUtil.SetLocation(go, new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        Assert.Equal("Unknown", EngineUtil.GetRuntimePlatform());
    }
}

/// <summary>The sky the renderer lights with, refreshed when a script asks for it.</summary>
public class EnvironmentLightingTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly Framework.Tests.Scripting.Binding.BoundState s = new();

    public void Dispose()
    {
        // RenderSettings is static, so a sky left here would light the frames of later tests.
        RenderSettings.skybox = null;
        RenderSettings.ambientMode = AmbientMode.Flat;
        s.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Stands in for the renderer and is its own screen drawer. It keeps the latest camera's
    /// ambient colour and a running list of the skies drawn, and ignores all other drawing.
    /// </summary>
    private sealed class Seen : ScreenDrawerBase, IRenderBackend
    {
        public Color ambient;
        public readonly List<SkyDraw> skies = new();
        public override int width => 8;
        public override int height => 8;
        public void BeginFrame(int w, int h) { }
        public void BeginCamera(in CameraSetup setup) => ambient = setup.lighting.ambient;
        public void DrawSky(in SkyDraw sky) => skies.Add(sky);
        public void Draw(in DrawCall call) { }
        public void EndCamera() { }
        public IScreenDrawer BeginScreen() => this;
        public void EndScreen() { }
        public void EndFrame() { }
        protected override void ApplyClip(Rect? rect) { }
        protected override void DrawTrianglesCore(Texture? texture, ReadOnlySpan<ScreenVertex> vertices, ReadOnlySpan<int> indices) { }
        protected override void DrawTextCore(Font font, string text, Vector2 position, float size, Color color, float spacing) { }
    }

    [Fact]
    public void AmbientLightFromTheSkyChangesOnlyWhenAScriptUpdatesTheEnvironment()
    {
        var backend = new Seen();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var sky = new Material(Shader.Find("Skybox/Procedural"));
        sky.SetColor("_SkyTint", new Color(1f, 0f, 0f, 1f));
        sky.SetColor("_GroundColor", new Color(1f, 0f, 0f, 1f));
        RenderSettings.skybox = sky;
        RenderSettings.ambientMode = AmbientMode.Skybox;

        // The first frame has to work out the ambient light from the red sky without any script
        // asking for it.
        RenderPipeline.Render(backend);
        Assert.Single(backend.skies);
        // Mostly the tint; the horizon's haze adds some white.
        Assert.True(backend.ambient.r > 0.9f && backend.ambient.b < 0.3f, $"{backend.ambient}");

        sky.SetColor("_SkyTint", new Color(0f, 0f, 1f, 1f));
        sky.SetColor("_GroundColor", new Color(0f, 0f, 1f, 1f));
        RenderPipeline.Render(backend);
        Assert.True(backend.ambient.r > 0.9f, "the cached ambient light changed before the environment was updated");
        // The sky itself is drawn as it is now.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), backend.skies[^1].zenith);

        // Runs the update as script text through the binding, so the script-side route is tested
        // too. The next frame then picks up the blue ambient light.
        s.Do("Core.EngineUtil.UpdateEnvironment()");
        RenderPipeline.Render(backend);
        Assert.True(backend.ambient.b > 0.9f && backend.ambient.r < 0.3f, $"{backend.ambient}");

        // A camera clearing to its colour draws no sky.
        cam.clearFlags = CameraClearFlags.SolidColor;
        RenderPipeline.Render(backend);
        // Four frames were rendered, but the last adds no sky, so the count stays at three.
        Assert.Equal(3, backend.skies.Count);
    }
}
