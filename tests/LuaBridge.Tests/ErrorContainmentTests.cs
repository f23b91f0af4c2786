/*
 * Raises errors on both sides of the Lua and C# boundary and checks that each one arrives where it
 * should with its message intact. The stress test mixes managed exceptions, failing metamethods,
 * failing finalisers and failing Lua functions over many rounds, then compares exact totals. The
 * shorter tests follow one error through an event handler, through a nested Lua to C# to Lua call,
 * and through a chunk that does not compile. Several of them finish by checking that the Lua stack
 * is empty, since a leftover slot would show an error path that does not clean up.
 */
namespace LuaBridge.Tests;

/// <summary>Lua errors and managed exceptions cross in both directions many times; the process survives and each is reported.</summary>
public class ErrorContainmentTests
{
    [Fact]
    public void HundredThousandErrorsWithForcedCollections()
    {
        using var s = new TestState();
        int logged = 0;
        // The sink is static and outlives the state, so it is set back to null before the end. Its
        // count is later compared with s.Errors to show that both channels saw the same number of
        // reports.
        LuaLog.Sink = (_, _) => logged++;
        // 1. Managed exceptions thrown inside functions Lua calls, caught by pcall in Lua.
        // 2. Lua errors in metamethods and finalisers; the finalisers run inside forced collections.
        s.Do("""
            caught = 0
            local bad = setmetatable({}, { __index = function(t, k) error("index " .. k) end,
                                           __add = function() error("add") end })
            function burst(n)
              for i = 1, n do
                local ok, e = pcall(Test.Util.Throw, i)
                if not ok and e:find("managed failure " .. i, 1, true) then caught = caught + 1 end
                ok = pcall(function() return bad.x end)
                if not ok then caught = caught + 1 end
                ok = pcall(function() return bad + 1 end)
                if not ok then caught = caught + 1 end
                local p = newproxy(true)
                getmetatable(p).__gc = function() error("gc " .. i) end
                ok = pcall(Test.Widget.Add, Test.Widget.New(), {})
                if not ok then caught = caught + 1 end
              end
            end
            """);
        using var burst = s.L.GetFunction("burst")!;
        var failing = s.L.DoString<LuaTable>("return setmetatable({}, { __index = function() error('from C#') end })");
        using var thrower = s.L.DoString<LuaFunction>("return function(x) error('lua error ' .. x) end");
        int fromCSharp = 0;
        // These give 20 × 1000 = 20000 iterations. Each makes four caught errors in Lua (80000),
        // two in C# (40000) and one in a finaliser (20000).
        const int rounds = 20, perRound = 1000;
        for (int r = 0; r < rounds; r++)
        {
            burst.Call(perRound);
            // 3. Lua errors reaching C#: a metamethod behind an indexer, and a called function.
            for (int i = 0; i < perRound; i++)
            {
                // The filters let an exception with the wrong text escape and fail the test,
                // instead of being swallowed and merely missing from the count.
                try { _ = failing["k"]; }
                catch (LuaException e) when (e.Message.Contains("from C#")) { fromCSharp++; }
                try { thrower.Call(i); }
                catch (LuaException e) when (e.Message.Contains("lua error " + i) && e.LuaTraceback.Contains("stack traceback")) { fromCSharp++; }
            }
            // The proxies made by burst are unreachable by now, so this collection runs their __gc
            // functions, and each raises "gc" plus its index.
            s.L.LuaGC();
            GC.Collect();
        }
        // Further cycles finalise any proxies still pending, because the count below must be
        // exact. Managed finalisers are then allowed to finish before s.L.Collect() runs.
        for (int i = 0; i < 3; i++) s.L.LuaGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.L.Collect();
        Assert.Equal(4.0 * rounds * perRound, s.Do<double>("return caught"));
        Assert.Equal(2 * rounds * perRound, fromCSharp);
        // Lua puts the chunk position before an error string, so the text appears after a colon
        // and a space.
        int gcErrors = s.Errors.Count(e => e.Contains(": gc "));
        Assert.Equal(rounds * perRound, gcErrors);
        LuaLog.Sink = null;
        Assert.Equal(s.Errors.Count, logged);
        failing.Dispose();
        // The state is still sound afterwards.
        Assert.Equal(3.0, s.Do<double>("return 1 + 2"));
        Assert.Equal(0, s.L.LuaGetTop());
    }

    [Fact]
    public void ErrorsInCallbacksBecomeExceptionsAtTheCaller()
    {
        using var s = new TestState();
        var w = new Widget();
        s.L["w"] = w;
        // Reading Changed yields an event object, + attaches the handler to it, and the assignment
        // subscribes it on w.
        s.Do("w.Changed = w.Changed + function(v) error('handler ' .. v) end");
        var e = Assert.Throws<LuaException>(() => w.Raise(3));
        Assert.Contains("handler 3", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
        Assert.Contains("handler 3", e.ToString());
    }

    [Fact]
    public void NestedErrorsKeepTheirOriginalMessage()
    {
        using var s = new TestState();
        // Lua -> C# (event raise) -> Lua (handler fails) -> back through C# into Lua's pcall.
        s.Do("w = Test.Widget.New(); w.Changed = w.Changed + function(v) error('deep ' .. v) end");
        // pcall returns false and the error text. Only the text is returned, and it must still
        // hold the innermost message after crossing C#.
        var msg = s.Do<string>("local ok, e = pcall(w.Raise, w, 9) return e");
        Assert.Contains("deep 9", msg);
    }

    [Fact]
    public void SyntaxErrorsAndNonStringErrorsAreReported()
    {
        using var s = new TestState();
        Assert.Contains("unexpected symbol", Assert.Throws<LuaException>(() => s.Do("return +")).Message);
        // The error value here is a table with no text of its own, so the message has to name its
        // type instead.
        Assert.Contains("table", Assert.Throws<LuaException>(() => s.Do("error({})")).Message);
        Assert.Equal(0, s.L.LuaGetTop());
    }
}
