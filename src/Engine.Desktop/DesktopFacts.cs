using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// What the window's GL context and monitor say about the machine, read once the window is open: the GL strings
/// and limits into <see cref="SystemInfo"/>, the monitor's mode and physical size into <see cref="Screen"/>.
/// </summary>
internal static class DesktopFacts
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02, GL_SHADING_LANGUAGE_VERSION = 0x8B8C;
    private const uint GL_MAX_TEXTURE_SIZE = 0x0D33, GL_MAX_CUBE_MAP_TEXTURE_SIZE = 0x851C, GL_MAX_DRAW_BUFFERS = 0x8824;
    private const uint GL_MAX_SAMPLES = 0x8D57, GL_UNIFORM_BUFFER_OFFSET_ALIGNMENT = 0x8A34;
    // Dedicated memory in KiB, where the driver offers the extension (NVIDIA); Mesa and others do not.
    private const uint GL_GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX = 0x9047;
    private const uint GL_NO_ERROR = 0;

    [DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    [DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(uint name, out int value);

    [DllImport("libGL.so.1")]
    private static extern uint glGetError();

    public static void Read()
    {
        ReadGraphics();
        ReadMonitor();
    }

    private static void ReadGraphics()
    {
        SystemInfo.graphicsDeviceType = "OpenGLCore";
        // The renderer draws on the main thread only.
        SystemInfo.graphicsMultiThreaded = false;
        SystemInfo.graphicsUVStartsAtTop = false;
        SystemInfo.usesReversedZBuffer = false;
        try
        {
            string vendor = Text(GL_VENDOR), renderer = Text(GL_RENDERER), version = Text(GL_VERSION);
            if (renderer.Length > 0) SystemInfo.graphicsDeviceName = renderer;
            if (vendor.Length > 0) SystemInfo.graphicsDeviceVendor = vendor;
            if (version.Length > 0) SystemInfo.graphicsDeviceVersion = "OpenGL " + version;
            SystemInfo.graphicsShaderLevel = ShaderLevel(Text(GL_SHADING_LANGUAGE_VERSION));
            if (Integer(GL_MAX_TEXTURE_SIZE) is int tex and > 0) SystemInfo.maxTextureSize = tex;
            SystemInfo.maxCubemapSize = Integer(GL_MAX_CUBE_MAP_TEXTURE_SIZE) ?? 0;
            SystemInfo.supportedRenderTargetCount = Integer(GL_MAX_DRAW_BUFFERS) ?? 0;
            SystemInfo.supportsMultisampledTextures = Integer(GL_MAX_SAMPLES) ?? 0;
            SystemInfo.graphicsMemorySize = Integer(GL_GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX) is int kb and > 0 ? kb / 1024 : 0;
            SystemInfo.minConstantBufferOffsetAlignment = Integer(GL_UNIFORM_BUFFER_OFFSET_ALIGNMENT) ?? 0;
            // Core features by version: 3D textures since 1.2, texture arrays and layered render targets since 3.0,
            // uniform buffers since 3.1, fences since 3.2, instancing and depth comparison (shadows) since 3.3,
            // cube map arrays, per-target blending and dynamic uniform indexing since 4.0, compute since 4.3,
            // mirror-once wrapping since 4.4.
            var (major, minor) = Version(version);
            int v = major * 10 + minor;
            SystemInfo.supports3DTextures = v >= 12;
            SystemInfo.supports2DArrayTextures = v >= 30;
            SystemInfo.supports3DRenderTextures = v >= 30;
            SystemInfo.supportsSetConstantBuffer = v >= 31;
            SystemInfo.supportsGraphicsFence = v >= 32;
            SystemInfo.supportsInstancing = v >= 33;
            SystemInfo.supportsShadows = v >= 33;
            SystemInfo.supportsCubemapArrayTextures = v >= 40;
            SystemInfo.supportsSeparatedRenderTargetsBlend = v >= 40;
            SystemInfo.hasDynamicUniformArrayIndexingInFragmentShaders = v >= 40;
            SystemInfo.supportsComputeShaders = v >= 43;
            SystemInfo.supportsTextureWrapMirrorOnce = v >= 44;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning($"Graphics facts: the GL library cannot be asked ({e.Message}); the device window shows less.");
        }
    }

    private static void ReadMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        Screen.currentResolution = new Resolution(w > 0 ? w : Screen.width, h > 0 ? h : Screen.height, Math.Max(0, Raylib.GetMonitorRefreshRate(m)));
        Screen.dpi = Dpi(w, Raylib.GetMonitorPhysicalWidth(m), h, Raylib.GetMonitorPhysicalHeight(m));
    }

    /// <summary>Dots per inch from the monitor's pixels and millimetres; the default where the desktop reports no size.</summary>
    public static float Dpi(int widthPx, int widthMm, int heightPx, int heightMm)
    {
        if (widthPx > 0 && widthMm > 0) return widthPx / (widthMm / 25.4f);
        if (heightPx > 0 && heightMm > 0) return heightPx / (heightMm / 25.4f);
        return Screen.DefaultDpi;
    }

    /// <summary>"4.50" or "4.60 NVIDIA" → 45 or 46; "3.30" → 33; anything else 0.</summary>
    public static int ShaderLevel(string glsl)
    {
        var (major, minor) = Version(glsl);
        // GLSL minors count in tens: 4.50 is version 4.5.
        return major * 10 + (minor >= 10 ? minor / 10 % 10 : minor);
    }

    /// <summary>The leading "major.minor" of a GL or GLSL version string (an "OpenGL ES " prefix allowed).</summary>
    public static (int Major, int Minor) Version(string text)
    {
        int i = 0;
        while (i < text.Length && !char.IsDigit(text[i])) i++;
        int start = i;
        while (i < text.Length && (char.IsDigit(text[i]) || text[i] == '.')) i++;
        var parts = text[start..i].Split('.', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minor)) return (0, 0);
        return (major, minor);
    }

    private static string Text(uint name) => Marshal.PtrToStringAnsi(glGetString(name)) ?? string.Empty;

    private static int? Integer(uint name)
    {
        for (int i = 0; i < 16 && glGetError() != GL_NO_ERROR; i++) { }
        glGetIntegerv(name, out int value);
        return glGetError() == GL_NO_ERROR ? value : null;
    }
}
