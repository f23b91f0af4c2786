using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Whether a window can be opened. The window library ends the process when it finds no display, so the
/// host asks the X server itself first.
/// </summary>
public static class DisplayProbe
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Null when an X display answers; otherwise one line saying why not.</summary>
    public static string? Check()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set (use --headless, or run under an X server such as xvfb-run)"
                : $"no X display: only the Wayland display {wayland} is set and the window needs X (set DISPLAY for XWayland, or use --headless)";
        }
        return Answers(display) switch
        {
            true => null,
            false => $"no display: the X server at DISPLAY={display} does not answer (use --headless, or start an X server)",
            null => $"no display: the X server at DISPLAY={display} did not answer within {AnswerTimeout.TotalSeconds:0} s (use --headless)",
        };
    }

    /// <summary>True if XOpenDisplay succeeds; null when it does not return in time.</summary>
    private static bool? Answers(string display)
    {
        bool? result = null;
        // A display on an unreachable host can block the call for minutes.
        var t = new Thread(() =>
        {
            try
            {
                IntPtr d = XOpenDisplay(display);
                if (d != IntPtr.Zero) XCloseDisplay(d);
                result = d != IntPtr.Zero;
            }
            catch (DllNotFoundException) { result = false; }
            catch (EntryPointNotFoundException) { result = false; }
        }) { IsBackground = true, Name = "display probe" };
        t.Start();
        return t.Join(AnswerTimeout) ? result : null;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
