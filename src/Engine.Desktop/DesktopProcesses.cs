using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Starts video's helper tools from PATH so that they end with the player, even when it is killed outright: on Linux
/// each runs under <c>setpriv --pdeathsig KILL</c>, so the kernel kills it when its parent goes; where setpriv is
/// missing the tool starts bare. The signal follows the thread that started the child, so children are started from
/// threads that live as long as they do.
/// </summary>
public sealed class DesktopProcesses : IHelperProcesses
{
    public static readonly DesktopProcesses Instance = new();

    private readonly string? wrapper = OperatingSystem.IsLinux() ? Find("setpriv") : null;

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

    public Process? Start(string tool, IReadOnlyList<string> args, out string? error)
    {
        string? path = Find(tool);
        if (path is null) { error = tool + " is not available: it is not installed"; return null; }
        var psi = new ProcessStartInfo(wrapper ?? path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // Kept open and never written: the tool sees no terminal and reads nothing from ours.
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (wrapper is not null)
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
}
