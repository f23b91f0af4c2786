/*
 * Opens windows in the test process on the Xvfb display and checks what they draw and report,
 * along with the plain conversions for audio pan, shader level and dpi. A drawing test sets
 * DISPLAY, builds an EngineLoop and a DesktopHost, places cameras and quads, runs a few frames,
 * then shuts the loop down and reads the screenshot once the host is disposed. The device test
 * runs no frames and compares SystemInfo and Screen with the console's device window. DISPLAY and
 * the sky box are process-wide, so the classes share one xunit collection, whose tests do not run
 * in parallel.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

[Collection(XvfbCollection.Name)]
public class DesktopHostTests : IDisposable
{
    private readonly Xvfb xvfb;
    /// <summary>
    /// xunit builds a new instance for each test case, so each case gets a path of its own.
    /// </summary>
    private readonly string shot = Path.Combine(Path.GetTempPath(), $"host-{Guid.NewGuid():N}.png");

    public DesktopHostTests(Xvfb xvfb) => this.xvfb = xvfb;

    /// <summary>
    /// The pan cases write no screenshot, and a window test may fail before it does, hence the
    /// check.
    /// </summary>
    public void Dispose()
    {
        if (File.Exists(shot)) File.Delete(shot);
    }

    /// <summary>
    /// A non-zero overwrite replaces a value that is already set; with 0 an inherited DISPLAY would
    /// win over the test display.
    /// </summary>
    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Four different corners: a flipped, mirrored or rotated texture puts a wrong colour at one of
    /// the sampled points at least.
    /// </summary>
    private static readonly Color32 BottomLeft = new(0, 0, 255, 255), BottomRight = new(0, 255, 255, 255);
    private static readonly Color32 TopLeft = new(255, 0, 255, 255), TopRight = new(255, 255, 255, 255);

    /// <summary>
    /// Point filtering keeps each quarter of the drawn texture one flat colour, so the samples can
    /// be compared exactly instead of within a tolerance.
    /// </summary>
    private static Texture2D FourTexels()
    {
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        // Rows run bottom-up.
        t.SetPixels32(new[] { BottomLeft, BottomRight, TopLeft, TopRight });
        t.Apply();
        return t;
    }

    [WindowFact]
    public void CamerasFillTheirViewportsTexturesStayUprightAndClipsCut()
    {
        // The window library reads the process environment, not .NET's copy of it.
        string display = xvfb.Require();
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);

        var loop = new EngineLoop(new ManualClock());
        using (var host = new DesktopHost(loop, new DesktopOptions { title = "test", width = 200, height = 100, resizable = false, screenshotPath = shot, noAudio = true }))
        {
            // The left half, 100 × 100 pixels, looks along +z from z = -2 at the quads around the
            // origin.
            var left = new GameObject("left").AddComponent<Camera>();
            left.rect = new Rect(0f, 0f, 0.5f, 1f);
            left.clearFlags = CameraClearFlags.SolidColor;
            left.backgroundColor = Color.red;
            left.transform.position = new Vector3(0f, 0f, -2f);
            var right = new GameObject("right").AddComponent<Camera>();
            right.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            right.clearFlags = CameraClearFlags.SolidColor;
            right.backgroundColor = Color.green;
            // With no layer in its mask this camera draws none of the quads; its half shows only
            // the clear colour and the screen layer.
            right.cullingMask = 0;

            var tex = FourTexels();
            var quad = Primitives.Create(PrimitiveType.Quad);
            quad.transform.localScale = new Vector3(2f, 2f, 1f);
            quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Texture")) { mainTexture = tex };
            // Seen from behind, a one-sided plane draws nothing.
            var back = Primitives.Create(PrimitiveType.Quad);
            // Between the camera at z = -2 and the textured quad at z = 0: without culling, its
            // black would hide the middle of the texture.
            back.transform.position = new Vector3(0f, 0f, -1f);
            back.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            back.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
            back.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = Color.black };

            using var layer = new ScreenLayer(0, d =>
            {
                // The rectangle spans x 100-200 over the full height, but only its overlap with
                // the clip, x 150-200 and y 0-50, may turn yellow. The texture comes after PopClip
                // and lies wholly outside the clip, so a clip left in force would hide it.
                d.PushClip(new Rect(150f, 0f, 50f, 50f));
                d.DrawRect(new Rect(100f, 0f, 100f, 100f), Color.yellow);
                d.PopClip();
                d.DrawTexture(tex, new Rect(100f, 60f, 40f, 40f));
            });

            Assert.Equal(3, host.Run(3));
            Assert.Null(host.ScreenshotError);
            // The loop ends while the window still exists; the layer and then the host are
            // disposed as the block closes.
            loop.Quit();
            loop.Shutdown();
        }

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        // Takes y from the top, as the screen layer does, while image rows run bottom-up: in a
        // 100-pixel image, y 75 is row 24.
        Color32 At(int x, int yFromTop) => image.GetPixel(x, image.height - 1 - yFromTop);

        Assert.Equal(new Color32(255, 0, 0, 255), At(1, 1));                    // left viewport's clear colour
        Assert.Equal(BottomLeft, At(25, 75));                                    // the textured quad, upright
        Assert.Equal(TopRight, At(75, 25));
        Assert.Equal(TopLeft, At(25, 25));
        Assert.Equal(BottomRight, At(60, 52));                                   // the back-facing plane in the middle was culled
        Assert.Equal(new Color32(0, 255, 0, 255), At(125, 25));                  // right viewport: clear, outside the clip
        // Color.yellow is not pure: its green is about 0.92 and its blue about 0.016, which make
        // 235 and 4 as bytes.
        Assert.Equal(new Color32(255, 235, 4, 255), At(175, 25));                // inside the clip
        Assert.Equal(new Color32(0, 255, 0, 255), At(175, 55));                  // below the clip
        Assert.Equal(TopLeft, At(105, 65));                                      // screen-space texture, upright
        Assert.Equal(BottomRight, At(135, 95));
    }

    /// <summary>
    /// The rows fit (1 - engine) / 2: full left, -1, becomes 1, the centre becomes 0.5, and 0.5
    /// becomes 0.25.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    public void EnginePanFromLeftToRightBecomesRaylibsReversedPan(float engine, float raylib)
        => Assert.Equal(raylib, RaylibAudioBackend.ToRaylibPan(engine));
}

/// <summary>What the window's GL context and monitor tell the device window.</summary>
[Collection(XvfbCollection.Name)]
public class DesktopFactsTests
{
    private readonly Xvfb xvfb;

    public DesktopFactsTests(Xvfb xvfb) => this.xvfb = xvfb;

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// The level is the major version times ten plus the first minor digit, so 4.50 gives 45 and
    /// 4.6 gives 46. The version may follow other words, and text without one gives 0.
    /// </summary>
    [Theory]
    [InlineData("4.50", 45)]
    [InlineData("3.30 NVIDIA via Cg compiler", 33)]
    [InlineData("OpenGL ES GLSL ES 3.20", 32)]
    [InlineData("4.6", 46)]
    [InlineData("", 0)]
    [InlineData("garbage", 0)]
    public void ShaderLevelsComeFromTheShadingLanguageVersion(string glsl, int level) => Assert.Equal(level, DesktopFacts.ShaderLevel(glsl));

    /// <summary>
    /// Dots per inch are pixels / millimetres × 25.4. The width decides when it is known: 3840 /
    /// 344 × 25.4 is 283.5, where the height would give 282.8. A width of 0 mm falls back to the
    /// height, 1080 / 287 × 25.4 = 95.6, and with neither size the result is 96.
    /// </summary>
    [Theory]
    [InlineData(1920, 510, 1080, 287, 95.6f)]
    [InlineData(3840, 344, 2160, 194, 283.5f)]
    [InlineData(1920, 0, 1080, 287, 95.6f)]
    [InlineData(1920, 0, 1080, 0, 96f)]
    public void DpiComesFromThePhysicalSizeWhereTheDesktopReportsOne(int w, int wmm, int h, int hmm, float dpi)
        => Assert.Equal(dpi, DesktopFacts.Dpi(w, wmm, h, hmm), 1);

    [WindowFact]
    public void TheDeviceWindowShowsWhatTheGLContextAndMonitorSay()
    {
        string display = xvfb.Require();
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        var loop = new EngineLoop(new ManualClock());
        using var host = new DesktopHost(loop, new DesktopOptions { title = "facts", width = 320, height = 200, resizable = false, noAudio = true });
        // No frame has run, so these values must be in place once the host is constructed.
        Assert.False(string.IsNullOrEmpty(SystemInfo.graphicsDeviceVendor));
        Assert.StartsWith("OpenGL ", SystemInfo.graphicsDeviceVersion);
        Assert.NotEqual("OpenGL (raylib)", SystemInfo.graphicsDeviceName);
        Assert.True(SystemInfo.graphicsShaderLevel >= 33, $"shader level {SystemInfo.graphicsShaderLevel}");
        Assert.True(SystemInfo.maxCubemapSize > 0 && SystemInfo.supportedRenderTargetCount > 0);
        // The test display is 1280 × 800; it reports a physical size, so the dpi is the monitor's, not a constant.
        Assert.Equal((1280, 800), (Screen.currentResolution.width, Screen.currentResolution.height));
        Assert.InRange(Screen.dpi, 20f, 1000f);

        var console = Core.Log.ConsoleController.WithView(10);
        console.Start();
        var device = (Core.Log.ConsoleController.ItemInfoWindow)console.GetWindow(Core.Log.ConsoleController.WindowType.Device);
        // Single throws when a title is missing or occurs twice, so a renamed section fails here
        // and not in a later text check.
        string Section(string title) => device.Sections.Single(s => s.title == title).ToString();
        string graphics = Section("Graphics Information");
        Assert.Contains($"Device Vendor:{SystemInfo.graphicsDeviceVendor}", graphics);
        Assert.Contains($"Device Name:{SystemInfo.graphicsDeviceName}", graphics);
        Assert.Matches(@"Shader Level:Shader Model \d\.\d", graphics);
        Assert.Contains($"Max Cubemap Size:{SystemInfo.maxCubemapSize}", graphics);
        // Some rows may have no value on this platform; the limit catches a change that makes more
        // of them unavailable.
        int unavailable = graphics.Split('\n').Count(l => l.EndsWith(":Unavailable", StringComparison.Ordinal));
        Assert.True(unavailable <= 16, $"{unavailable} graphics rows unavailable:\n{graphics}");
        Assert.Contains($"Current Resolution:1280 x 800 @ {Screen.currentResolution.refreshRate}Hz", Section("Screen Information"));
        // The console writes two decimals with a point whatever the machine's culture, so the
        // expected text is formatted the same way.
        Assert.Contains($"Screen DPI:{Screen.dpi.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)}", Section("Screen Information"));
        Assert.Contains("Is Batch Mode:False", Section("Application Information"));
        string system = Section("System Information");
        // A bare architecture name does not pass as the processor type.
        Assert.DoesNotContain("Processor Type:X64", system);
        Assert.Matches(@"System Memory Size:\d+ MB", system);
        console.Dispose();
    }
}

/// <summary>Cameras that clear with the sky box draw the scene's sky-box material behind their scene.</summary>
[Collection(XvfbCollection.Name)]
public class SkyboxWindowTests : IDisposable
{
    private readonly Xvfb xvfb;
    private readonly string shot = Path.Combine(Path.GetTempPath(), $"sky-{Guid.NewGuid():N}.png");

    public SkyboxWindowTests(Xvfb xvfb) => this.xvfb = xvfb;

    public void Dispose()
    {
        // The sky is static state that outlives the host; clearing it here, even after a failed
        // assertion, keeps it out of later tests.
        RenderSettings.skybox = null;
        if (File.Exists(shot)) File.Delete(shot);
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// One colour throughout, so neither the filtering nor the exact spot sampled on a face changes
    /// the result.
    /// </summary>
    private static Texture2D Solid(Color32 c)
    {
        var t = new Texture2D(4, 4);
        var px = new Color32[16];
        Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>Renders cameras at the origin, one per (viewport x range, Euler angles), and reads the screenshot.</summary>
    private Func<int, int, Color32> Render(Material sky, params (float X, float W, Vector3 Angles)[] cameras)
    {
        string display = xvfb.Require();
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        var loop = new EngineLoop(new ManualClock());
        using (var host = new DesktopHost(loop, new DesktopOptions { title = "sky", width = 200, height = 100, resizable = false, screenshotPath = shot, noAudio = true }))
        {
            RenderSettings.skybox = sky;
            foreach (var (x, w, angles) in cameras)
            {
                var cam = new GameObject("cam").AddComponent<Camera>();
                // The flags are left at their default, so this also holds new cameras to clearing
                // with the sky box. The black background set next would give away a camera that
                // cleared with its plain colour instead.
                Assert.Equal(CameraClearFlags.Skybox, cam.clearFlags);
                cam.backgroundColor = Color.black;
                cam.rect = new Rect(x, 0f, w, 1f);
                cam.transform.rotation = Quaternion.Euler(angles);
            }
            // Something of the scene in front: the sky stays behind it.
            var quad = Primitives.Create(PrimitiveType.Quad);
            // Below the level camera's line of sight: the pixel at (50, 65) hits the quad, while
            // (50, 30) sees only sky.
            quad.transform.position = new Vector3(0f, -0.35f, 2f);
            quad.transform.localScale = new Vector3(0.3f, 0.3f, 1f);
            quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = Color.white };
            host.Run(2);
            Assert.Null(host.ScreenshotError);
            loop.Quit();
            loop.Shutdown();
        }
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        return (x, yFromTop) => image.GetPixel(x, image.height - 1 - yFromTop);
    }

    /// <summary>
    /// Compares red, green and blue within d, inclusive, to absorb rounding in the shaders; alpha
    /// is ignored.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int d = 6) => Math.Abs(a.r - b.r) <= d && Math.Abs(a.g - b.g) <= d && Math.Abs(a.b - b.b) <= d;

    [WindowFact]
    public void ASixSidedSkyShowsTheFaceTheCameraLooksAtWithItsTintAndExposure()
    {
        var sky = new Material(Shader.Find("Skybox/6 Sided"));
        var faces = new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(255, 255, 0, 255), new Color32(0, 255, 255, 255), new Color32(255, 0, 255, 255) };
        // Colours pair with FaceProperties by index: the checks below expect the first, red,
        // straight ahead and the fifth, cyan, overhead.
        for (int i = 0; i < 6; i++) sky.SetTexture(SkyDraw.FaceProperties[i], Solid(faces[i]));
        // Tint 0.5 grey leaves the texels alone; an exposure of 0.5 halves them.
        sky.SetColor("_Tint", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        sky.SetFloat("_Exposure", 0.5f);
        // A pitch of -90 degrees turns the right camera straight up. At half exposure 255 becomes
        // about 128, so red reads (128, 0, 0) and cyan (0, 128, 128).
        var at = Render(sky, (0f, 0.5f, Vector3.zero), (0.5f, 0.5f, new Vector3(-90f, 0f, 0f)));
        Assert.True(Near(at(50, 30), new Color32(128, 0, 0, 255)), $"front: {at(50, 30)}");
        Assert.True(Near(at(150, 30), new Color32(0, 128, 128, 255)), $"up: {at(150, 30)}");
        Assert.Equal(new Color32(255, 255, 255, 255), at(50, 65));
    }

    [WindowFact]
    public void AProceduralSkyRunsFromGroundThroughTheHorizonToItsTint()
    {
        var sky = new Material(Shader.Find("Skybox/Procedural"));
        sky.SetColor("_SkyTint", new Color(0f, 0f, 1f, 1f));
        sky.SetColor("_GroundColor", new Color(0f, 0.8f, 0f, 1f));
        sky.SetFloat("_Exposure", 1f);
        // Looking up, straight at the zenith; and level, with the horizon across the middle.
        var at = Render(sky, (0f, 0.5f, new Vector3(-90f, 0f, 0f)), (0.5f, 0.5f, Vector3.zero));
        Assert.True(Near(at(50, 50), new Color32(0, 0, 255, 255), 12), $"zenith: {at(50, 50)}");
        var top = at(150, 2);
        var bottom = at(150, 97);
        // The top edge of the level view is still well short of the zenith, so the sky there is
        // only held to be mostly blue, not the exact tint.
        Assert.True(top.b > 150 && top.g < 120, $"above the horizon: {top}");
        // The ground colour comes through unblended at the bottom edge: 0.8 × 255 = 204.
        Assert.True(Near(bottom, new Color32(0, 204, 0, 255), 12), $"below the horizon: {bottom}");
    }
}
