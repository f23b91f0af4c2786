using System.Runtime.InteropServices;
using Engine.Desktop;
using TestKit;

namespace Bench;

/// <summary>What the window benchmarks share: a display to open their window on, their flags and medians.</summary>
public static class BenchKit
{
    /// <summary>
    /// A private Xvfb when there is no usable display, else null; DISPLAY is set for raylib (which reads the
    /// process environment, not .NET's copy) and for child processes alike.
    /// </summary>
    public static Xvfb? EnsureDisplay()
    {
        if (DisplayProbe.Check() is null) return null;
        var xvfb = new Xvfb();
        string display = xvfb.Display ?? throw new InvalidOperationException("no display and no Xvfb: " + xvfb.Problem);
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return xvfb;
    }

    /// <summary>The positive whole number after <paramref name="name"/>, else <paramref name="fallback"/>.</summary>
    public static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    public static string ArgText(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);
}
