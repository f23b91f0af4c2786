using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

[Collection(XvfbCollection.Name)]
public class DesktopHostTests : IDisposable
{
    private readonly Xvfb xvfb;
    private readonly string shot = Path.Combine(Path.GetTempPath(), $"host-{Guid.NewGuid():N}.png");

    public DesktopHostTests(Xvfb xvfb) => this.xvfb = xvfb;

    public void Dispose()
    {
        if (File.Exists(shot)) File.Delete(shot);
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    private static readonly Color32 BottomLeft = new(0, 0, 255, 255), BottomRight = new(0, 255, 255, 255);
    private static readonly Color32 TopLeft = new(255, 0, 255, 255), TopRight = new(255, 255, 255, 255);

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
            var left = new GameObject("left").AddComponent<Camera>();
            left.rect = new Rect(0f, 0f, 0.5f, 1f);
            left.clearFlags = CameraClearFlags.SolidColor;
            left.backgroundColor = Color.red;
            left.transform.position = new Vector3(0f, 0f, -2f);
            var right = new GameObject("right").AddComponent<Camera>();
            right.rect = new Rect(0.5f, 0f, 0.5f, 1f);
            right.clearFlags = CameraClearFlags.SolidColor;
            right.backgroundColor = Color.green;
            right.cullingMask = 0;

            var tex = FourTexels();
            var quad = Primitives.Create(PrimitiveType.Quad);
            quad.transform.localScale = new Vector3(2f, 2f, 1f);
            quad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Texture")) { mainTexture = tex };
            // Seen from behind, a one-sided plane draws nothing.
            var back = Primitives.Create(PrimitiveType.Quad);
            back.transform.position = new Vector3(0f, 0f, -1f);
            back.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
            back.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
            back.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = Color.black };

            using var layer = new ScreenLayer(0, d =>
            {
                d.PushClip(new Rect(150f, 0f, 50f, 50f));
                d.DrawRect(new Rect(100f, 0f, 100f, 100f), Color.yellow);
                d.PopClip();
                d.DrawTexture(tex, new Rect(100f, 60f, 40f, 40f));
            });

            Assert.Equal(3, host.Run(3));
            Assert.Null(host.ScreenshotError);
            loop.Quit();
            loop.Shutdown();
        }

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        Color32 At(int x, int yFromTop) => image.GetPixel(x, image.height - 1 - yFromTop);

        Assert.Equal(new Color32(255, 0, 0, 255), At(1, 1));                    // left viewport's clear colour
        Assert.Equal(BottomLeft, At(25, 75));                                    // the textured quad, upright
        Assert.Equal(TopRight, At(75, 25));
        Assert.Equal(TopLeft, At(25, 25));
        Assert.Equal(BottomRight, At(60, 52));                                   // the back-facing plane in the middle was culled
        Assert.Equal(new Color32(0, 255, 0, 255), At(125, 25));                  // right viewport: clear, outside the clip
        Assert.Equal(new Color32(255, 235, 4, 255), At(175, 25));                // inside the clip
        Assert.Equal(new Color32(0, 255, 0, 255), At(175, 55));                  // below the clip
        Assert.Equal(TopLeft, At(105, 65));                                      // screen-space texture, upright
        Assert.Equal(BottomRight, At(135, 95));
    }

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

    [Theory]
    [InlineData("4.50", 45)]
    [InlineData("3.30 NVIDIA via Cg compiler", 33)]
    [InlineData("OpenGL ES GLSL ES 3.20", 32)]
    [InlineData("4.6", 46)]
    [InlineData("", 0)]
    [InlineData("garbage", 0)]
    public void ShaderLevelsComeFromTheShadingLanguageVersion(string glsl, int level) => Assert.Equal(level, DesktopFacts.ShaderLevel(glsl));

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
        string Section(string title) => device.Sections.Single(s => s.title == title).ToString();
        string graphics = Section("Graphics Information");
        Assert.Contains($"Device Vendor:{SystemInfo.graphicsDeviceVendor}", graphics);
        Assert.Contains($"Device Name:{SystemInfo.graphicsDeviceName}", graphics);
        Assert.Matches(@"Shader Level:Shader Model \d\.\d", graphics);
        Assert.Contains($"Max Cubemap Size:{SystemInfo.maxCubemapSize}", graphics);
        int unavailable = graphics.Split('\n').Count(l => l.EndsWith(":Unavailable", StringComparison.Ordinal));
        Assert.True(unavailable <= 16, $"{unavailable} graphics rows unavailable:\n{graphics}");
        Assert.Contains($"Current Resolution:1280 x 800 @ {Screen.currentResolution.refreshRate}Hz", Section("Screen Information"));
        Assert.Contains($"Screen DPI:{Screen.dpi.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)}", Section("Screen Information"));
        string system = Section("System Information");
        Assert.DoesNotContain("Processor Type:X64", system);
        Assert.Matches(@"System Memory Size:\d+ MB", system);
        console.Dispose();
    }
}
