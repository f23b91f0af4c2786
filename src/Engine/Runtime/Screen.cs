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

public static class Screen
{
    private static ScreenOrientation? forcedOrientation;
    private static Rect? forcedSafeArea;

    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static bool fullScreen { get; set; }

    /// <summary>Derived from the window's aspect on the desktop; tests may force a value.</summary>
    public static ScreenOrientation orientation
    {
        get => forcedOrientation ?? (width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => forcedOrientation = value;
    }

    public static Rect safeArea
    {
        get => forcedSafeArea ?? new Rect(0f, 0f, width, height);
        set => forcedSafeArea = value;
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
    }

    internal static void ResetState()
    {
        ClearOverrides();
        width = 1280;
        height = 720;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
