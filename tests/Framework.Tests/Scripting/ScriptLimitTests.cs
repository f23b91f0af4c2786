using Core.Lua;
using Engine;
using LuaBridge;

namespace Framework.Tests.Scripting;

/// <summary>Scripts that run away (recursion through callbacks, a heap without end) end as errors, not as a dead process.</summary>
public class ScriptLimitTests : IDisposable
{
    private readonly HostWorld w = new();

    public void Dispose()
    {
        w.Dispose();
        ToLuaManager.HeapLimit = ToLuaManager.DefaultHeapLimit;
    }

    private ToLuaManager Host()
    {
        w.Entry(HostWorld.RecordingEntry);
        return w.Start(startLua: false);
    }

    [Fact]
    public void RecursionThroughACallbackIsAStackOverflowThatPcallCatches()
    {
        var lua = Host().Lua!;
        string result = lua.DoString<string>("""
            local act
            act = System.Action(function() act() end)
            local ok, e = pcall(act)
            return tostring(ok) .. "|" .. tostring(e)
            """);
        Assert.StartsWith("false|", result);
        Assert.Contains("stack overflow", result);
        // The state is whole afterwards: the stack is empty and callbacks work again.
        Assert.Equal(0, lua.LuaGetTop());
        Assert.Equal(3, lua.DoString<int>("local n = 0 local f = System.Action(function() n = n + 3 end) f() return n"));
    }

    [Fact]
    public void ACallbackReachedWithTheLuaStackAlmostFullFailsAsALuaError()
    {
        var lua = Host().Lua!;
        // Pure Lua recursion fills the stack to every depth near its end, then enters C# and back.
        string result = lua.DoString<string>("""
            local cb = System.Action(function() local t = {} end)
            local function probe(n) if n == 0 then return 0 end return probe(n - 1) + 1 end
            local function fill(n) if n == 0 then cb() return 0 end return fill(n - 1) + 1 end
            local lo, hi = 1, 1
            while pcall(probe, hi) do lo, hi = hi, hi * 2 end
            while hi - lo > 1 do
              local mid = math.floor((lo + hi) / 2)
              if pcall(probe, mid) then lo = mid else hi = mid end
            end
            local passed, failed = 0, 0
            for n = lo - 120, lo + 2 do
              local ok, e = pcall(fill, n)
              if ok then passed = passed + 1
              elseif tostring(e):find("stack overflow", 1, true) then failed = failed + 1
              else error(e) end
            end
            return passed .. "|" .. failed
            """);
        var parts = result.Split('|');
        Assert.True(int.Parse(parts[0]) > 0 && int.Parse(parts[1]) > 0, result);
        Assert.Equal(0, lua.LuaGetTop());
    }

    public static TheoryData<string, string> HeapRunaways() => new()
    {
        // Never returns on its own: only the limit ends it.
        { "start", "local t = {} for i = 1, 1e9 do t[i] = { i } end" },
        // Grows a little every frame: each frame returns, the heap goes past the limit between frames.
        { "beat", "keep = {} UpdateBeat:Add(function() for i = 1, 20000 do keep[#keep + 1] = { i } end end)" },
    };

    [Theory]
    [MemberData(nameof(HeapRunaways))]
    public void AHeapPastItsLimitIsOneFatalLineAndAnOrderlyQuit(string where, string body)
    {
        ToLuaManager.HeapLimit = 32L << 20;
        w.Entry("return { start = function() " + body + " end, onApplicationQuit = function() print('entry quit') end }");
        var host = w.Start(startLua: false);
        // The error of "start" is an error line: the one fatal line is the limit's.
        host.StartLua();
        if (where == "start") Assert.Contains(w.Assets.Lines("ERROR"), l => l.Contains("Lua heap limit of 32 MiB exceeded"));
        for (int i = 0; i < 400 && !Application.quitRequested; i++) w.Frame();

        Assert.True(Application.quitRequested);
        Assert.Equal(1, Application.quitExitCode);
        var fatal = Assert.Single(w.Assets.Lines("FATAL"));
        Assert.Matches(@"Lua heap limit of 32 MiB exceeded \(\d+ MiB in use\); quitting", fatal);
        // The quit order still reaches the scripts.
        EngineObject.DestroyImmediate(host);
        Assert.Contains("entry quit", w.Printed);
    }
}
