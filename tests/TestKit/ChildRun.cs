using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TestKit;

/// <summary>Runs a child process to its end, or until it logs a line, then asks it to quit as SIGTERM does.</summary>
public static class ChildRun
{
    public sealed record Output(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Starts <paramref name="psi"/> (its output redirected) and waits for it to end within <paramref name="limit"/>.
    /// With <paramref name="until"/>, a stderr line containing it sends SIGTERM, for what takes real time where
    /// a frame count would be a guess; a process that ends by itself first is returned as it is.
    /// <paramref name="heard"/> sees each stderr line as it comes, to act on the child while it runs. With
    /// <paramref name="untilAlso"/>, SIGTERM waits until each of those has been logged too, in any order.
    /// </summary>
    public static Output Wait(ProcessStartInfo psi, string? until, TimeSpan limit, Action<string>? heard = null, IReadOnlyList<string>? untilAlso = null)
    {
        var pending = new List<string>(untilAlso ?? Array.Empty<string>());
        bool untilSeen = false;
        using var p = new Process { StartInfo = psi };
        var stderr = new StringBuilder();
        var seen = new ManualResetEventSlim();
        var errorsDone = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) { errorsDone.Set(); return; }
            lock (stderr) stderr.Append(e.Data).Append('\n');
            heard?.Invoke(e.Data);
            if (until is null) return;
            untilSeen |= e.Data.Contains(until, StringComparison.Ordinal);
            pending.RemoveAll(l => e.Data.Contains(l, StringComparison.Ordinal));
            if (untilSeen && pending.Count == 0) seen.Set();
        };
        p.Start();
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var deadline = DateTime.UtcNow + limit;
        if (until is not null)
        {
            var exited = new ManualResetEventSlim();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => exited.Set();
            if (p.HasExited) exited.Set();
            WaitHandle.WaitAny(new[] { seen.WaitHandle, exited.WaitHandle }, limit);
            if (seen.IsSet && !p.HasExited) kill(p.Id, SigTerm);
        }
        if (!p.WaitForExit(Remaining(deadline)) || !errorsDone.Wait(Remaining(deadline)))
        {
            p.Kill(true);
            string said;
            lock (stderr) said = stderr.ToString();
            string why = until is null || seen.IsSet ? "" : $", nor log \"{until}\"";
            throw new TimeoutException($"{Path.GetFileName(psi.ArgumentList.FirstOrDefault() ?? psi.FileName)} did not finish within {limit.TotalSeconds:0} s{why}:\n{said}");
        }
        lock (stderr) return new Output(p.ExitCode, stdout.Result, stderr.ToString());
    }

    private static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
