using Raylib_cs;

namespace Engine.Desktop;

public sealed class DesktopOptions
{
    public string title { get; set; } = "Game";
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public bool resizable { get; set; } = true;

    /// <summary>Written from the last frame drawn, at exactly this path.</summary>
    public string? screenshotPath { get; set; }

    /// <summary>Skip the audio device (sound then runs on the null backend).</summary>
    public bool noAudio { get; set; }

    /// <summary>Polled after the window's own input each frame, so its events add to what the user does.</summary>
    public IInputSource? extraInput { get; set; }

    /// <summary>The caller has just asked the display itself (<see cref="DisplayProbe.Check"/>): the host does not ask again.</summary>
    public bool displayChecked { get; set; }
}

/// <summary>The window could not be opened; the message is one line for the user.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}

/// <summary>
/// Runs the frame loop in a desktop window: input before the scripts, drawing and sound after them, focus and
/// minimising reported as the application's focus and pause, the close button ending the loop.
/// </summary>
public sealed class DesktopHost : IFrameHooks, IDisposable
{
    private readonly EngineLoop loop;
    private readonly DesktopOptions options;
    private readonly RaylibInput input = new();
    private readonly RaylibFonts fonts;
    private readonly RaylibRenderBackend renderer;
    private readonly RaylibAudioBackend? audio;
    private readonly IClipboard previousClipboard;
    private readonly IFontMetrics? previousMetrics;
    private int appliedFrameRate = int.MinValue;
    private bool focused = true;
    private bool minimized;
    private bool captureThisFrame;
    private Color32[]? lastFrame;
    private int lastWidth, lastHeight;
    private bool disposed;

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no display to open it on.</summary>
    public DesktopHost(EngineLoop loop, DesktopOptions options)
    {
        this.loop = loop ?? throw new ArgumentNullException(nameof(loop));
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (!options.displayChecked && DisplayProbe.Check() is string problem) throw new DisplayUnavailableException(problem);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(Math.Max(1, options.width), Math.Max(1, options.height), options.title);
        // Closing a window that never opened would touch a GL context that does not exist.
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("could not open a window with OpenGL 3.3 on this display (use --headless)");
        // Escape belongs to the game, not to raylib's default exit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        SystemInfo.graphicsDeviceName = "OpenGL (raylib)";
        SystemInfo.graphicsDeviceVersion = "OpenGL 3.3";
        DesktopFacts.Read();
        Application.isBatchMode = false;

        Font.installedFonts = DesktopFonts.Instance;
        VideoClip.helperProcesses = DesktopProcesses.Instance;
        fonts = new RaylibFonts();
        renderer = new RaylibRenderBackend(fonts);
        previousMetrics = Font.Metrics;
        Font.Metrics = fonts;
        previousClipboard = GUIUtility.clipboard;
        GUIUtility.clipboard = new RaylibClipboard();
        Application.UrlOpener ??= OpenUrl;

        if (!options.noAudio)
        {
            audio = RaylibAudioBackend.TryOpen();
            if (audio is null) Debug.LogWarning("Audio: no output device; sound runs silent.");
            else AudioSystem.backend = audio;
        }

        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        loop.AddHooks(this);
    }

