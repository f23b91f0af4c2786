/*
 * Drives Lua's frame events and coroutine waits from a hand-run engine loop and checks on which
 * frame things happen. Setup joins a loop on a manual clock, a Lua state and a game object that
 * carries the looper. Tests register handlers or start coroutines in Lua, call RunFrame with
 * chosen deltas, and read the results back from Lua globals. Errors raised inside handlers and
 * coroutines do not reach RunFrame's caller; they are collected in the state's Errors.
 */
using System.Collections;
using Engine;

namespace LuaBridge.Tests;

public class LooperTests
{
    private sealed class Host : MonoBehaviour { }

    /// <summary>
    /// Registers the resumable waits on a host component and then gives the looper its state. The
    /// caller owns the returned state and must dispose it, hence the using declarations in the
    /// tests.
    /// </summary>
    private static (EngineLoop loop, TestState s, LuaLooper looper, GameObject go) Setup()
    {
        var loop = new EngineLoop(new ManualClock());
        var s = new TestState();
        var go = new GameObject("ToLuaManager");
        var host = go.AddComponent<Host>();
        LuaResumable.Register(s.L, host);
        var looper = go.AddComponent<LuaLooper>();
        looper.luaState = s.L;
        return (loop, s, looper, go);
    }

    [Fact]
    public void BeatsAndTimeFollowTheFrameLoop()
    {
        var (loop, s, _, _) = Setup();
        using var _s = s;
        // A handler added with a self value gets it first and the delta second; one added without
        // gets the delta as its first argument.
        s.Do("""
            updates, lates, fixeds, dts = 0, 0, 0, {}
            UpdateBeat:Add(function(self, dt) updates = updates + 1 dts[#dts + 1] = Time.deltaTime end, {})
            LateUpdateBeat:Add(function() lates = lates + 1 end)
            FixedUpdateBeat:Add(function(dt) fixeds = fixeds + 1 fixedDt = dt end)
            """);
        loop.RunFrame(0.1f);   // first frame has delta 0
        loop.RunFrame(0.1f);
        loop.RunFrame(0.05f);
        Assert.Equal(3.0, s.Do<double>("return updates"));
        Assert.Equal(3.0, s.Do<double>("return lates"));
        // The three frames add up to 0 + 0.1 + 0.05 = 0.15 s, which holds seven whole fixed steps
        // of 0.02 s.
        Assert.Equal(7.0, s.Do<double>("return fixeds"));
        Assert.Equal(0.02, s.Do<double>("return fixedDt"), 5);
        Assert.Equal(0.05, s.Do<double>("return dts[3]"), 5);
        Assert.Equal(3.0, s.Do<double>("return Time.frameCount"));
        Assert.Equal(0.15, s.Do<double>("return Time.time"), 5);
        // Scaling by 0.5 turns the 0.1 s frame into a deltaTime of 0.05, while the unscaled delta
        // stays 0.1.
        Time.timeScale = 0.5f;
        loop.RunFrame(0.1f);
        Assert.Equal(0.05, s.Do<double>("return Time.deltaTime"), 5);
        Assert.Equal(0.1, s.Do<double>("return Time.unscaledDeltaTime"), 5);
        Assert.Equal(0.5, s.Do<double>("return Time.timeScale"), 5);
    }

    [Fact]
    public void AFailingHandlerIsReportedAndTheOthersRun()
    {
        var (loop, s, _, _) = Setup();
        using var _s = s;
        // The third handler removes the second while the event is running. In frame 1 the second
        // has already run by then, and in frame 2 it is gone, so n ends at 1.
        s.Do("""
            n = 0
            UpdateBeat:Add(function() error('broken handler') end)
            local function second() n = n + 1 end
            UpdateBeat:Add(second)
            UpdateBeat:Add(function() UpdateBeat:Remove(second) end)
            """);
        loop.RunFrame(0.1f);
        loop.RunFrame(0.1f);
        Assert.Equal(1.0, s.Do<double>("return n"));
        // The broken handler stays registered and fails once in each of the two frames.
        Assert.Equal(2, s.Errors.Count(e => e.Contains("broken handler") && e.Contains("stack traceback")));
    }

