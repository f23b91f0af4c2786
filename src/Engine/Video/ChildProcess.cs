using System.Diagnostics;

namespace Engine;

/// <summary>
/// Starts the helper tools video decodes with (ffmpeg, ffprobe). How a tool is found and started, and how it is made
/// to end with the player, is the platform's: a host installs its own in <see cref="VideoClip.helperProcesses"/>.
/// </summary>
public interface IHelperProcesses
{
    /// <summary>
    /// Starts <paramref name="tool"/> with its output and errors redirected and its input kept open and never
    /// written; null with the reason when it cannot.
    /// </summary>
    Process? Start(string tool, IReadOnlyList<string> args, out string? error);
}

/// <summary>The engine's side of the helper tools: starting through the installed platform, ending and killing.</summary>
internal static class ChildProcess
{
    /// <summary>Starts <paramref name="tool"/> through the installed platform; without one, null and why.</summary>
    public static Process? Start(string tool, IEnumerable<string> args, out string? error)
    {
        var platform = VideoClip.helperProcesses;
        if (platform is null)
        {
            error = "no video backend: nothing is installed to start " + tool;
            return null;
        }
        return platform.Start(tool, args as IReadOnlyList<string> ?? args.ToList(), out error);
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
