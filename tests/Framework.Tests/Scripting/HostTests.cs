/*
 * Tests the Lua host from start to shutdown: loading the entry module, passing engine events to
 * it, running the frame beats, reporting errors and closing the state. Each test writes its
 * scripts into a HostWorld, starts the host, drives the engine loop by frames or events, then
 * reads Lua globals, printed lines or logged errors. Initial creates the state and StartLua
 * requires and starts the entry, so startLua: false stops between the two. Scripts must be written
 * before the start that loads them.
 */
using Core;
using Core.Lua;
using Core.Net;
using Engine;
using LuaBridge;

namespace Framework.Tests.Scripting;

public class HostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one has its own world, and Dispose
    /// tears it down.
    /// </summary>
    private readonly HostWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void InitialLeavesAnEmptyStackWithTheNativeModulesAndTheBeatsRunning()
    {
        w.Entry(HostWorld.RecordingEntry);
        var host = w.Start(startLua: false);
        var lua = host.Lua!;
        Assert.Equal(0, lua.LuaGetTop());
        Assert.Same(host.Loader, LuaFileLoader.Instance);
        // The two JSON modules must be distinct: cjson.safe returns nil for broken text, where
        // plain cjson would raise an error and fail the chunk.
        Assert.True(lua.DoString<bool>("""
            local cjson, safe = require "cjson", require "cjson.safe"
            return cjson == package.loaded["cjson"] and safe == package.loaded["cjson.safe"] and cjson ~= safe
              and cjson.decode('{"a":[1,2]}').a[2] == 2 and safe.decode("{broken") == nil
              and type(struct.pack) == "function" and type(lpeg.match) == "function" and type(pb) == "table"
            """));

        // The entry has not been started here, so the beats come from the host alone, one per
        // frame.
        lua.DoString("beats = 0 UpdateBeat:Add(function() beats = beats + 1 end)");
        w.Frame();
        w.Frame();
        Assert.Equal(2, lua.DoString<int>("return beats"));
    }

    [Fact]
    public void ASecondInitialIsRefusedAndKeepsTheRunningState()
    {
        w.Entry(HostWorld.RecordingEntry);
        var host = w.Start();
        var first = host.Lua;
        // The second call must only warn. Replacing the state would lose what the scripts hold,
        // and starting the entry again would add another start to the recorded calls.
        host.Initial(HostWorld.Roots);
        Assert.Same(first, host.Lua);
        Assert.False(first!.IsDisposed);
        Assert.Contains(w.Assets.Lines("WARN"), l => l.Contains("ToLuaManager.Initial ignored"));
        Assert.Equal("start:0", w.Calls(host));
    }

    [Fact]
    public void AnEntryModuleUnderBothRootsComesFromTheGamesOwnRoot()
    {
        // Both roots hold the same module path, so the global which tells whose copy was loaded.
        w.Entry("return { start = function() which = 'game' end }");
        w.Script(HostWorld.BridgeRoot, "Core/Common/Main", "return { start = function() which = 'bridge' end }");
        var host = w.Start();
        Assert.Equal("game", host.Lua!.DoString<string>("return which"));
    }

    /// <summary>
    /// Portrait has no row, because the test starts from it and would see no change.
    /// </summary>
    public static TheoryData<ScreenOrientation, int> Rotations() => new()
    {
        { ScreenOrientation.LandscapeLeft, 3 },
        { ScreenOrientation.LandscapeRight, 4 },
        { ScreenOrientation.PortraitUpsideDown, 2 },
        { ScreenOrientation.AutoRotation, 5 },
        { ScreenOrientation.Unknown, 0 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void EachOrientationChangeIsReportedOnceWithTheEnginesCode(ScreenOrientation to, int code)
    {
        w.Entry(HostWorld.RecordingEntry);
        // The orientation is set before the host starts, so it is the value that later frames are
        // compared with. The first frame must therefore report nothing.
        Screen.orientation = ScreenOrientation.Portrait;
        var host = w.Start();
        w.Frame();
        Assert.Equal("start:0", w.Calls(host));

        Screen.orientation = to;
        w.Frame();
        w.Frame();
        w.Frame();
        // Three frames pass after one change, but only one call is recorded. An entry reads as
        // name, argument count and arguments, so the handler got the code alone.
        Assert.Equal($"start:0,onScreenOrientation:1:{code}", w.Calls(host));
    }

    [Fact]
    public void AChangeBeforeStartIsRecordedButNeverReported()
    {
        w.Entry(HostWorld.RecordingEntry);
        Screen.orientation = ScreenOrientation.Portrait;
        var host = w.Start(startLua: false);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        // This frame sees the change while no entry is there to hear it, and the new orientation
        // becomes the known one. The frames after StartLua then find no difference.
        w.Frame();
        host.StartLua();
        w.Frame();
        w.Frame();
        Assert.Equal("start:0", w.Calls(host));
    }

    [Fact]
    public void AFailingOrientationHandlerHearsOfAChangeOnlyOnce()
    {
        w.Entry("""
            n = 0
            return { start = function() end, onScreenOrientation = function() n = n + 1 error("rotated") end }
            """);
        Screen.orientation = ScreenOrientation.Portrait;
        var host = w.Start();
        Screen.orientation = ScreenOrientation.LandscapeRight;
        // The change counts as seen even though the handler fails. Otherwise each of the four
        // frames would call it again and log another error.
        for (int i = 0; i < 4; i++) w.Frame();
        Assert.Equal(1, host.Lua!.DoString<int>("return n"));
        Assert.Single(w.Errors, e => e.Message.Contains("rotated"));
    }

    public static TheoryData<bool, bool, string> FocusAndPause() => new()
    {
        { true, false, "onApplicationFocus:1:false" },
        { true, true, "onApplicationFocus:1:true" },
        { false, true, "onApplicationPause:1:true" },
        { false, false, "onApplicationPause:1:false" },
    };

    [Theory]
    [MemberData(nameof(FocusAndPause))]
    public void FocusAndPauseReachTheEntryAsOneBooleanWithoutTheTable(bool focusEvent, bool value, string expected)
    {
        w.Entry(HostWorld.RecordingEntry);
        var host = w.Start();
        if (focusEvent) w.World.Loop.SendFocus(value);
        else w.World.Loop.SendPause(value);
        // The count of 1 shows that the handler is called without the entry table as self; with it
        // there would be two arguments.
        Assert.Equal("start:0," + expected, w.Calls(host));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisposeClosesTheStateAndTellsTheEntryOnlyWhenItStarted(bool started)
    {
        w.Entry(HostWorld.RecordingEntry);
        var host = w.Start(startLua: started);
        var state = host.Lua!;
        // Focus, orientation and a frame come before the disposal, so a host without a started
        // entry must also get through events.
        w.World.Loop.SendFocus(false);
        Screen.orientation = ScreenOrientation.PortraitUpsideDown;
        w.Frame();

        host.Dispose();
        // A frame after the disposal would expose anything of the host that still ran on the
        // closed state.
        w.Frame();
        Assert.False(ToLuaManager.HasInstance);
        Assert.True(state.IsDisposed);
        Assert.Null(host.Lua);
        Assert.Null(RemoteScriptCalls.Script);
        // The quit call is checked through printed lines, because Lua globals cannot be read once
        // the state is closed.
        Assert.Equal(started ? 1 : 0, w.Printed.Count(l => l == "entry quit 0"));
    }

    [Fact]
    public void AFailingQuitHandlerStillClosesTheStateAndIsLogged()
    {
        w.Entry("return { start = function() end, onApplicationQuit = function() error('quit broke') end }");
        var host = w.Start();
        var state = host.Lua!;
        // The script's error must not escape from Dispose, or the state would stay open and this
        // test would fail here.
        host.Dispose();
        w.Frame();
        Assert.True(state.IsDisposed);
        Assert.Null(host.Lua);
        Assert.Contains(w.Errors, e => e.Message.Contains("quit broke") && e.Stack.Contains("stack traceback"));
    }

    /// <summary>
    /// The rows are a missing module, one that raises an error while loading, one that returns a
    /// number instead of a table, and one that does not compile.
    /// </summary>
    public static TheoryData<string?, string> BrokenEntries() => new()
    {
        { null, "Core/Common/Main" },
        { "error('entry module broke')", "entry module broke" },
        { "return 42", "" },
        { "return {", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void AFailingRequireLeavesNoEntryAndLaterEventsCallNothing(string? source, string inMessage)
    {
        if (source is not null) w.Entry(source);
        var host = w.Start(startLua: false);
        // The exception reaches the caller of StartLua, and no entry is kept.
        var e = Assert.ThrowsAny<LuaException>(host.StartLua);
        Assert.Contains(inMessage, e.Message);
        if (source is null) Assert.Contains("WARN|Load lua file is null:Core/Common/Main.lua", w.Assets.Lines("WARN"));

        // Events without an entry table are skipped quietly; the state still works.
        w.World.Loop.SendFocus(false);
        w.World.Loop.SendPause(true);
        Screen.orientation = ScreenOrientation.PortraitUpsideDown;
        w.Frame();
        Assert.Empty(w.Errors);
        Assert.Equal(3, host.Lua!.DoString<int>("return 1 + 2"));
    }

    /// <summary>
    /// Unlike a failing require, a failing start comes after the module has returned its table. The
    /// entry is therefore kept, and the later focus event still reaches it.
    /// </summary>
    [Fact]
    public void AFailingStartKeepsTheEntryAndItsTraceback()
    {
        w.Entry("""
            local M = {}
            function M.start() local t = nil; return t.missing end
            function M.onApplicationFocus(f) focused = f end
            return M
            """);
        var host = w.Start(startLua: false);
        var e = Assert.ThrowsAny<LuaException>(host.StartLua);
        // The message names the second line of the module, where M.start indexes a nil local. The
        // traceback is kept apart from the message.
        Assert.Contains("Core/Common/Main.lua:2", e.LuaMessage);
        Assert.Contains("stack traceback", e.LuaTraceback);

        w.World.Loop.SendFocus(false);
        Assert.False(host.Lua!.DoString<bool>("return focused"));
    }

    /// <summary>
    /// The first subscriber fails in every frame, yet it stays subscribed and does not stop the
    /// second. Three frames thus give three logged errors and a count of 3.
    /// </summary>
    [Fact]
    public void AFailingBeatSubscriberIsLoggedWithItsTracebackAndTheFramesGoOn()
    {
        w.Entry("""
            count = 0
            return { start = function()
              UpdateBeat:Add(function() error("beat broke") end)
              UpdateBeat:Add(function() count = count + 1 end)
            end }
            """);
        var host = w.Start();
        for (int i = 0; i < 3; i++) w.Frame();
        Assert.Equal(3, host.Lua!.DoString<int>("return count"));
        var errors = w.Errors.Where(x => (x.Message + x.Stack).Contains("beat broke")).ToArray();
        Assert.Equal(3, errors.Length);
        Assert.All(errors, x => Assert.Contains("stack traceback", x.Message));
    }

    [Fact]
    public void TheMainEntryStartsTheHostWithTheGamesRootFirst()
    {
        w.Entry("return { start = function() print('entry started') end }");
        w.Script(HostWorld.BridgeRoot, "Core/Common/Main", "return { start = function() print('wrong root') end }");
        // This test does not go through w.Start, so it builds the world itself before adding the
        // component that starts the host.
        w.Build();
        new GameObject("Main").AddComponent<Main>();
        w.Frame();
        Assert.True(ToLuaManager.HasInstance);
        // The order of the paths matters: the game's root comes first, so its entry wins over the
        // bridge's copy.
        Assert.Equal(HostWorld.Roots, ToLuaManager.Instance.Loader!.LuaPaths);
        Assert.Contains("entry started", w.Printed);
        Assert.DoesNotContain("wrong root", w.Printed);

        // At quit the host tells the scripts and closes its state.
        var state = ToLuaManager.Instance.Lua!;
        w.World.Loop.Quit();
        w.Frame();
        Assert.True(state.IsDisposed);
    }

    [Fact]
    public void ConnectionCallbacksFindGlobalFunctionsAndCarryTheirTracebacks()
    {
        w.Entry("""
            NetChannel = {
              onReceive = function(name, id, text) got = name .. "|" .. id .. "|" .. text end,
              onError = function() error("handler broke") end,
            }
            return { start = function() end }
            """);
        var host = w.Start();
        var script = RemoteScriptCalls.Script!;
        // The dotted name is looked up through the global table NetChannel, and the arguments
        // arrive in order without a self.
        script.GetFunction("NetChannel.onReceive")!.Call("game", 1001, "hi");
        Assert.Equal("game|1001|hi", host.Lua!.DoString<string>("return got"));

        // Here the caller gets the exception, with the Lua traceback as part of its message, so it
        // can be logged as it is.
        var e = Assert.ThrowsAny<Exception>(() => script.GetFunction("NetChannel.onError")!.Call("game", "x"));
        Assert.Contains("handler broke", e.Message);
        Assert.Contains("stack traceback", e.Message);

        // A missing handler is no error: the lookup gives null and leaves a log entry.
        Assert.Null(script.GetFunction("NetChannel.onDisconnect"));
        Assert.Contains(w.Assets.Log.Entries, x => x.Message.Contains("NetChannel.onDisconnect not exists"));

        // A handler that outlives the state calls nothing.
        var kept = script.GetFunction("NetChannel.onReceive")!;
        host.Dispose();
        w.Frame();
        kept.Call("game", 1, "late");
        Assert.Null(RemoteScriptCalls.Script);
    }
}