    /// <summary>
    /// Hands an address to the desktop. The address goes to xdg-open as one argument, never through a shell,
    /// and must be an absolute URI (so it cannot pass for an option either).
    /// </summary>
    internal static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            Debug.LogWarning($"OpenURL: not an absolute address: {url}");
            return;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"OpenURL: could not start xdg-open: {e.Message}");
        }
    }

    private ErrorScreen? errorScreen;

    /// <summary>Draws <paramref name="text"/> (wrapped to the window) over every later frame, for a game that could not start.</summary>
    public void ShowError(string text) => errorScreen = new ErrorScreen(text);

    /// <summary>After <see cref="Run"/>: null when the screenshot was written (or none was asked for), otherwise why not.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>
    /// Runs frames until quit is requested, the window is closed or <paramref name="maxFrames"/> frames ran.
    /// The caller runs the quit sequence afterwards, before disposing the host.
    /// </summary>
    public int Run(int? maxFrames = null)
    {
        int frames = 0;
        while (!Application.quitRequested && (maxFrames is null || frames < maxFrames))
        {
            if (Raylib.WindowShouldClose()) break;
            ApplyFrameRate();
            ReportWindowState();
            // Without a frame limit the window may close at any time, so every frame is kept until the next.
            captureThisFrame = options.screenshotPath is not null && (maxFrames is null || frames == maxFrames - 1);
            loop.RunFrame();
            frames++;
        }
        if (options.screenshotPath is not null) WriteScreenshot(options.screenshotPath);
        return frames;
    }

    private void ApplyFrameRate()
    {
        // A fixed step has no real time to keep up with.
        int rate = loop.FixedStep is null ? Application.targetFrameRate : 0;
        if (rate == appliedFrameRate) return;
        appliedFrameRate = rate;
        Raylib.SetTargetFPS(rate > 0 ? rate : 0);
    }

    private void ReportWindowState()
    {
        if (Raylib.IsWindowResized() || Screen.width != Raylib.GetScreenWidth() || Screen.height != Raylib.GetScreenHeight())
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            loop.SendFocus(nowFocused);
        }
        bool nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            loop.SendPause(nowMinimized);
        }
    }

    void IFrameHooks.BeforeFrame() => Input.NextFrame(options.extraInput is null ? input : combined ??= new CombinedInput(input, options.extraInput));

    private CombinedInput? combined;

    private sealed class CombinedInput : IInputSource
    {
        private readonly IInputSource first, second;

        public CombinedInput(IInputSource first, IInputSource second)
        {
            this.first = first;
            this.second = second;
        }

        public void Poll(InputFrame frame)
        {
            first.Poll(frame);
            second.Poll(frame);
        }
    }

    void IFrameHooks.AfterFrame()
    {
        AudioSystem.Update();
        Raylib.BeginDrawing();
        try
        {
            RenderPipeline.Render(renderer);
            errorScreen?.Draw();
            string? requested = ScreenCapture.TakePendingRequest();
            if (requested is not null)
            {
                ReadScreen();
                var error = WritePng(requested);
                if (error is not null) Debug.LogError(error);
            }
            else if (options.screenshotPath is not null && (captureThisFrame || Application.quitRequested)) ReadScreen();
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>Keeps the drawn frame, read back before it is shown, as texture pixels (rows bottom-up).</summary>
    private unsafe void ReadScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            if (lastFrame is null || lastFrame.Length != w * h) lastFrame = new Color32[w * h];
            lastWidth = w;
            lastHeight = h;
            var src = (byte*)image.Data;
            for (int y = 0; y < h; y++)
            {
                byte* row = src + (long)(h - 1 - y) * w * 4;
                for (int x = 0; x < w; x++) lastFrame[y * w + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], 255);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void WriteScreenshot(string path)
    {
        ScreenshotError = lastFrame is null ? $"could not write the screenshot {path}: no frame was drawn" : WritePng(path);
    }

    /// <summary>Writes the kept frame as PNG, replacing the file in one step; the reason when it fails.</summary>
    private string? WritePng(string path)
    {
        if (lastFrame is null) return $"could not write the screenshot {path}: no frame was drawn";
        string full = Path.GetFullPath(path);
        string tmp = full + ".tmp";
        try
        {
            var tex = new Texture2D(lastWidth, lastHeight);
            tex.SetPixels32(lastFrame);
            var png = tex.EncodeToPNG();
            EngineObject.DestroyImmediate(tex);
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return $"could not write the screenshot {path}: {e.Message}";
        }
    }

    /// <summary>Frees GPU and audio resources and closes the window; run it after the loop's shutdown.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        loop.RemoveHooks(this);
        if (audio is not null)
        {
            if (ReferenceEquals(AudioSystem.backend, audio)) AudioSystem.backend = new NullAudioBackend();
            audio.Dispose();
        }
        renderer.Dispose();
        fonts.Dispose();
        Font.Metrics = previousMetrics;
        GUIUtility.clipboard = previousClipboard;
        Raylib.CloseWindow();
    }
}
