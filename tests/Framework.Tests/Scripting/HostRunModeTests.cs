using System.Diagnostics;
using System.Text.Json.Nodes;
using AssetBuilder;
using DevServer;

namespace Framework.Tests.Scripting;

/// <summary>
/// The sample game as the player runs it, on a copy of the game folder: from enciphered bundles (./run) and from
/// the loose files (./run --dev), against a development game server of the test's own.
/// </summary>
public abstract class HostRunModeTests : IDisposable
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "run-modes-" + Guid.NewGuid().ToString("N"));
    protected readonly string game;
    protected readonly GameServer server = new(new GameServerOptions());

    protected HostRunModeTests()
    {
        game = Path.Combine(dir, "game");
        string repoGame = Path.Combine(RepoRoot, "game");
        Copy(Path.Combine(repoGame, "Assets", "Scripts"), Path.Combine(game, "Assets", "Scripts"));
        Copy(Path.Combine(repoGame, "Assets", "Sample"), Path.Combine(game, "Assets", "Sample"));
        Copy(Path.Combine(repoGame, "Resources"), Path.Combine(game, "Resources"));
        HostWorld.CopySupportLibrary(Path.Combine(game, HostWorld.BridgeRoot));
        // The game's own description of the two packages the sample needs.
        var desc = JsonNode.Parse(File.ReadAllText(Path.Combine(repoGame, "Assets", "AssetBuild.json")))!;
        var packages = desc["packages"]!.AsArray().Where(p => (string?)p!["name"] is "Lua" or "Sample").Select(p => p!.DeepClone()).ToArray();
        Assert.Equal(2, packages.Length);
        File.WriteAllText(Path.Combine(game, "Assets", "AssetBuild.json"), new JsonObject { ["packages"] = new JsonArray(packages) }.ToJsonString());
        Builder.Build(new BuildOptions { GameRoot = game });
        server.Start();
    }

    public void Dispose()
    {
        server.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    protected static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    protected PlayerProcess.Result Run(bool dev, int frames) => PlayerProcess.Run(dir, game, frames, server.Port, dev);

    protected static void Copy(string from, string to) => PlayerProcess.Copy(from, to);

    protected static string RepoRoot => PlayerProcess.RepoRoot;
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(HostRunBundleTests))]
public sealed class HostRunBundleTests : HostRunModeTests
{
    [Fact]
    public void FromBundlesTheScriptsRunDecipheredAndOutliveTheServerGoingAway()
    {
        string entry = Path.Combine(game, "Assets", "Scripts", "Lua", "Core", "Common", "Main.lua");
        Assert.Contains("Main.start", File.ReadAllText(entry));
        // Once the game has logged the answer to its hello, the server drops it; the game reconnects on its own.
        int dropped = 0;
        var run = PlayerProcess.Run(dir, game, 480, server.Port, line =>
        {
            if (line.Contains("Channel: game answered", StringComparison.Ordinal) && Interlocked.Exchange(ref dropped, 1) == 0) server.DropAll();
        });

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("Player quit after 480 frames", run.Stderr);
        Assert.Contains("Stage: greeting says Hello from the Sample package.", run.Stderr);
        Assert.Contains("Stage: Stage instantiated from AssetBundle", run.Stderr);
        Assert.Contains("Channel: game lost the server, reconnecting", run.Stderr);
        Assert.Equal(2, Count(run.Stderr, "Channel: game answered {\"hello\":\"sample game\"}"));
        Assert.DoesNotContain("LuaException", run.Stderr);
        Assert.DoesNotContain("Load lua file is null", run.Stderr);
        // The packaged sources really are enciphered.
        var lua = Directory.EnumerateFiles(Path.Combine(game, "StreamingAssets", "Unknown", "Lua")).Select(File.ReadAllBytes);
        Assert.DoesNotContain(lua, bytes => System.Text.Encoding.UTF8.GetString(bytes).Contains("Main.start"));
    }
    [Fact]
    public void AScriptErrorIsLoggedWithItsTracebackAndTheGameRunsOn()
    {
        string stage = Path.Combine(game, "Assets", "Scripts", "Lua", "Game", "Stage.lua");
        File.WriteAllText(stage, File.ReadAllText(stage).Replace("  elapsed = elapsed + dt\n", "  elapsed = elapsed + dt\n  if elapsed > 0.1 then error('mover broke') end\n"));
        var run = Run(dev: true, frames: 40);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("Player quit after 40 frames", run.Stderr);
        Assert.Contains("mover broke", run.Stderr);
        Assert.Contains("Game/Stage.lua:", run.Stderr);
        Assert.Contains("stack traceback", run.Stderr);
    }
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(HostRunDevelopmentTests))]
public sealed class HostRunDevelopmentTests : HostRunModeTests
{
    [Fact]
    public void InDevelopmentTheLooseFilesRunSoAnEditShowsWithoutABuild()
    {
        // Until the server's answer: it takes real time, which a frame count would only guess.
        var first = PlayerProcess.RunUntil(dir, game, server.Port, "Channel: game answered", dev: true);
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Contains("Main.start: the sample game begins", first.Stderr);
        Assert.Contains("Stage: Stage instantiated from Editor", first.Stderr);
        Assert.Contains("Channel: game answered", first.Stderr);
        Assert.DoesNotContain("LuaException", first.Stderr);
        // The player started again with LuaJIT preloaded, so its traces compile.
        Assert.DoesNotContain(Core.Lua.ToLuaManager.JitWarning, first.Stderr);

        string entry = Path.Combine(game, "Assets", "Scripts", "Lua", "Core", "Common", "Main.lua");
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("the sample game begins", "edited without a build"));
        var edited = Run(dev: true, frames: 10);
        Assert.Contains("Main.start: edited without a build", edited.Stderr);
        var packaged = Run(dev: false, frames: 10);
        Assert.Contains("Main.start: the sample game begins", packaged.Stderr);
    }
    [Fact]
    public void AScriptThatEatsTheHeapEndsInOneFatalLineAndAnOrderlyQuit()
    {
        string stage = Path.Combine(game, "Assets", "Scripts", "Lua", "Game", "Stage.lua");
        File.WriteAllText(stage, File.ReadAllText(stage).Replace("  elapsed = elapsed + dt\n",
            "  elapsed = elapsed + dt\n  hoard = hoard or {} for i = 1, 1e9 do hoard[#hoard + 1] = { i } end\n"));
        var run = PlayerProcess.Run(dir, game, 600, server.Port, true, "--lua-heap-limit", "64");
        Assert.True(run.ExitCode == 1, run.Stderr);
        Assert.Equal(1, Count(run.Stderr, "FATAL"));
        Assert.Contains("Lua heap limit of 64 MiB exceeded", run.Stderr);
        Assert.DoesNotContain("Player quit after 600 frames", run.Stderr);
    }
    public static TheoryData<int, string> HardLimitRunaways() => new()
    {
        // Many big strings kept: without a hard limit the heap went on to several GiB.
        { 200, "  hoard = {} for i = 1, 200 do hoard[i] = string.rep('x', 20 * 2^20) .. i end\n" },
        // One allocation far past the limit: without a hard limit it simply succeeded.
        { 300, "  huge = string.rep('x', 1500 * 2^20)\n" },
    };
    [Theory]
    [MemberData(nameof(HardLimitRunaways))]
    public void AnAllocationPastTheHeapLimitFailsWithOneFatalLine(int limitMiB, string line)
    {
        string entry = Path.Combine(game, "Assets", "Scripts", "Lua", "Core", "Common", "Main.lua");
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("function Main.start()\n", "function Main.start()\n" + line
            + "  Logger.Info('heap: past the hoard')\n"));
        var run = PlayerProcess.Run(dir, game, 600, server.Port, true, "--lua-heap-limit", limitMiB.ToString());
        Assert.True(run.ExitCode == 1, run.Stderr);
        var fatal = Assert.Single(run.Stderr.Split('\n'), l => l.Contains("FATAL"));
        var inUse = System.Text.RegularExpressions.Regex.Match(fatal, $@"Lua heap limit of {limitMiB} MiB exceeded \((\d+) MiB in use\)");
        Assert.True(inUse.Success, fatal);
        Assert.InRange(int.Parse(inUse.Groups[1].Value), 0, limitMiB);
        Assert.DoesNotContain("heap: past the hoard", run.Stderr);
        Assert.DoesNotContain("Player quit after 600 frames", run.Stderr);
    }
}
