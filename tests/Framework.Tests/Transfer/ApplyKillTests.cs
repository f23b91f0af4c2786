using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using AssetBuilder;
using Core.FS;
using DevServer;
using Framework.Tests.Scripting;

namespace Framework.Tests.Transfer;

/// <summary>
/// A player killed at each step of applying an update starts again wholly on the old files or wholly on the
/// new ones. The update brings a new Lua module in a bundle of its own and a changed module, in another
/// bundle, that requires it: a start on half of it fails to find the module. (The new bundle's name hashes to
/// a file name after the changed one's, so it is moved later.)
/// </summary>
// Its own folders, its own child players and servers on ports the system picks: it runs beside the others.
[Collection(nameof(ApplyKillTests))]
public class ApplyKillTests : IDisposable
{
    private const string OldProbe = "Probe: old";
    private const string NewProbe = "Probe: new with added";
    private const string Lost = ", a staged file lost";
    private const string TwiceKilled = ", the next start killed too";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "apply-kill-" + Guid.NewGuid().ToString("N"));
    private readonly string game;
    private readonly string serve;
    private readonly UpdateServer updates;

    public ApplyKillTests()
    {
        game = Path.Combine(dir, "game");
        serve = Path.Combine(dir, "serve");
        Directory.CreateDirectory(serve);
        updates = new UpdateServer(new UpdateServerOptions { Root = serve });
        updates.Start();
    }

    public void Dispose()
    {
        updates.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private const string MainLua = """
        local Update = require "Game.Update"
        local Main = {}
        function Main.start()
          Update.run(function()
            local Probe = require "Game.Probe"
            Core.Logger.Info("Probe: " .. Probe.say())
          end)
        end
        function Main.onApplicationFocus() end
        function Main.onApplicationPause() end
        function Main.onScreenOrientation() end
        function Main.onApplicationQuit() Update.stop() end
        return Main
        """;

    private static JsonObject Description(bool withExtra)
    {
        var lua = new JsonArray
        {
            new JsonObject { ["name"] = "lua/game", ["folders"] = new JsonArray("Assets/Scripts/Lua/Core", "Assets/Scripts/Lua/Common", "Assets/Scripts/Lua/Game") },
            new JsonObject { ["name"] = "lua/tolua", ["folders"] = new JsonArray(HostWorld.BridgeRoot) },
        };
        if (withExtra) lua.Add(new JsonObject { ["name"] = "lua/plus", ["folders"] = new JsonArray("Assets/Scripts/Lua/Extra") });
        return new JsonObject
        {
            ["packages"] = new JsonArray
            {
                new JsonObject { ["name"] = "Quarn", ["bundles"] = new JsonArray(new JsonObject { ["name"] = "rawresources/versioninfos", ["folders"] = new JsonArray("Assets/RawResources/VersionInfos") }) },
                new JsonObject { ["name"] = "Lua", ["bundles"] = lua },
            },
        };
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The shipped game (built into its own folder) and the next version on the update server.</summary>
    private void BuildBoth()
    {
        string repoGame = Path.Combine(PlayerProcess.RepoRoot, "game");
        foreach (var part in new[] { "Assets/Scripts", "Assets/RawResources", "Resources" })
            PlayerProcess.Copy(Path.Combine(repoGame, part), Path.Combine(game, part));
        HostWorld.CopySupportLibrary(Path.Combine(game, HostWorld.BridgeRoot));
        string record = Path.Combine(game, "Assets", "RawResources", "VersionInfos", "AppVersion.txt");
        var json = JsonNode.Parse(File.ReadAllText(record))!;
        json["assetUpdateUrl"] = updates.BaseUrl;
        File.WriteAllText(record, json.ToJsonString());
        Write("Assets/Scripts/Lua/Core/Common/Main.lua", MainLua);
        Write("Assets/Scripts/Lua/Game/Probe.lua", "return { say = function() return \"old\" end }\n");
        Write("Assets/AssetBuild.json", Description(false).ToJsonString());
        Builder.Build(new BuildOptions { GameRoot = game });

        Write("Assets/Scripts/Lua/Game/Probe.lua", "local Added = require \"Extra.Added\"\nreturn { say = function() return \"new with \" .. Added.word end }\n");
        Write("Assets/Scripts/Lua/Extra/Added.lua", "return { word = \"added\" }\n");
        Write("Assets/AssetBuild.json", Description(true).ToJsonString());
        Builder.Build(new BuildOptions { GameRoot = game, OutputRoot = serve });
    }

    private string Shipped => Path.Combine(game, "StreamingAssets", "Unknown");

    private static string Persistent(string home) => Path.Combine(home, "xdg-data", "Quarn");

    private static string UpdateFolder(string home) => Path.Combine(Persistent(home), "Unknown");

    /// <summary>A device that already holds the shipped files in its update folder, so the update replaces files as well as adding one.</summary>
    private string Device(string name)
    {
        string home = Path.Combine(dir, name);
        PlayerProcess.Copy(Shipped, UpdateFolder(home));
        return home;
    }

    /// <summary>Runs the player until it reports the step, then kills it; without a step it runs to its end and gives every step's name.</summary>
    private static List<string> RunKilledAt(string home, string gameDir, int step)
    {
        var psi = PlayerProcess.StartInfo(home, gameDir, step == 0 ? 240 : 100_000, 0);
        psi.ArgumentList[0] = Path.Combine(AppContext.BaseDirectory, "TransferChild.dll");
        foreach (var (a, i) in new[] { "player", "--stop-at-step", step.ToString(), "--" }.Select((a, i) => (a, i))) psi.ArgumentList.Insert(1 + i, a);
        var steps = new List<string>();
        var reached = new ManualResetEventSlim();
        var stderr = new ConcurrentQueue<string>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            var m = e.Data is null ? null : Regex.Match(e.Data, @"^apply step (\d+): (.*)$");
            if (m is null || !m.Success) return;
            lock (steps) steps.Add(m.Groups[2].Value);
            if (int.Parse(m.Groups[1].Value) == step) reached.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) stderr.Enqueue(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (step == 0)
            {
                Assert.True(p.WaitForExit(120_000), "the player did not finish");
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, string.Join("\n", stderr));
            }
            else
            {
                Assert.True(reached.Wait(TimeSpan.FromSeconds(90)), $"the player never reached step {step}:\n" + string.Join("\n", stderr));
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        lock (steps) return steps.ToList();
    }

    private static void AssertSameFiles(string expected, string actual)
    {
        var want = Directory.EnumerateFiles(expected, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(expected, f)).Order(StringComparer.Ordinal).ToArray();
        var have = Directory.EnumerateFiles(actual, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(actual, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(want, have);
        foreach (var f in want) Assert.True(File.ReadAllBytes(Path.Combine(expected, f)).SequenceEqual(File.ReadAllBytes(Path.Combine(actual, f))), f + " differs");
    }

    [Fact]
    public void KilledAtAnyStepOfTheApplyTheNextStartIsWhollyOnTheOldOrTheNewFiles()
    {
        BuildBoth();
        var all = RunKilledAt(Device("whole"), game, 0);
        Assert.Contains("journal written", all);
        Assert.Contains(all, s => s.StartsWith("kept Lua/", StringComparison.Ordinal));
        Assert.Equal("cleared", all[^1]);

        // Every step; once more with a new file lost from the staging folder, which leaves only undoing; and
        // once more with the start that finishes the apply killed too, half-way through the moves it makes.
        // The step that leaves the changed module in place without the module it requires.
        int mixed = all.Select((s, i) => (s, i)).Where(x => x.s.StartsWith("moved Lua/", StringComparison.Ordinal)).ElementAt(1).i + 1;
        Assert.StartsWith("moved Lua/", all[mixed], StringComparison.Ordinal);
        var cases = Enumerable.Range(1, all.Count).Select(k => (Step: k, Variant: ""))
            .Append((Step: 2, Variant: Lost)).Append((Step: mixed, Variant: TwiceKilled)).ToArray();
        var homes = new string[cases.Length];
        Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            homes[i] = Device($"case{i}");
            Assert.Equal(all.Take(cases[i].Step), RunKilledAt(homes[i], game, cases[i].Step));
        });

        // The restarts find no update server: what they run on is what the start-up left.
        updates.Dispose();
        var results = new PlayerProcess.Result[cases.Length];
        Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            if (cases[i].Variant == TwiceKilled)
            {
                var again = RunKilledAt(homes[i], game, 1);
                Assert.StartsWith("moved Lua/", again.Single(), StringComparison.Ordinal);
            }
            if (cases[i].Variant == Lost)
            {
                string staging = Path.Combine(Persistent(homes[i]), "Download");
                File.Delete(Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).Last());
            }
            // The probe comes after the (failing) update check, which takes real time, not a number of frames.
            results[i] = PlayerProcess.RunUntil(homes[i], game, 0, "Probe: ");
        });

        var newer = new AssetFileManifest();
        newer.SetFileInfos(File.ReadAllText(Path.Combine(serve, AssetFilesUpdater.AssetManifestName)));
        // Every case is judged, so a failure lists all the steps that went wrong.
        var wrong = new List<string>();
        for (int i = 0; i < cases.Length; i++)
        {
            var (step, variant) = cases[i];
            var (exit, _, log) = results[i];
            string at = $"killed after step {step} ({all[step - 1]}){variant}";
            string? fault = Judge(homes[i], exit, log, variant == Lost, newer);
            if (fault is not null) wrong.Add($"{at}: {fault}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private string? Judge(string home, int exit, string log, bool undone, AssetFileManifest newer)
    {
        if (exit != 0) return $"exit code {exit}";
        if (log.Contains("not found", StringComparison.Ordinal) || log.Contains("LuaException", StringComparison.Ordinal))
            return "the scripts failed: " + string.Join(" | ", log.Split('\n').Where(l => l.Contains("not found", StringComparison.Ordinal) || l.Contains("LuaException", StringComparison.Ordinal)).Take(2));
        if (File.Exists(Path.Combine(Persistent(home), UpdateJournal.FileName))) return "the journal is still there";
        if (Directory.Exists(Path.Combine(Persistent(home), "UpdateBackup"))) return "the backup folder is still there";
        string update = UpdateFolder(home);
        if (undone)
        {
            if (!log.Contains(OldProbe, StringComparison.Ordinal) || log.Contains(NewProbe, StringComparison.Ordinal)) return "not started on the old files";
            if (!log.Contains("Undid an asset update that was cut off", StringComparison.Ordinal)) return "no line says the update was undone";
            AssertSameFiles(Shipped, update);
            return null;
        }
        if (!log.Contains(NewProbe, StringComparison.Ordinal) || log.Contains(OldProbe, StringComparison.Ordinal)) return "not started on the new files";
        if (Directory.Exists(Path.Combine(Persistent(home), "Download"))) return "the staging folder is still there";
        if (newer.ToString() != File.ReadAllText(Path.Combine(update, AssetFilesUpdater.AssetManifestName))) return "the local manifest is not the server's";
        foreach (var (path, _) in newer)
        {
            if (!File.ReadAllBytes(Path.Combine(serve, path)).SequenceEqual(File.ReadAllBytes(Path.Combine(update, path)))) return path + " is not the new one";
        }
        return null;
    }
}
