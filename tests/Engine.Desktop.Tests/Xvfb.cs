using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>
/// A private X server (Xvfb) on a free display number, for the window tests and the desktop benchmark.
/// Outside CI a missing Xvfb skips the window tests with a message; with CI=true they fail instead, so a
/// missing install step cannot hide.
/// </summary>
public sealed class Xvfb : IDisposable
{
    public const string Binary = "/usr/bin/Xvfb";

    private readonly Process? process;

    public Xvfb()
    {
        if (!File.Exists(Binary))
        {
            Problem = $"{Binary} is not installed (Debian package xvfb; tools/ensure-deps installs it)";
            return;
        }
        for (int n = 90; n < 200 && process is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(Binary)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x800x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                process = p;
                Display = $":{n}";
                break;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        if (process is null) Problem = "Xvfb did not start on any display from :90 to :199";
    }

    /// <summary>The display to use, like ":93"; null when none could be started.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string? Problem { get; }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The display, or a failure that says what is missing.</summary>
    public string Require() => Display ?? throw new InvalidOperationException($"no X display for the window tests: {Problem}");

    public void Dispose()
    {
        if (process is null) return;
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
