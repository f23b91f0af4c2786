namespace Engine;

/// <summary>Screenshots of the drawn frame, written by the window backend at the end of the frame.</summary>
public static class ScreenCapture
{
    private static string? pending;

    /// <summary>Writes the current frame to a PNG file at exactly this path once the frame is drawn.</summary>
    public static void CaptureScreenshot(string filename)
    {
        if (string.IsNullOrEmpty(filename)) throw new ArgumentException("A file name is needed.", nameof(filename));
        pending = Path.GetFullPath(filename);
    }

    /// <summary>The backend takes the request of this frame, if any.</summary>
    public static string? TakePendingRequest()
    {
        var p = pending;
        pending = null;
        return p;
    }
}
