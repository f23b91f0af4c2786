using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using AssetBuilder;
using DevServer;

namespace Framework.Tests.Scripting;

/// <summary>
/// The sample game's start-up update as the player runs it, on a copy of the game whose version record points at
/// a development update server of the test's own, serving a newer build of the same packages.
/// </summary>
public abstract class HotUpdateRunTests : IDisposable
{
    protected const string OldGreeting = "Stage: greeting says Hello from the Sample package.";
    protected const string NewGreeting = "Stage (updated): greeting says Hello from the updated Sample package.";

    protected readonly string dir = Path.Combine(Path.GetTempPath(), "hot-update-run-" + Guid.NewGuid().ToString("N"));
    protected readonly string game;
    protected readonly string serve;
    protected readonly GameServer gameServer = new(new GameServerOptions());
    protected readonly UpdateServer updates;

    protected HotUpdateRunTests()
    {
        game = Path.Combine(dir, "game");
        serve = Path.Combine(dir, "serve");
        Directory.CreateDirectory(serve);
        string repoGame = Path.Combine(RepoRoot, "game");
        foreach (var part in new[] { "Assets/Scripts", "Assets/Sample", "Assets/RawResources", "Resources" })
            Copy(Path.Combine(repoGame, part), Path.Combine(game, part));
        HostWorld.CopySupportLibrary(Path.Combine(game, HostWorld.BridgeRoot));
        var desc = JsonNode.Parse(File.ReadAllText(Path.Combine(repoGame, "Assets", "AssetBuild.json")))!;
        var packages = desc["packages"]!.AsArray().Where(p => (string?)p!["name"] is "Lua" or "Sample" or "Quarn").Select(p => p!.DeepClone()).ToArray();
        Assert.Equal(3, packages.Length);
        File.WriteAllText(Path.Combine(game, "Assets", "AssetBuild.json"), new JsonObject { ["packages"] = new JsonArray(packages) }.ToJsonString());
        updates = new UpdateServer(new UpdateServerOptions { Root = serve });
        updates.Start();
        gameServer.Start();
    }

    public void Dispose()
    {
        updates.Dispose();
        gameServer.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Builds the game as shipped, with its version record pointing at <paramref name="updateUrl"/>.</summary>
    protected void BuildShipped(string updateUrl)
    {
        string record = Path.Combine(game, "Assets", "RawResources", "VersionInfos", "AppVersion.txt");
        var json = JsonNode.Parse(File.ReadAllText(record))!;
        Assert.Equal("Dev", (string?)json["channelName"]);
        json["assetUpdateUrl"] = updateUrl;
        File.WriteAllText(record, json.ToJsonString());
        Builder.Build(new BuildOptions { GameRoot = game });
    }

    /// <summary>The next version on the update server: a new greeting text and a changed stage module.</summary>
    protected void BuildNewerOnServer()
    {
        Edit(Path.Combine(game, "Assets", "Sample", "Texts", "greeting.txt"), "Hello from the Sample package.", "Hello from the updated Sample package.");
        Edit(Path.Combine(game, "Assets", "Scripts", "Lua", "Game", "Stage.lua"), "\"Stage: greeting says \"", "\"Stage (updated): greeting says \"");
        Builder.Build(new BuildOptions { GameRoot = game, OutputRoot = serve });
    }

    protected static void Edit(string file, string from, string to)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    protected static void Copy(string from, string to) => PlayerProcess.Copy(from, to);

    protected static string RepoRoot => PlayerProcess.RepoRoot;
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(HotUpdateStartTests))]
public sealed class HotUpdateStartTests : HotUpdateRunTests
{
    [Fact]
    public void AtStartTheGameDownloadsAppliesAndReloadsTheNewerFilesAndASecondStartFetchesNothing()
    {
        BuildShipped(updates.BaseUrl);
        BuildNewerOnServer();

        // The update takes real time: the run ends once the game has started on its result and heard its server.
        var first = PlayerProcess.RunUntil(dir, game, gameServer.Port, "Channel: game answered", false, "Stage: Stage instantiated from", NewGreeting);
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Contains("Update: comparing the asset files with " + updates.BaseUrl, first.Stderr);
        var planned = Regex.Match(first.Stderr, @"Update: (\d+) files, \d+ bytes to download");
        Assert.True(planned.Success, first.Stderr);
        int count = int.Parse(planned.Groups[1].Value);
        // The greeting, the stage module, each package's own bundle and address list, the version text.
        Assert.InRange(count, 3, 20);
        var progress = Regex.Matches(first.Stderr, @"Update: (\d+)/(\d+) files, (\d+)%").Select(m => (Done: int.Parse(m.Groups[1].Value), Of: int.Parse(m.Groups[2].Value), Percent: int.Parse(m.Groups[3].Value))).ToArray();
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(count, p.Of));
        Assert.Equal((count, count, 100), progress[^1]);
        Assert.Equal(progress.OrderBy(p => p.Done).ThenBy(p => p.Percent), progress);
        Assert.Contains($"Update: {count} files applied and reloaded", first.Stderr);

