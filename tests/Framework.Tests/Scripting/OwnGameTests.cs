using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using AssetBuilder;

namespace Framework.Tests.Scripting;

/// <summary>
/// A developer's own game: the sample's folder copied next to it (without anything a build put there), built by
/// the builder and started by the player as its own process, as "./run --data mygame" does.
/// </summary>
public abstract class OwnGameTests : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "own-game-" + Guid.NewGuid().ToString("N"));
    protected readonly string game;

    protected OwnGameTests()
    {
        game = Path.Combine(dir, "mygame");
        string sample = Path.Combine(PlayerProcess.RepoRoot, "game");
        foreach (var sub in ReadmeCopiedFolders())
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(sample, sub), "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(sample, file).Replace('\\', '/');
                // What the build placed into the sample folder is not part of a copy of its sources.
                if (rel.StartsWith(GameFolder.LuaSupportFolder + "/", StringComparison.Ordinal)) continue;
                string target = Path.Combine(game, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The sample's folders that the README's "Your own game" step copies ("cp -r game/X ... mygame/").</summary>
    protected static string[] ReadmeCopiedFolders()
    {
        string readme = File.ReadAllText(Path.Combine(PlayerProcess.RepoRoot, "README.md"));
        var step = System.Text.RegularExpressions.Regex.Match(readme, @"cp -r ((?:game/\w+ )+)mygame/");
        Assert.True(step.Success, "the README's copy step was not found");
        return step.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f["game/".Length..]).ToArray();
    }

    protected string Entry => Path.Combine(game, "Assets", "Scripts", "Lua", "Core", "Common", "Main.lua");

    protected void Build() => Builder.Build(new BuildOptions
    {
        GameRoot = game,
        LuaSupport = Path.Combine(PlayerProcess.RepoRoot, "src", "LuaBridge", "Lua"),
    });

    protected void EditEntry(string find, string replace)
    {
        string text = File.ReadAllText(Entry);
        Assert.Contains(find, text);
        File.WriteAllText(Entry, text.Replace(find, replace));
    }

    protected (int ExitCode, string Stderr) Run(bool dev, int frames = 20, params string[] extra)
        => Run(dev, null, ["--frames", frames.ToString(), .. extra]);

    /// <summary>A run until it logs <paramref name="line"/>: for what follows the update check, which takes real time.</summary>
    protected (int ExitCode, string Stderr) RunUntil(bool dev, string line) => Run(dev, line, []);

    private (int ExitCode, string Stderr) Run(bool dev, string? until, string[] extra)
    {
        var args = new List<string> { "--data", game, "--headless" };
        if (dev) args.Add("--dev");
        args.AddRange(extra);
        var psi = PlayerProcess.StartInfo(dir, 1, args);
        // Nobody listens there: the game's update check fails at once and the game goes on.
        psi.Environment["QUARN_UPDATE_PORT"] = "1";
        var run = ChildRun.Wait(psi, until, TimeSpan.FromSeconds(120));
        return (run.ExitCode, run.Stderr);
    }

    [DllImport("libc", SetLastError = true)]
    protected static extern int kill(int pid, int sig);
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(OwnGameRunTests))]
public sealed class OwnGameRunTests : OwnGameTests
{
    [Fact]
    public void ACopiedGameFolderBuildsAndStartsInBothModes()
    {
        Assert.False(Directory.Exists(Path.Combine(game, GameFolder.LuaSupportFolder)));
        Build();
        Assert.True(File.Exists(Path.Combine(game, GameFolder.LuaSupportFolder, "LuaBridge.lua")));
        foreach (bool dev in new[] { false, true })
        {
            var run = Run(dev);
            Assert.True(run.ExitCode == 0, $"dev={dev}: exit {run.ExitCode}\n{run.Stderr}");
            Assert.Contains("Main.start: the sample game begins", run.Stderr);
            Assert.DoesNotContain("LuaException", run.Stderr);
            // Everything the sample reads came along, the picture it loads by URL among it.
            Assert.DoesNotContain("could not load a picture", run.Stderr);
        }
    }
    [Fact]
    public void AnEntryModuleThatCannotLoadFailsAnUnwatchedRunWithOneReadableError()
    {
        File.AppendAllText(Entry, "\nthis is not lua\n");
        Build();
        foreach (bool dev in new[] { false, true })
        {
            var run = Run(dev, frames: 30);
            Assert.True(run.ExitCode == 1, $"dev={dev}: exit {run.ExitCode}\n{run.Stderr}");
            Assert.Contains("Start-up failed: the entry module \"Core/Common/Main\" did not load", run.Stderr);
            // The Lua error once, naming the file; the C# stack is for the log file only.
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(run.Stderr, "Core/Common/Main.lua:\\d+:"));
            Assert.DoesNotContain("at Core.Main.Start()", run.Stderr);
            Assert.Contains("Player quit after 1 frames", run.Stderr);
        }
        string log = File.ReadAllText(Path.Combine(dir, "xdg-cache", "Quarn", "Logs", "game.log"));
        Assert.Contains("at Core.Main.Start()", log);
    }
    [Theory]
    [InlineData("missing", "no such folder")]
    [InlineData("file", "is a file")]
    public void DataThatIsNoFolderIsOneLineAndExitTwo(string kind, string says)
    {
        string data = Path.Combine(dir, "not-a-game");
        if (kind == "file") File.WriteAllText(data, "x");
        var psi = PlayerProcess.StartInfo(dir, 1, new[] { "--data", data, "--headless", "--frames", "5" });
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        Assert.Equal($"player: --data {data}", err.Trim().Split('\n').Single()[..($"player: --data {data}".Length)]);
        Assert.Contains(says, err);
    }
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void ASignalQuitsInOrder(int signal, string name)
    {
        EditEntry("function Main.onApplicationQuit()\n", "function Main.onApplicationQuit()\n  Core.LocalStorage.SetString(\"quitSeen\", \"in order\")\n");
        Build();
        var psi = PlayerProcess.StartInfo(dir, 1, new[] { "--data", game, "--headless" });
        psi.Environment["QUARN_UPDATE_PORT"] = "1";
        // As a terminal's foreground process gets it: a test host started in the background ignores SIGINT, and its
        // children would inherit that. env replaces itself with the player, so the pid stays the player's.
        psi.ArgumentList.Insert(0, psi.FileName);
        psi.ArgumentList.Insert(0, "--default-signal=INT");
        psi.FileName = "env";
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var started = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("Main.start")) started.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(started.Wait(60_000), "the game did not start");
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), "the player did not end after the signal");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
        p.WaitForExit();
        string stderr;
        lock (lines) stderr = string.Join("\n", lines);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stderr}");
        Assert.Contains($"Player quit on {name}", stderr);
        int quit = stderr.IndexOf("Player quit after", StringComparison.Ordinal);
        int lua = stderr.IndexOf("Main.onApplicationQuit", StringComparison.Ordinal);
        Assert.True(quit >= 0 && lua > quit, stderr);
        // The quit order's lines reached the file as well; the preference set on the way out was saved.
        Assert.Contains("Main.onApplicationQuit", File.ReadAllText(Path.Combine(dir, "xdg-cache", "Quarn", "Logs", "game.log")));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "xdg-data", "Quarn", "PlayerPrefs.json")));
        Assert.Contains("in order", prefs.RootElement.ToString());
    }
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(OwnGameAssetTests))]
public sealed class OwnGameAssetTests : OwnGameTests
{
    [Fact]
    public void AnAssetNoPackageListsIsRefusedAlikeInBothModesAndTheBuilderNamesItsFolder()
    {
        string extra = Path.Combine(game, "Assets", "Extra", "Textures", "extra.png");
        Directory.CreateDirectory(Path.GetDirectoryName(extra)!);
        File.Copy(Path.Combine(game, "Assets", "Sample", "Textures", "block.png"), extra);
        EditEntry("function Main.start()\n", """
            function Main.start()
              local sample = Core.FS.ResourceManager.Instance:Get("Sample")
              for _, path in ipairs({ "Assets/Sample/Textures/block.png", "Assets/Extra/Textures/extra.png" }) do
                Logger.Info("Probe " .. path .. ": " .. tostring(sample:Load(path) ~= nil))
              end

            """);
        Build();

        var desc = BuildDescription.Parse(File.ReadAllText(Path.Combine(game, "Assets", "AssetBuild.json")));
        Assert.Equal(new[] { "Assets/Extra" }, GameFolder.Untaken(game, desc));
        foreach (bool dev in new[] { false, true })
        {
            var run = Run(dev);
            Assert.True(run.ExitCode == 0, $"dev={dev}: exit {run.ExitCode}\n{run.Stderr}");
            Assert.Contains("Probe Assets/Sample/Textures/block.png: true", run.Stderr);
            Assert.Contains("Probe Assets/Extra/Textures/extra.png: false", run.Stderr);
            if (dev) Assert.Contains("The asset Assets/Extra/Textures/extra.png is in no bundle of package Sample in AssetBuild.json", run.Stderr);
        }
    }
    [Fact]
    public void AMisspelledAssetPathGivesNilAndOneWarningNamingThePathAndThePackageInBothModes()
    {
        EditEntry("function Main.start()\n", """
            function Main.start()
              local sample = Core.FS.ResourceManager.Instance:Get("Sample")
              for _ = 1, 2 do Logger.Info("Probe sync: " .. tostring(sample:Load("Assets/Sample/Prefabs/Stag.prefab"))) end
              sample:LoadAsync("Assets/Sample/Prefabs/Stge.prefab"):AddCompleted(function(asset, path)
                Logger.Info("Probe async: " .. tostring(asset) .. " for " .. path)
              end)

            """);
        Build();
        foreach (bool dev in new[] { false, true })
        {
            // The asynchronous load ends in real time, not after a number of frames.
            var run = RunUntil(dev, "Probe async: ");
            Assert.True(run.ExitCode == 0, $"dev={dev}: exit {run.ExitCode}\n{run.Stderr}");
            Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(run.Stderr, "Probe sync: nil").Count);
            Assert.Contains("Probe async: nil for Assets/Sample/Prefabs/Stge.prefab", run.Stderr);
            foreach (string path in new[] { "Assets/Sample/Prefabs/Stag.prefab", "Assets/Sample/Prefabs/Stge.prefab" })
            {
                var lines = run.Stderr.Split('\n').Where(l => l.Contains("WARN") && l.Contains(path)).ToArray();
                Assert.True(lines.Length == 1, $"dev={dev}: {path}\n{run.Stderr}");
                Assert.Contains($"The asset {path} was not found in package Sample", lines[0]);
            }
        }
    }
    [Fact]
    public void APackageWhoseOwnBundleIsMissingNamesTheFileInABundleRun()
    {
        Build();
        string manifest = Path.Combine(game, "StreamingAssets", "Unknown", "Sample", "Sample");
        Assert.True(File.Exists(manifest));
        File.Delete(manifest);
        var run = RunUntil(dev: false, "Package Sample has no bundle manifest");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var lines = run.Stderr.Split('\n').Where(l => l.Contains("Package Sample has no bundle manifest")).ToArray();
        Assert.True(lines.Length == 1, run.Stderr);
        Assert.Contains($"{manifest} is missing", lines[0]);
        // Loose files need no bundles: a development run says nothing of it.
        Assert.DoesNotContain("has no bundle manifest", Run(dev: true).Stderr);
    }
}
