using System.Diagnostics;
using Tests.Shared;

namespace Framework.Tests.Scripting;

/// <summary>Runs the built player as its own process on a copy of the game, headless, with its own data and cache homes and an environment of the test's choosing.</summary>
internal static class PlayerProcess
{
    public static (int ExitCode, string Stderr) Run(string dir, string game, int frames, int gameServerPort, bool dev = false, params string[] extra)
    {
        var args = new List<string> { "--data", game, "--headless", "--frames", frames.ToString() };
        if (dev) args.Add("--dev");
        args.AddRange(extra);
        var run = ChildRun.Wait(StartInfo(dir, gameServerPort, args), null, Limit);
        return (run.ExitCode, run.Stderr);
    }

    /// <summary>A headless packaged run for <paramref name="frames"/> frames that hands each stderr line to <paramref name="heard"/> as it comes.</summary>
    public static (int ExitCode, string Stderr) Run(string dir, string game, int frames, int gameServerPort, Action<string> heard)
    {
        var run = ChildRun.Wait(StartInfo(dir, game, frames, gameServerPort), null, Limit, heard);
        return (run.ExitCode, run.Stderr);
    }

    /// <summary>
    /// A headless run of <paramref name="game"/> until it logs a line containing <paramref name="line"/>, then an
    /// orderly quit: for what takes real time (a server's answer), where a frame count would be a guess. The quit
    /// waits for each of <paramref name="andLines"/> as well, in any order.
    /// </summary>
    public static (int ExitCode, string Stderr) RunUntil(string dir, string game, int gameServerPort, string line, bool dev = false, params string[] andLines)
    {
        var args = new List<string> { "--data", game, "--headless" };
        if (dev) args.Add("--dev");
        var run = ChildRun.Wait(StartInfo(dir, gameServerPort, args), line, Limit, untilAlso: andLines);
        return (run.ExitCode, run.Stderr);
    }

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>A headless run of <paramref name="game"/> for <paramref name="frames"/> frames.</summary>
    public static ProcessStartInfo StartInfo(string dir, string game, int frames, int gameServerPort, bool dev = false)
    {
        var args = new List<string> { "--data", game, "--headless", "--frames", frames.ToString() };
        if (dev) args.Add("--dev");
        return StartInfo(dir, gameServerPort, args);
    }

    /// <summary>The player with exactly these arguments, its output redirected, its homes under <paramref name="dir"/>.</summary>
    public static ProcessStartInfo StartInfo(string dir, int gameServerPort, IEnumerable<string> args)
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            // Development runs log under the working directory, as the authoring tool does.
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(Path.Combine(RepoRoot, "src", "Player", "bin", config, "net10.0", "player.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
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

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return d.FullName;
            throw new InvalidOperationException("repository root (Client.sln) not found above " + AppContext.BaseDirectory);
        }
    }
}
