using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>
/// Runs the built player as a separate process, as a user would, on a fixed step: frames as fast as they draw,
/// each 1/60 s of game time, so frame N shows the same whatever the machine's load. The player's environment is
/// the test's own (see <see cref="ChildEnvironment"/>), with fresh data and cache homes unless the test names some.
/// </summary>
internal static class PlayerRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>How long a run may take, and how long <see cref="RunUntil"/> waits for its line.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return d.FullName;
            }
            throw new InvalidOperationException("repository root (Client.sln) not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The player built in the same configuration as these tests.</summary>
    public static string PlayerDll
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Player", "bin", config, "net10.0", "player.dll");
        }
    }

    /// <summary>The player's arguments for a scripted input of "FRAME click X Y" and other lines, written into <paramref name="dir"/>.</summary>
    public static string[] InputArgs(string dir, string script)
    {
        string file = Path.Combine(dir, $"input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        return new[] { "--input", file };
    }

    /// <param name="env">Variables to set on top of the test's own environment; a null value leaves the variable out.</param>
    public static Result Run(IDictionary<string, string?> env, params string[] args) => Start(env, null, args);

    /// <summary>
    /// Runs the player until it logs a line containing <paramref name="line"/>, then quits it as SIGTERM does (in
    /// order, the screenshot taken from the last frame drawn). For what takes real time, such as a download, where
    /// a frame count would be a guess. A run that ends by itself first is returned as it is.
    /// </summary>
    public static Result RunUntil(IDictionary<string, string?> env, string line, params string[] args) => Start(env, line, args);

    private static Result Start(IDictionary<string, string?> env, string? until, string[] args)
    {
        string homes = Path.Combine(Path.GetTempPath(), "player-run-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot,
        };
        psi.ArgumentList.Add(PlayerDll);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(Path.Combine(RepoRoot, "game"));
        psi.ArgumentList.Add("--fixed-step");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The player's own logs and settings stay out of the user's home and out of other runs' way.
        ChildEnvironment.Reset(psi, Path.Combine(homes, "data"), Path.Combine(homes, "cache"));
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        try
        {
            var run = ChildRun.Wait(psi, until, Limit);
            return new Result(run.ExitCode, run.Stdout, run.Stderr);
        }
        finally
        {
            try { if (Directory.Exists(homes)) Directory.Delete(homes, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
