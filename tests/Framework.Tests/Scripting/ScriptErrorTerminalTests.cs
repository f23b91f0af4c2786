using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Framework.Tests.Scripting;

/// <summary>
/// What a script author sees on the terminal when a script fails, from a player run as its own process on a small
/// game of the test's own (loose files, as --dev runs them): each error with its Lua traceback whatever called the
/// script, the C# stack only in the log file, and an error repeated every frame printed once and then counted.
/// </summary>
[Collection(nameof(ScriptErrorTerminalTests))]
public partial class ScriptErrorTerminalTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "script-errors-" + Guid.NewGuid().ToString("N"));
    private readonly string game;

    public ScriptErrorTerminalTests()
    {
        game = Path.Combine(dir, "game");
        string sample = Path.Combine(PlayerProcess.RepoRoot, "game");
        foreach (var sub in new[] { "Resources", "Assets/Scripts/Lua/Common", "Assets/RawResources/UIPanels", "Assets/RawResources/Fonts", "Assets/Sample/Texts" })
            PlayerProcess.Copy(Path.Combine(sample, sub), Path.Combine(game, sub));
        File.Copy(Path.Combine(sample, "Assets", "AssetBuild.json"), Path.Combine(game, "Assets", "AssetBuild.json"));
        HostWorld.CopySupportLibrary(Path.Combine(game, HostWorld.BridgeRoot));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int ExitCode, string Stderr, string Log) Run(string main, int frames, string? input = null)
    {
        string entry = Path.Combine(game, "Assets", "Scripts", "Lua", "Core", "Common", "Main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        File.WriteAllText(entry, main);
        var args = new List<string> { "--data", game, "--dev", "--headless", "--frames", frames.ToString() };
        if (input is not null)
        {
            string file = Path.Combine(dir, "input.txt");
            File.WriteAllText(file, input);
            args.AddRange(new[] { "--input", file });
        }
        var psi = PlayerProcess.StartInfo(dir, 1, args);
        psi.Environment["QUARN_UPDATE_PORT"] = "1";
        var run = ChildRun.Wait(psi, null, TimeSpan.FromSeconds(120));
        // Development runs log under the working directory.
        return (run.ExitCode, run.Stderr, File.ReadAllText(Path.Combine(dir, "Logs", "game.log")));
    }

    /// <summary>The entry on the terminal once: its message, then the traceback holding the script's own frame.</summary>
    private static void AssertEntryWithTraceback(string stderr, string message, string frame)
    {
        int at = stderr.IndexOf(message, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no entry {message}\n{stderr}");
        var lines = stderr[at..].Split('\n');
        Assert.Equal("stack traceback:", lines[1]);
        Assert.Contains(lines.Skip(2).TakeWhile(l => l.StartsWith('\t')), l => l.Contains(frame, StringComparison.Ordinal));
        Assert.Single(Regex.Matches(stderr, Regex.Escape(message)));
    }

    [Fact]
    public void AnErrorInACallbackShowsItsLuaTracebackOnTheTerminalAndItsCSharpStackOnlyInTheLogFile()
    {
        // A click on the "send" button of the UI package "Main" (1280x720, the design size).
        var run = Run("""
            local Main = {}
            local function clicked() local c = nil; return c.clicked end
            local function loaded(asset, path) local y = nil; return y.z end
            function Main.start()
              Gui.Stage.inst.scaler:SetDesignResolution(1280, 720)
              local view = Core.UI.FGUIManager.Instance:CreateObject("Main", "Main")
              Gui.RootWidget.inst:AddChild(view)
              view:GetChild("send").onClick:Add(clicked)
              Core.FS.ResourceManager.Instance:Get("Sample"):LoadAsync("Assets/Sample/Texts/greeting.txt"):AddCompleted(loaded)
            end
            function Main.onApplicationQuit() end
            return Main
            """, frames: 40, input: "20 click 80 100\n");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        AssertEntryWithTraceback(run.Stderr, "ERROR - LoadAssetAction error,Path:Assets/Sample/Texts/greeting.txt,Exception:LuaBridge.LuaException: Core/Common/Main.lua:3: attempt to index local 'y' (a nil value)", "Core/Common/Main.lua:3: in function");
        AssertEntryWithTraceback(run.Stderr, "FATAL - LuaException: Core/Common/Main.lua:2: attempt to index local 'c' (a nil value)", "Core/Common/Main.lua:2: in function");
        Assert.DoesNotMatch(CSharpFrame(), run.Stderr);
        Assert.Matches(CSharpFrame(), run.Log);
        Assert.Contains("at Core.FS.Callbacks.Invoke", run.Log);
    }

    [Fact]
    public void AStartThatRaisesShowsItsTracebackAndFailsARunNobodyWatches()
    {
        var run = Run("""
            local Main = {}
            local function inner(t) return t.x end
            local function outer() local v = inner(nil); return v end
            function Main.start() outer() end
            function Main.onApplicationQuit() end
            return Main
            """, frames: 30);

        AssertEntryWithTraceback(run.Stderr, "FATAL - LuaException: Core/Common/Main.lua:2: attempt to index local 't' (a nil value)", "Core/Common/Main.lua:3: in function 'outer'");
        Assert.DoesNotMatch(CSharpFrame(), run.Stderr);
        Assert.Matches(CSharpFrame(), run.Log);
        // As for an entry module that does not load: exit code 1 after the first frame.
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("Start-up failed: \"start\" of the entry module \"Core/Common/Main\" raised an error", run.Stderr);
        Assert.Contains("Player quit after 1 frames", run.Stderr);
    }

    [Fact]
    public void AnErrorRepeatedEveryFrameIsPrintedOnceThenCountedAndWholeAgainWhenItChanges()
    {
        // Frames 5 to 64 raise one error, frames 65 to 124 another; about two seconds of each at 60 frames a second.
        var run = Run("""
            local Main = {}
            local n = 0
            function Main.start()
              UpdateBeat:Add(function()
                n = n + 1
                if n >= 5 and n < 65 then error("first fault") elseif n >= 65 and n < 125 then error("second fault") end
              end)
            end
            function Main.onApplicationQuit() end
            return Main
            """, frames: 150);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        foreach (string fault in new[] { "first fault", "second fault" })
        {
            Assert.Single(Regex.Matches(run.Stderr, fault));
            // The file keeps every entry.
            Assert.Equal(60, Regex.Matches(run.Log, $"ERROR - event Update: Core/Common/Main.lua:6: {fault}").Count);
        }
        Assert.Contains("stack traceback:", run.Stderr);
        // Every repeat is counted, a count line at most about once a second (a slow machine's last count may
        // span more), and the first error's count comes before the second error is printed.
        var counts = Regex.Matches(run.Stderr, @"… repeated (?:(\d+) times|once) in the last (?:second|\d+ seconds)");
        Assert.Equal(118, counts.Sum(m => m.Groups[1].Success ? int.Parse(m.Groups[1].Value) : 1));
        Assert.InRange(counts.Count, 2, 6);
        Assert.True(counts[0].Index < run.Stderr.IndexOf("second fault", StringComparison.Ordinal), run.Stderr);
    }

    [GeneratedRegex(@"(?m)^\s+at [\w.]+\(")]
    private static partial Regex CSharpFrame();
}
