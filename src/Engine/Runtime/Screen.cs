namespace Engine;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>A display mode: pixels and refresh rate (0 when the display reports none).</summary>
public readonly record struct Resolution(int width, int height, int refreshRate)
{
    public override string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}

public static class Screen
{
    /// <summary>Where the desktop reports no physical size, a screen counts as this many dots per inch.</summary>
    public const float DefaultDpi = 96f;

    private static ScreenOrientation? forcedOrientation;
    private static Rect? forcedSafeArea;
    private static (float Left, float Top, float Right, float Bottom)? insets;

    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    /// <summary>Dots per inch of the monitor, from its physical size where the desktop reports one.</summary>
    public static float dpi { get; set; } = DefaultDpi;

    /// <summary>The monitor's mode: its pixels and refresh rate, as the window backend reads them; 0 Hz when unknown.</summary>
    public static Resolution currentResolution { get; set; } = new(1280, 720, 0);
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }

    /// <summary>Derived from the window's aspect on the desktop; tests may force a value.</summary>
    public static ScreenOrientation orientation
    {
        get => forcedOrientation ?? (width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => forcedOrientation = value;
    }

    /// <summary>
    /// The whole screen on the desktop, unless a fixed rectangle or insets were given. Like a device's, the
    /// rectangle's origin is the bottom-left corner.
    /// </summary>
    public static Rect safeArea
    {
        get
        {
            if (forcedSafeArea is Rect r) return r;
            if (insets is not var (l, t, rt, b)) return new Rect(0f, 0f, width, height);
            return new Rect(l, b, Math.Max(0f, width - l - rt), Math.Max(0f, height - t - b));
        }
        set => forcedSafeArea = value;
    }

    /// <summary>
    /// Stands in for a device's notch: pixels kept clear at each edge, applied to whatever size the window has.
    /// </summary>
    public static void SetSafeAreaInsets(float left, float top, float right, float bottom)
    {
        if (left < 0f || top < 0f || right < 0f || bottom < 0f) throw new ArgumentOutOfRangeException(nameof(left), "safe-area insets cannot be negative");
        insets = (left, top, right, bottom);
        forcedSafeArea = null;
    }

    /// <summary>The host reports the drawable size here.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    public static void ClearOverrides()
    {
        forcedOrientation = null;
        forcedSafeArea = null;
        insets = null;
    }

    static Screen() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        ClearOverrides();
        width = 1280;
        height = 720;
        dpi = DefaultDpi;
        currentResolution = new Resolution(1280, 720, 0);
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
