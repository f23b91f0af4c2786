using System.Diagnostics;

namespace TestKit;

/// <summary>
/// Runs the built player as its own process, as a user would, with an environment of the test's choosing (see
/// <see cref="ChildEnvironment"/>). Two kinds of run: the repository's game on a fixed step (frames as fast as they
/// draw, each 1/60 s of game time, so frame N shows the same whatever the machine's load) with fresh homes, for the
/// window tests; and a headless run of a game of the test's own with its homes under the test's folder, for the
/// runs that start again on what the last one left.
/// </summary>
public static class PlayerProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>How long a run may take, and how long a run until a line waits for it.</summary>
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

    /// <summary>The player built in the same configuration as the tests.</summary>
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

    /// <summary>The repository's game on a fixed step, in fresh data and cache homes that are removed afterwards.</summary>
    /// <param name="env">Variables to set on top of the test's own environment; a null value leaves the variable out.</param>
    public static Result Run(IDictionary<string, string?> env, params string[] args) => RunRepoGame(env, null, args);

    /// <summary>
    /// As <see cref="Run(IDictionary{string, string?}, string[])"/>, until the player logs a line containing
    /// <paramref name="line"/>, then quits it as SIGTERM does (in order, the screenshot taken from the last frame
    /// drawn). For what takes real time, such as a download, where a frame count would be a guess. A run that ends
    /// by itself first is returned as it is.
    /// </summary>
    public static Result RunUntil(IDictionary<string, string?> env, string line, params string[] args) => RunRepoGame(env, line, args);

    /// <summary>A headless run of <paramref name="game"/> for <paramref name="frames"/> frames, its homes under <paramref name="dir"/>.</summary>
    public static Result Run(string dir, string game, int frames, int gameServerPort, bool dev = false, params string[] extra)
    {
        var args = HeadlessArgs(game, dev);
        args.InsertRange(3, new[] { "--frames", frames.ToString() });
        args.AddRange(extra);
        return Wait(StartInfo(dir, gameServerPort, args), null);
    }

    /// <summary>A headless packaged run for <paramref name="frames"/> frames that hands each stderr line to <paramref name="heard"/> as it comes.</summary>
    public static Result Run(string dir, string game, int frames, int gameServerPort, Action<string> heard)
        => Wait(StartInfo(dir, game, frames, gameServerPort), null, heard);

    /// <summary>
    /// A headless run of <paramref name="game"/> until it logs a line containing <paramref name="line"/>, then an
    /// orderly quit: for what takes real time (a server's answer), where a frame count would be a guess. The quit
    /// waits for each of <paramref name="andLines"/> as well, in any order.
    /// </summary>
    public static Result RunUntil(string dir, string game, int gameServerPort, string line, bool dev = false, params string[] andLines)
        => Wait(StartInfo(dir, gameServerPort, HeadlessArgs(game, dev)), line, untilAlso: andLines);

    /// <summary>A headless run of <paramref name="game"/> for <paramref name="frames"/> frames, not started.</summary>
    public static ProcessStartInfo StartInfo(string dir, string game, int frames, int gameServerPort, bool dev = false)
    {
        var args = HeadlessArgs(game, dev);
        args.InsertRange(3, new[] { "--frames", frames.ToString() });
        return StartInfo(dir, gameServerPort, args);
    }

    /// <summary>The player with exactly these arguments, its output redirected, its homes under <paramref name="dir"/>.</summary>
    public static ProcessStartInfo StartInfo(string dir, int gameServerPort, IEnumerable<string> args)
    {
        // Development runs log under the working directory, as the authoring tool does.
        var psi = Player(dir, args);
        // The update folder lives under the data home: the same one for every start within a test.
        ChildEnvironment.Reset(psi, Path.Combine(dir, "xdg-data"), Path.Combine(dir, "xdg-cache"));
        psi.Environment["QUARN_DEVSERVER_PORT"] = gameServerPort.ToString();
        return psi;
    }

    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private static List<string> HeadlessArgs(string game, bool dev)
    {
        var args = new List<string> { "--data", game, "--headless" };
        if (dev) args.Add("--dev");
        return args;
    }

    private static ProcessStartInfo Player(string workingDirectory, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static Result RunRepoGame(IDictionary<string, string?> env, string? until, string[] args)
    {
        string homes = Path.Combine(Path.GetTempPath(), "player-run-" + Guid.NewGuid().ToString("N"));
        var psi = Player(RepoRoot, new[] { "--data", Path.Combine(RepoRoot, "game"), "--fixed-step" }.Concat(args));
        // The player's own logs and settings stay out of the user's home and out of other runs' way.
        ChildEnvironment.Reset(psi, Path.Combine(homes, "data"), Path.Combine(homes, "cache"));
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        try
        {
            return Wait(psi, until);
        }
        finally
        {
            try { if (Directory.Exists(homes)) Directory.Delete(homes, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Result Wait(ProcessStartInfo psi, string? until, Action<string>? heard = null, IReadOnlyList<string>? untilAlso = null)
    {
        var run = ChildRun.Wait(psi, until, Limit, heard, untilAlso);
        return new Result(run.ExitCode, run.Stdout, run.Stderr);
    }
}
