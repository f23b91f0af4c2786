using Core.Net;
using Engine;
using LuaBridge;
using LuaBridge.Native;

namespace Core.Lua;

/// <summary>
/// Owns the one Lua state: creates it with the file loader, the native modules, the bindings, the resumable
/// functions and the looper; runs the entry module "Core/Common/Main" and forwards focus, pause, orientation
/// changes and quit to it; closes the state when destroyed.
/// </summary>
public sealed class ToLuaManager : MonoSingleton<ToLuaManager>
{
    public const string MainModule = "Core/Common/Main";

    private ToLuaFileLoader? loader;
    private LuaState? luaState;
    private LuaLooper? loop;
    private LuaTable? mainLua;
    private ScreenOrientation prevScreenOrientation;
    private NetChannelScript? netChannel;

    /// <summary>Bytes the Lua heap may hold before the game quits (0: no limit); read by <see cref="Initial"/>.</summary>
    public static long HeapLimit { get; set; } = DefaultHeapLimit;

    public const long DefaultHeapLimit = 1L << 30;

    /// <summary>Whether <see cref="Initial"/> checks that LuaJIT compiles, warning once when it does not (the player sets it).</summary>
    public static bool CheckJitAtStart { get; set; }

    /// <summary>The start of the warning logged when no trace compiles.</summary>
    public const string JitWarning = "LuaJIT compiled no trace at start-up";

    /// <summary>The Lua state; null before <see cref="Initial"/> and after dispose.</summary>
    public LuaState? Lua => luaState;

    public ToLuaFileLoader? Loader => loader;

    private bool MainLoaded => mainLua is { IsAlive: true };

    /// <summary>Whether the entry module loaded (its "start" may still have failed).</summary>
    public bool EntryLoaded => MainLoaded;

    /// <summary>The error that ended the entry module's loading or its "start" (still raised to the caller); null when both ran.</summary>
    public Exception? StartError { get; private set; }

    public void Initial(string[] luaPaths)
    {
        ArgumentNullException.ThrowIfNull(luaPaths);
        if (luaState is not null)
        {
            // Replacing the state would strand every callback and handle the scripts hold on the running one.
            Logger.Warn("ToLuaManager.Initial ignored: the Lua state is already set up");
            return;
        }
        // The bridge's own lines (print, errors of beat handlers and coroutines with their tracebacks) join the game's log.
        LuaLog.Sink = BridgeLog;
        loader = new ToLuaFileLoader(luaPaths);
        luaState = new LuaState();
        luaState.HeapLimit = HeapLimit;
        luaState.HeapLimitExceeded += OnHeapLimitExceeded;
        OpenLibs(luaState);
        LuaBinder.Bind(luaState);
        DelegateFactory.Init();
        LuaResumable.Register(luaState, this);
        loop = gameObject.AddComponent<LuaLooper>();
        luaState.LuaSetTop(0);
        luaState.Start();
        if (CheckJitAtStart && JitProbe.Check(luaState) is string why)
            Logger.Warn($"{JitWarning} ({why}): Lua runs interpreted, many times slower");
        // The beat tables exist once the support library has run, so the looper is handed the state after Start.
        loop.luaState = luaState;
        prevScreenOrientation = Screen.orientation;
        netChannel = new NetChannelScript(luaState);
        RemoteScriptCalls.Script = netChannel;
    }

    public void StartLua()
    {
        var state = luaState ?? throw new InvalidOperationException("ToLuaManager.StartLua before Initial");
        StartError = null;
        try
        {
            var entry = state.Require<LuaTable>(MainModule);
            // A second start (a second entry component) replaces the reference it held.
            mainLua?.Dispose();
            mainLua = entry;
            mainLua.Call("start");
        }
        catch (Exception e)
        {
            // Read after the unwinding: the call's own safe point is where the limit is reported. Its FATAL
            // line is logged and the quit is under way; the engine would log the error a second time as fatal.
            if (e is LuaException && state.HeapLimitReported)
            {
                Logger.Error(e.Message);
                return;
            }
            // The caller reports it; the player also shows it on screen and fails a run nobody watches.
            StartError = e;
            throw;
        }
    }

    /// <summary>A heap past its limit would grow until the system kills the process: quit in order instead.</summary>
    private static void OnHeapLimitExceeded(long limit, long inUse)
    {
        Logger.FatalFormat("Lua heap limit of {0} MiB exceeded ({1} MiB in use); quitting", limit >> 20, inUse >> 20);
        Application.Quit(1);
    }

