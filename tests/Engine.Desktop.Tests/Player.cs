using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>Runs the built player as a separate process, as a user would.</summary>
internal static class PlayerRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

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

    /// <param name="env">Variables to set; a null value removes the variable.</param>
    public static Result Run(IDictionary<string, string?> env, params string[] args)
    {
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
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The player's own logs and settings stay out of the user's home.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "player-tests-data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "player-tests-cache");
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the player did not finish within 120 s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