        // The files fetched are exactly the ones announced, each once.
        var fetched = updates.Requests.Where(r => r.Path != "/AssetManifest.txt").Select(r => r.Path).ToArray();
        Assert.Equal(count, fetched.Length);
        Assert.Equal(count, fetched.Distinct().Count());

        // The stage started after the reload, with the module and the text that came with the update.
        Assert.Contains(NewGreeting, first.Stderr);
        Assert.DoesNotContain(OldGreeting, first.Stderr);
        Assert.True(first.Stderr.IndexOf("files applied and reloaded", StringComparison.Ordinal) < first.Stderr.IndexOf(NewGreeting, StringComparison.Ordinal));
        Assert.Contains("Stage: Stage instantiated from AssetBundle", first.Stderr);
        Assert.Contains("Channel: game answered", first.Stderr);
        Assert.DoesNotContain("LuaException", first.Stderr);

        updates.ClearRequests();
        var second = PlayerProcess.RunUntil(dir, game, gameServer.Port, NewGreeting);
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Contains("Update: the asset files are up to date", second.Stderr);
        Assert.DoesNotMatch(@"Update: \d+/\d+ files", second.Stderr);
        Assert.Equal(new[] { "/AssetManifest.txt" }, updates.Requests.Select(r => r.Path).ToArray());
        Assert.Contains(NewGreeting, second.Stderr);
    }
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(HotUpdateOddityTests))]
public sealed class HotUpdateOddityTests : HotUpdateRunTests
{
    [Theory]
    [InlineData("a local manifest with a repeated line")]
    [InlineData("a server manifest with LF line ends")]
    public void TheUpdateHappensDespite(string oddity)
    {
        BuildShipped(updates.BaseUrl);
        BuildNewerOnServer();
        bool local = oddity.StartsWith("a local", StringComparison.Ordinal);
        string manifest = local ? Path.Combine(game, "StreamingAssets", "Unknown", "AssetManifest.txt") : Path.Combine(serve, "AssetManifest.txt");
        var lines = File.ReadAllText(manifest).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).ToList();
        if (local) lines.Add(lines[0]);
        File.WriteAllText(manifest, string.Join(local ? "\r\n" : "\n", lines) + (local ? "\r\n" : "\n"));

        // The update takes real time: the new greeting, logged once it is applied and reloaded, ends the run.
        var run = PlayerProcess.RunUntil(dir, game, gameServer.Port, NewGreeting);
        Assert.True(run.ExitCode == 0, run.Stderr);
        if (local) Assert.Contains($"The local asset manifest {manifest} lists \"{lines[0].Split('|')[0]}\" more than once", run.Stderr);
        Assert.Matches(@"Update: \d+ files applied and reloaded", run.Stderr);
        Assert.Contains(NewGreeting, run.Stderr);
        Assert.DoesNotContain("starting with the files at hand", run.Stderr);
    }
}

// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(HotUpdateFailureTests))]
public sealed class HotUpdateFailureTests : HotUpdateRunTests
{
    public static TheoryData<string, string> Failures => new()
    {
        { "no server", "Update: no asset manifest from {0}, starting with the files at hand" },
        { "a file missing", "Update: the download failed, starting with the files at hand" },
        { "no update address", "Update: the version record has no update address, starting with the files at hand" },
    };
    [Theory]
    [MemberData(nameof(Failures))]
    public void WhenTheUpdateCannotHappenTheGameStartsWithWhatItHas(string failure, string line)
    {
        string url = updates.BaseUrl;
        switch (failure)
        {
            case "no server":
                url = "http://127.0.0.1:" + LoopbackPorts.Free();
                break;
            case "no update address":
                url = "";
                break;
        }
        BuildShipped(url);
        BuildNewerOnServer();
        if (failure == "a file missing")
        {
            string version = "/AssetVersion.txt";
            Assert.True(File.Exists(Path.Combine(serve, version.TrimStart('/'))));
            updates.Faults.SetNotFound(version);
        }

        var run = PlayerProcess.RunUntil(dir, game, gameServer.Port, "Channel: game answered", false, "Stage: Stage instantiated from", OldGreeting);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains(string.Format(line, url), run.Stderr);
        Assert.Single(Regex.Matches(run.Stderr, "starting with the files at hand"));
        Assert.Contains(OldGreeting, run.Stderr);
        Assert.Contains("Stage: Stage instantiated from AssetBundle", run.Stderr);
        Assert.Contains("Channel: game answered", run.Stderr);
        Assert.DoesNotContain("files applied", run.Stderr);
        Assert.DoesNotContain("LuaException", run.Stderr);
    }
}