    private static void BridgeLog(LogType type, string message)
    {
        switch (type)
        {
            case LogType.Log: Logger.Info(message); break;
            case LogType.Warning: Logger.Warn(message); break;
            default: Logger.Error(message); break;
        }
    }

    /// <summary>"pb", "struct" and "lpeg" register themselves; "cjson" and "cjson.safe" join the loaded modules.</summary>
    private static void OpenLibs(LuaState state)
    {
        IntPtr L = state.L;
        OpenModule(state, "pb", () => LuaModules.luaopen_pb, 0);
        OpenModule(state, "struct", () => LuaModules.luaopen_struct, 0);
        OpenModule(state, "lpeg", () => LuaModules.luaopen_lpeg, 0);
        LuaApi.lua_rawgetfield(L, LuaApi.LUA_REGISTRYINDEX, "_LOADED");
        if (OpenModule(state, "cjson", () => LuaModules.luaopen_cjson, 1)) LuaApi.lua_rawsetfield(L, -2, "cjson");
        if (OpenModule(state, "cjson.safe", () => LuaModules.luaopen_cjson_safe, 1)) LuaApi.lua_rawsetfield(L, -2, "cjson.safe");
    }

    /// <summary>
    /// Runs one open function in a protected call, so a module that fails (or a missing library) is reported and
    /// the state carries on without it. With results 1 the module's value is left on the stack.
    /// </summary>
    private static bool OpenModule(LuaState state, string name, Func<IntPtr> open, int results)
    {
        IntPtr L = state.L;
        IntPtr fn;
        try { fn = open(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Logger.ErrorFormat("Open lua module {0} failed: {1}", name, e.Message);
            return false;
        }
        int top = LuaApi.lua_gettop(L);
        // Through the bridge's trampoline: managed open functions report errors by return code, C ones raise.
        LuaApi.lb_pushcsfunction(L, fn, IntPtr.Zero);
        if (LuaApi.lua_pcall(L, 0, results, 0) != 0)
        {
            Logger.ErrorFormat("Open lua module {0} failed: {1}", name, LuaApi.lua_tostring(L, -1) ?? "error");
            LuaApi.lua_settop(L, top);
            return false;
        }
        return true;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (MainLoaded) mainLua!.Call("onApplicationFocus", hasFocus);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (MainLoaded) mainLua!.Call("onApplicationPause", pauseStatus);
    }

    protected override void LateUpdate()
    {
        var current = Screen.orientation;
        if (current == prevScreenOrientation) return;
        // Recorded before the call: a failing handler hears of each change once, not every frame after it.
        prevScreenOrientation = current;
        if (MainLoaded) mainLua!.Call("onScreenOrientation", (int)current);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        try
        {
            if (loop is not null)
            {
                if (EngineObject.IsAlive(loop)) loop.Destroy();
                loop = null;
            }
            if (mainLua is not null)
            {
                try
                {
                    if (mainLua.IsAlive) mainLua.Call("onApplicationQuit");
                }
                catch (LuaException e)
                {
                    // The state is closed below all the same.
                    Debug.LogException(e);
                }
                finally
                {
                    mainLua.Dispose();
                    mainLua = null;
                }
            }
        }
        finally
        {
            if (ReferenceEquals(RemoteScriptCalls.Script, netChannel)) RemoteScriptCalls.Script = null;
            netChannel = null;
            if (luaState is not null)
            {
                var runner = luaState.Resumable;
                luaState.Dispose();
                luaState = null;
                if (EngineObject.IsAlive(runner)) EngineObject.Destroy(runner);
            }
            if (LuaLog.Sink == BridgeLog) LuaLog.Sink = null;
        }
    }

    /// <summary>The connection callbacks' view of the state: global functions by dotted name.</summary>
    private sealed class NetChannelScript : INetChannelScript
    {
        private readonly LuaState state;

        public NetChannelScript(LuaState state) => this.state = state;

        public INetChannelFunction? GetFunction(string fullName)
        {
            if (state.IsDisposed) return null;
            var f = state.GetFunction(fullName, true);
            return f is null ? null : new Function(f);
        }

        private sealed class Function : INetChannelFunction
        {
            private readonly LuaFunction func;

            public Function(LuaFunction func) => this.func = func;

            public void Call(params object?[] args)
            {
                // A handler may outlive the state it looked the function up in.
                if (!func.IsAlive) return;
                try { func.LazyCall(args); }
                catch (LuaException e) when (e.FromLua)
                {
                    // The handler logs the message; the traceback must go with it.
                    throw new LuaException(e.LuaMessage + "\n" + e.LuaTraceback, e);
                }
            }
        }
    }
}
