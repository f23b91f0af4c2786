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
            if (!Free(n)) continue;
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

    /// <summary>No server holds display n; a lock left by a server that is gone is cleared.</summary>
    private static bool Free(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile))
        {
            string pid;
            try { pid = File.ReadAllText(lockFile).Trim(); }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
            if (pid.Length == 0 || Directory.Exists($"/proc/{pid}")) return false;
            try
            {
                File.Delete(lockFile);
                File.Delete(socket);
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
            return true;
        }
        return !File.Exists(socket);
    }

    public void Dispose()
    {
        if (process is null) return;
        try
        {
            // Asked to stop, the server removes its lock file and socket; killed, it leaves them behind.
            if (!process.HasExited) kill(process.Id, SigTerm);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
