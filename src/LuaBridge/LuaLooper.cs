/*
 * Drives one Lua state from the engine's frame callbacks. Setting the state fetches three beat
 * tables and two Time setters as counted references; the callbacks then pass in time values, call
 * a beat in a protected call and report a LuaException instead of letting it out. After the update
 * and fixed beats the state's waiting coroutines get their turn, and the late frame ends with the
 * queued releases. The state's Looper property points back here, which tells the coroutine runner
 * not to drive itself.
 */
using Engine;

namespace LuaBridge;

/// <summary>
/// Raises the support library's "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat" each frame, late frame and
/// fixed step, feeds the Lua side's Time values, and does the state's queued releases every frame.
/// </summary>
public class LuaLooper : MonoBehaviour
{
    private LuaState? state;
    private LuaTable? updateBeat, lateUpdateBeat, fixedUpdateBeat;
    private LuaFunction? setDeltaTime, setFixedDelta;

    /// <summary>The state whose beats this looper raises; setting it picks up the three events and the Time setters.</summary>
    public LuaState? luaState
    {
        get => state;
        set
        {
            // The old references belong to the old state, so they go before it is replaced;
            // assigning the same state again fetches them anew.
            ReleaseEvents();
            // Cleared only while it still names this looper, so a looper that was replaced can't
            // unhook its successor.
            if (state is not null && state.Looper == this) state.Looper = null;
            state = value;
            if (value is null) return;
            value.Looper = this;
            updateBeat = value.GetTable("UpdateBeat");
            lateUpdateBeat = value.GetTable("LateUpdateBeat");
            fixedUpdateBeat = value.GetTable("FixedUpdateBeat");
            setDeltaTime = value.GetFunction("Time.SetDeltaTime");
            setFixedDelta = value.GetFunction("Time.SetFixedDelta");
        }
    }

    public LuaTable? UpdateEvent => updateBeat;
    public LuaTable? LateUpdateEvent => lateUpdateBeat;
    public LuaTable? FixedUpdateEvent => fixedUpdateBeat;

    private bool Ready => state is { IsDisposed: false };

    private int fedFrame = -1;

    protected override void Update()
    {
        if (!Ready) return;
        try
        {
            FeedTime();
            Raise(updateBeat, Time.deltaTime, Time.unscaledDeltaTime);
        }
        catch (LuaException e) { Report(e); }
        // Outside the try, so a LuaException from the beat doesn't hold up the coroutines waiting
        // on this frame.
        state!.Resumable?.RunFrame();
    }

    /// <summary>The frame's Time values, once per frame, before the first of its fixed steps or its update.</summary>
    private void FeedTime()
    {
        // In a frame with two fixed steps, the first FixedUpdate feeds the values; the second one
        // and Update return here.
        if (fedFrame == Time.frameCount) return;
        // Noted before the call, so a setter that fails is not tried again in the same frame.
        fedFrame = Time.frameCount;
        {
            if (setDeltaTime is { IsAlive: true })
            {
                var f = setDeltaTime;
                f.BeginPCall();
                try
                {
                    // The push order is the setter's argument order. The seven values are pushed
                    // singly because LuaFunction.Call takes at most four.
                    f.Push(Time.deltaTime);
                    f.Push(Time.unscaledDeltaTime);
                    f.Push(Time.timeAsDouble);
                    f.Push(Time.unscaledTimeAsDouble);
                    f.Push(Time.frameCount);
                    f.Push(Time.timeScale);
                    f.Push(Time.realtimeSinceStartup);
                    f.PCall();
                }
                finally { f.EndPCall(); }
            }
        }
    }

    protected override void LateUpdate()
    {
        if (!Ready) return;
        try { Raise(lateUpdateBeat); }
        catch (LuaException e) { Report(e); }
        state!.Collect();
    }

    protected override void FixedUpdate()
    {
        if (!Ready) return;
        try
        {
            FeedTime();
            // Runs on each fixed step, unlike FeedTime, because fixedTime moves with each step.
            if (setFixedDelta is { IsAlive: true }) setFixedDelta.Call(Time.fixedDeltaTime, Time.fixedTime);
            Raise(fixedUpdateBeat, Time.fixedDeltaTime);
        }
        catch (LuaException e) { Report(e); }
        state!.Resumable?.RunFixed();
    }

    private void Raise(LuaTable? beat)
    {
        if (beat is not { IsAlive: true }) return;
        var st = beat.State;
        // The table itself is what gets called, so it needs a __call metamethod.
        st.BeginPCall(beat.Reference);
        try { st.PCall(); }
        finally { st.EndPCall(); }
    }

    private void Raise(LuaTable? beat, float a)
    {
        if (beat is not { IsAlive: true }) return;
        var st = beat.State;
        st.BeginPCall(beat.Reference);
        try
        {
            LuaStack.Push(st.L, a);
            st.PCall();
        }
        finally { st.EndPCall(); }
    }

    private void Raise(LuaTable? beat, float a, float b)
    {
        if (beat is not { IsAlive: true }) return;
        var st = beat.State;
        st.BeginPCall(beat.Reference);
        try
        {
            LuaStack.Push(st.L, a);
            LuaStack.Push(st.L, b);
            st.PCall();
        }
        finally { st.EndPCall(); }
    }

    // Beat handlers report their own errors; this catches failures of the event machinery itself.
    private void Report(LuaException e) => state?.Report(e.LuaMessage + "\n" + e.LuaTraceback);

    /// <summary>Stops: releases the three events and destroys the looper.</summary>
    public void Destroy()
    {
        ReleaseEvents();
        if (state is not null && state.Looper == this) state.Looper = null;
        // Makes Ready false, so a callback that still arrives does nothing.
        state = null;
        EngineObject.Destroy(this);
    }

    protected override void OnDestroy()
    {
        ReleaseEvents();
        if (state is not null && state.Looper == this) state.Looper = null;
    }

    private void ReleaseEvents()
    {
        updateBeat?.Dispose();
        lateUpdateBeat?.Dispose();
        fixedUpdateBeat?.Dispose();
        setDeltaTime?.Dispose();
        setFixedDelta?.Dispose();
        // Nulling the fields keeps a second release from dropping a count that another holder of
        // the same reference may own.
        updateBeat = lateUpdateBeat = fixedUpdateBeat = null;
        setDeltaTime = setFixedDelta = null;
    }
}