    [Fact]
    public void HandlersAreMatchedByFunctionAndSelf()
    {
        using var s = new TestState();
        // The result tells the outcomes apart: 1 means only b was called, 10 only a, 11 that
        // nothing was removed, and 0 that Remove matched by function alone.
        s.Do("""
            local e = event('x')
            local a, b, f = {}, {}, function(self) self.hit = (self.hit or 0) + 1 end
            e:Add(f, a) e:Add(f, b)
            e:Remove(f, a)
            e()
            result = (a.hit or 0) * 10 + (b.hit or 0)
            count = e:Count()
            """);
        Assert.Equal(1.0, s.Do<double>("return result"));
        Assert.Equal(1.0, s.Do<double>("return count"));
    }

    [Fact]
    public void LooperDestroyReleasesItsEvents()
    {
        var (loop, s, looper, _) = Setup();
        using var _s = s;
        s.Do("n = 0 UpdateBeat:Add(function() n = n + 1 end)");
        loop.RunFrame(0.1f);
        // Taken before Destroy, so that the reference can still be asked afterwards whether it is
        // alive.
        var update = looper.UpdateEvent!;
        looper.Destroy();
        Assert.False(update.IsAlive);
        loop.RunFrame(0.1f);
        loop.RunFrame(0.1f);
        // Only the frame before Destroy counted; the two after it no longer reach the handler.
        Assert.Equal(1.0, s.Do<double>("return n"));
        Assert.False(EngineObject.IsAlive(looper));
    }

    [Fact]
    public void WaitsResumeOnTheirFrames()
    {
        var (loop, s, _, _) = Setup();
        using var _s = s;
        s.Do("""
            log = {}
            local function mark(tag) log[#log + 1] = tag .. '@' .. Time.frameCount end
            coroutine.start(function() coroutine.wait(0.25) mark('sec') end)
            coroutine.start(function() coroutine.step() mark('step') coroutine.step(2) mark('step2') end)
            coroutine.start(function() coroutine.waitforfixedupdate() mark('fixed') end)
            coroutine.start(function() coroutine.waitforendofframe() mark('end') end)
            stopped = coroutine.start(function() coroutine.wait(0.1) mark('never') end)
            coroutine.stop(stopped)
            """);
        // Frame 1 is at time 0 and frame k at (k - 1) * 0.1 s. A wait of 0.25 s therefore ends on
        // frame 4, at 0.3 s. The first fixed step falls in frame 2, because frame 1 advances no
        // time.
        loop.RunFrame(0.1f); // frame 1, delta 0
        // Frame 6 is at 0.5 s, well past the stopped coroutine's 0.1 s wait, so its mark would be
        // in the log had the stop not worked.
        for (int i = 0; i < 5; i++) loop.RunFrame(0.1f);
        var log = s.Do<string>("return table.concat(log, ',')").Split(',');
        Assert.Contains("end@1", log);
        Assert.Contains("step@1", log);
        Assert.Contains("step2@3", log);
        Assert.Contains("fixed@2", log);
        Assert.Contains("sec@4", log);
        Assert.DoesNotContain(log, l => l.StartsWith("never"));
    }

    private sealed class Steps : IEnumerator
    {
        public int left = 3;
        public object? Current => null;
        /// <summary>
        /// Counts down from 3: two calls return true and the third returns false, which ends the
        /// wait.
        /// </summary>
        public bool MoveNext() => --left > 0;
        public void Reset() { }
    }

    [Fact]
    public void WaitForAnEnumeratorAndReportErrorsInCoroutines()
    {
        var (loop, s, _, _) = Setup();
        using var _s = s;
        var e = new Steps();
        s.L["handle"] = e;
        s.Do("""
            done = false
            coroutine.start(function() coroutine.waitfor(handle) done = true end)
            coroutine.start(function() coroutine.step() error('inside coroutine') end)
            """);
        loop.RunFrame(0.1f);
        loop.RunFrame(0.1f);
        // Two frames are not enough to use up the enumerator; after four the coroutine has gone
        // on.
        Assert.False(s.Do<bool>("return done"));
        loop.RunFrame(0.1f);
        loop.RunFrame(0.1f);
        Assert.True(s.Do<bool>("return done"));
        Assert.Contains(s.Errors, m => m.Contains("inside coroutine") && m.Contains("stack traceback"));
        // This chunk runs outside any coroutine, so there is nothing to suspend and the wait must
        // raise an error.
        Assert.Contains("a wait runs inside a coroutine", Assert.Throws<LuaException>(() => s.Do("coroutine.wait(1)")).Message);
    }
}
