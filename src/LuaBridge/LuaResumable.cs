/*
 * Lets Lua coroutines sleep until a time, frame, fixed step, end of frame or enumerator is due.
 * Lua calls Wait with its thread and a wait kind; the runner stores that as a pending entry, and
 * three phases (frame, fixed, end of frame) sweep the list for entries that are due. An entry is
 * used once: its coroutine is resumed, its reference disposed, and a coroutine that waits again
 * makes a new entry. The frame and fixed phases are driven by the state's looper, or by the
 * runner's own callbacks when there is none.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Resumable functions: Lua coroutines that wait for seconds (scaled time), frames, the next fixed step, the end of
/// the frame or a C# enumerator (resumed once its MoveNext returns false), run by a component on the host's object.
/// The support library's coroutine.wait/step/waitforfixedupdate/waitforendofframe/waitfor/stop call into it.
/// </summary>
public static unsafe class LuaResumable
{
    /// <summary>
    /// Lua passes these numbers as Wait's second argument, so a change here must be matched on the
    /// Lua side.
    /// </summary>
    internal const int KindSeconds = 1, KindFrames = 2, KindFixed = 3, KindEndOfFrame = 4, KindEnumerator = 5;

    /// <summary>Registers the wait functions on the state (global "LuaResumable") and attaches the runner to the host's object.</summary>
    public static LuaResumableRunner Register(LuaState state, MonoBehaviour host)
    {
        // The runner is attached before the functions are published, because Wait throws when the
        // state has no runner.
        var runner = host.gameObject.AddComponent<LuaResumableRunner>();
        runner.Attach(state);
        IntPtr L = state.L;
        lua_createtable(L, 0, 2);
        LuaState.PushFunction(L, &Wait);
        lua_rawsetfield(L, -2, "Wait");
        LuaState.PushFunction(L, &Stop);
        lua_rawsetfield(L, -2, "Stop");
        // Stores the table as a global and pops it, leaving the stack as it was.
        lua_rawsetfield(L, LUA_GLOBALSINDEX, "LuaResumable");
        return runner;
    }

    /// <summary>
    /// Only records the wait and returns no values; the yield is left to the Lua side. Exceptions
    /// must not cross into native code, so the catch turns them into Lua errors.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Wait(IntPtr L)
    {
        try
        {
            var runner = LuaState.Get(L).Resumable ?? throw new LuaException("resumable functions are not registered");
            // Add hands this reference to the runner, which disposes it after resuming, on Stop or
            // when destroyed.
            var co = LuaStack.CheckLuaThread(L, 1) ?? throw LuaStack.ArgError(L, 1, "thread");
            int kind = LuaStack.CheckInt32(L, 2);
            switch (kind)
            {
                case KindSeconds: runner.Add(co, kind, LuaStack.CheckNumber(L, 3), null); break;
                // A missing argument has type -1 and nil has type 0, so both mean one frame.
                case KindFrames: runner.Add(co, kind, lua_type(L, 3) > 0 ? LuaStack.CheckNumber(L, 3) : 1, null); break;
                case KindFixed:
                case KindEndOfFrame: runner.Add(co, kind, 0, null); break;
                case KindEnumerator:
                    var e = LuaStack.ToObject(L, 3) as IEnumerator;
                    if (e is null) { co.Dispose(); throw LuaStack.ArgError(L, 3, "IEnumerator"); }
                    runner.Add(co, kind, 0, e);
                    break;
                default:
                    co.Dispose();
                    throw new LuaException($"unknown wait kind {kind}");
            }
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    private static int Stop(IntPtr L)
    {
        try
        {
            // Anything but a thread is ignored. The coroutine is only taken off the waiting list,
            // found by its Lua identity; it is not closed.
            if (lua_type(L, 1) == (int)LuaTypes.LUA_TTHREAD) LuaState.Get(L).Resumable?.Stop(lua_topointer(L, 1));
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }
}

/// <summary>Runs the waits of one state; lives on the host's object.</summary>
public sealed class LuaResumableRunner : MonoBehaviour
{
    /// <summary>
    /// One wait. Until serves seconds, Step serves fixed steps and end of frame, and Frame is the
    /// due frame for a frame count but the starting frame for seconds and enumerators.
    /// </summary>
    private sealed class Pending
    {
        public LuaThread Co = null!;
        public int Kind;
        public double Until;
        public int Frame;
        public long Step;
        public IEnumerator? Enumerator;
    }

    private LuaState? state;
    private readonly List<Pending> pending = new();
    private readonly List<Pending> ready = new();
    private long fixedSteps, endFrames;
    private EngineLoop? loop;

    internal void Attach(LuaState s)
    {
        state = s;
        s.Resumable = this;
        loop = EngineLoop.Current;
        if (loop is not null) loop.EndOfFrame += OnEndOfFrame;
    }

    /// <summary>Coroutines waiting now.</summary>
    public int Count => pending.Count;

    internal void Add(LuaThread co, int kind, double value, IEnumerator? e)
    {
        var p = new Pending { Co = co, Kind = kind, Enumerator = e, Frame = Time.frameCount };
        switch (kind)
        {
            case LuaResumable.KindSeconds: p.Until = Time.timeAsDouble + value; break;
            // The count is truncated and at least 1: at frame 100, 2.9 gives 102, while 0 or a
            // negative count gives 101.
            case LuaResumable.KindFrames: p.Frame = Time.frameCount + Math.Max(1, (int)value); break;
            case LuaResumable.KindFixed: p.Step = fixedSteps; break;
            case LuaResumable.KindEndOfFrame: p.Step = endFrames; break;
        }
        pending.Add(p);
    }

    internal void Stop(IntPtr co)
    {
        // Backwards, so that RemoveAt doesn't shift entries still to be checked.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Co.Pointer != co) continue;
            pending[i].Co.Dispose();
            pending.RemoveAt(i);
        }
    }

    // With a looper on the state, it runs the waits right after the frame's Time values and UpdateBeat,
    // so resumed code sees this frame's time whatever the component order.
    private bool LooperDrives => state?.Looper is { } l && IsAlive(l);

    protected override void Update()
    {
        if (!LooperDrives) RunFrame();
    }

    protected override void FixedUpdate()
    {
        if (!LooperDrives) RunFixed();
    }

    internal void RunFrame() => Collect(Phase.Frame);

    internal void RunFixed()
    {
        // Counted before the sweep: a wait added at count 5 is due at 6. One added by a
        // FixedUpdateBeat handler is thus resumed in the same step, since the looper raises the
        // beat first; one added during the sweep waits for the next.
        fixedSteps++;
        Collect(Phase.Fixed);
    }

    private void OnEndOfFrame()
    {
        if (!IsAlive(this)) return;
        endFrames++;
        Collect(Phase.EndOfFrame);
    }

    private enum Phase { Frame, Fixed, EndOfFrame }

    /// <summary>
    /// Not a pure test: checking an enumerator advances it, once per frame sweep and not in the
    /// frame it was added. Zero seconds also waits for the next frame. The 1e-9 margin absorbs
    /// rounding, so a wait until 10.5 is due at 10.4999999999.
    /// </summary>
    private bool IsReady(Pending p, Phase phase, int frame, double now) => phase switch
    {
        Phase.Frame => p.Kind switch
        {
            LuaResumable.KindSeconds => frame > p.Frame && now >= p.Until - 1e-9,
            LuaResumable.KindFrames => frame >= p.Frame,
            LuaResumable.KindEnumerator => frame > p.Frame && !MoveNext(p),
            _ => false,
        },
        Phase.Fixed => p.Kind == LuaResumable.KindFixed && fixedSteps > p.Step,
        _ => p.Kind == LuaResumable.KindEndOfFrame && endFrames > p.Step,
    };

    private bool MoveNext(Pending p)
    {
        try { return p.Enumerator!.MoveNext(); }
        catch (Exception e)
        {
            state?.Report("waited enumerator failed: " + e.Message);
            // A failed enumerator counts as finished, so its coroutine is resumed rather than left
            // waiting.
            return false;
        }
    }

    private void Collect(Phase phase)
    {
        if (state is not { IsDisposed: false } || pending.Count == 0) return;
        int frame = Time.frameCount;
        double now = Time.timeAsDouble;
        ready.Clear();
        // Compacts in place and keeps the order: with A, B, C and only B due, A and C move to
        // slots 0 and 1, w ends at 2, and one entry is cut from the tail.
        int w = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (IsReady(p, phase, frame, now)) ready.Add(p);
            else pending[w++] = p;
        }
        if (ready.Count == 0) return;
        pending.RemoveRange(w, pending.Count - w);
        // Resumed coroutines may add waits; they land in pending for a later phase.
        foreach (var p in ready) Resume(p.Co);
        ready.Clear();
    }

    private unsafe void Resume(LuaThread co)
    {
        try
        {
            if (!co.IsAlive) return;
            IntPtr T = co.Thread;
            // Skips a coroutine that is no longer suspended, such as one that has finished since
            // it was queued.
            if (lua_status(T) != LUA_YIELD) return;
            int r = lua_resume(T, 0);
            // 0 means finished and LUA_YIELD means it yielded again; larger codes are errors.
            if (r > LUA_YIELD)
            {
                string msg = lua_tostring(T, -1) ?? "error in coroutine";
                IntPtr L = state!.L;
                // The native side reads up to a zero byte, which GetBytes doesn't add by itself.
                // The traceback walks the failed coroutine's stack but is built on the main one.
                byte[] m = System.Text.Encoding.UTF8.GetBytes(msg + "\0");
                fixed (byte* p = m) luaL_traceback(L, T, p, 0);
                string text = lua_tostring(L, -1) ?? msg;
                lua_pop(L, 1);
                state.Report(text);
            }
            // Drops yielded or returned values, or the error message, so they don't stay on the
            // coroutine's stack.
            lua_settop(T, 0);
        }
        finally { co.Dispose(); }
    }

    protected override void OnDestroy()
    {
        if (loop is not null) loop.EndOfFrame -= OnEndOfFrame;
        foreach (var p in pending) p.Co.Dispose();
        pending.Clear();
        if (state is not null && state.Resumable == this) state.Resumable = null;
    }
}
