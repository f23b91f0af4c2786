using System.Diagnostics;

namespace TestKit;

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
        // The server picks a free display itself and names it once it accepts clients, so servers started at the
        // same moment (by parallel test classes or other suites) never settle on the same number.
        var psi = new ProcessStartInfo(Binary)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Append(e.Data).Append('\n'); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result?.Trim(), out int n))
        {
            process = p;
            Display = $":{n}";
            return;
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit(5000);
        lock (errors) Problem = $"Xvfb did not start: {errors.ToString().Trim()}";
        p.Dispose();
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
