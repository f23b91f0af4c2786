using System.Diagnostics;

namespace Engine;

/// <summary>
/// Starts the helper tools video needs (ffmpeg, ffprobe) so that they end with the player, even when it is killed
/// outright: on Linux each runs under <c>setpriv --pdeathsig KILL</c>, so the kernel kills it when its parent goes.
/// The signal follows the thread that started the child, so children are started from threads that live as long as
/// they do (the main thread).
/// </summary>
internal static class ChildProcess
{
    private static readonly string? Wrapper = OperatingSystem.IsLinux() ? Find("setpriv") : null;

    /// <summary>The tool's full path from PATH; null when it is not installed.</summary>
    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string full = Path.Combine(dir, tool);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Starts <paramref name="tool"/> with its output and errors redirected; null with the reason when it cannot.</summary>
    public static Process? Start(string tool, IEnumerable<string> args, out string? error)
    {
        string? path = Find(tool);
        if (path is null) { error = tool + " is not available: it is not installed"; return null; }
        var psi = new ProcessStartInfo(Wrapper ?? path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // Kept open and never written: the tool sees no terminal and reads nothing from ours.
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (Wrapper is not null)
        {
            foreach (var a in new[] { "--pdeathsig", "KILL", "--", path }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            error = p is null ? tool + " did not start" : null;
            return p;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = tool + " is not available: " + e.Message;
            return null;
        }
    }

    /// <summary>Kills the process if it still runs and waits for it, so no zombie or pipe is left behind.</summary>
    public static void End(Process p)
    {
        Kill(p);
        try { p.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>Sends the kill without waiting.</summary>
    public static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
