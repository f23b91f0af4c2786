using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>A managed function that Lua can call: reads its arguments from the stack, pushes results, returns their count.</summary>
public delegate int LuaCSFunction(IntPtr L);

/// <summary>
/// One LuaJIT state with the bridge set up on it. Main thread only (releases from other threads and from
/// finalisers are queued and done by <see cref="Collect"/>).
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private const string SupportModule = "LuaBridge";

    private IntPtr mainL;
    internal readonly ObjectTable Objects = new();
    internal readonly int MainThreadId;
    private readonly ConcurrentQueue<int> pendingUnrefs = new();

    internal int UboxRef;
    internal int TracebackRef;
    private int getPathRef, getTableRef, setTableRef, toStringRef;
    internal int GcRef, DefaultToStringRef;

    // Metatables of the support library's value tables (0 until Start).
    internal int Vector2Ref, Vector3Ref, Vector4Ref, QuaternionRef, ColorRef, Color32Ref, RectRef, BoundsRef;

    private bool started;
    private bool disposed;

    /// <summary>Errors reported without an exception (a failing beat handler, a coroutine, a Lua finaliser).</summary>
    public event Action<string>? ErrorReported;

    public LuaState()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        mainL = luaL_newstate();
        if (mainL == IntPtr.Zero) throw new LuaException("LuaJIT could not create a state");
        Register(this);
        luaL_openlibs(mainL);
        lb_initstate(mainL);
        heap = lb_heapinit(mainL);
        InitRegistry();
        InitClasses();
        Bootstrap();
    }

    /// <summary>The main thread's lua_State pointer.</summary>
    public IntPtr L => mainL;

    public bool IsDisposed => disposed;

    public bool IsStarted => started;

    // ---- process-wide map from lua_State pointers to states ----

    private sealed class Entry
    {
        public readonly IntPtr L;
        public readonly LuaState State;
        public Entry(IntPtr l, LuaState s) { L = l; State = s; }
    }

    private static volatile Entry[] entries = Array.Empty<Entry>();
    private static volatile Entry? last;
    private static readonly object entriesLock = new();

    private static void Register(LuaState s)
    {
        lock (entriesLock)
        {
            var e = new Entry(s.mainL, s);
            entries = entries.Append(e).ToArray();
            last = e;
        }
    }

    private static void Unregister(LuaState s)
    {
        lock (entriesLock)
        {
            entries = entries.Where(e => e.State != s).ToArray();
            last = null;
        }
    }

    /// <summary>The state a lua_State pointer (main thread or coroutine) belongs to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState Get(IntPtr L)
    {
        var e = last;
        if (e is not null && e.L == L) return e.State;
        return GetSlow(L);
    }

    private static LuaState GetSlow(IntPtr L)
    {
        var all = entries;
        foreach (var e in all)
        {
            if (e.L == L) { last = e; return e.State; }
        }
        IntPtr main = lb_mainthread(L);
        foreach (var e in all)
        {
            if (e.L == main) return e.State;
        }
        throw new LuaException("no bridge state for this lua_State");
    }

    /// <summary>Every state that is open (for leak checks).</summary>
    internal static int OpenStateCount => entries.Length;

    // ---- set-up ----

    private void InitRegistry()
    {
        IntPtr L = mainL;
        // Userdata cache: object index -> userdata, weak values so the cache never keeps an object alive.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "v");
        lua_rawsetfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        UboxRef = luaL_ref(L, LUA_REGISTRYINDEX);

        TracebackRef = RefHelper(0);
        getPathRef = RefHelper(1);
        getTableRef = RefHelper(2);
        setTableRef = RefHelper(3);
        toStringRef = RefHelper(4);
    }

    private int RefHelper(int which)
    {
        lua_pushcclosure(mainL, lb_helper(which), 0);
        return luaL_ref(mainL, LUA_REGISTRYINDEX);
    }

    private void Bootstrap()
    {
        IntPtr L = mainL;
        // package: nothing from the working directory or LUA_PATH; modules come from the file loader.
        lua_getglobalraw(L, "package");
        lua_pushstring(L, "");
        lua_rawsetfield(L, -2, "path");
        lua_pushstring(L, "");
        lua_rawsetfield(L, -2, "cpath");
        lua_rawgetfield(L, -1, "loaders");
        lua_rawgeti(L, -1, 1); // preload searcher stays first
        lua_createtable(L, 2, 0);
        lua_insert(L, -2);
        lua_rawseti(L, -2, 1);
        PushFunction(L, &Builtins.Loader);
        lua_rawseti(L, -2, 2);
        lua_rawsetfield(L, -3, "loaders");
        lua_settop(L, 0);

        // The bridge's own table of helpers for the support library.
        lua_createtable(L, 0, 8);
        PushFunction(L, &Builtins.Print);
        lua_rawsetfield(L, -2, "print");
        PushFunction(L, &Builtins.ReportError);
        lua_rawsetfield(L, -2, "report");
        PushFunction(L, &Builtins.TypeOf);
        lua_rawsetfield(L, -2, "typeof");
        PushFunction(L, &Builtins.IsNull);
        lua_rawsetfield(L, -2, "isnull");
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawsetfield(L, -2, "traceback");
        lua_pushcclosure(L, lb_helper(6), 0);
        lua_rawsetfield(L, -2, "inhandler");
        lua_pushvalue(L, -1);
        lua_setglobalraw(L, "__bridge");

        const string boot = """
            local bridge = ...
            local select, tostring, concat = select, tostring, table.concat
            local out = bridge.print
            print = function(...)
              local n = select('#', ...)
              local t = {}
              for i = 1, n do t[i] = tostring((select(i, ...))) end
              out(concat(t, '\t'))
            end
            typeof = bridge.typeof
            -- Errors of Lua finalisers are reported instead of thrown out of whatever allocation ran the collector.
            local xpcall, pcall, report, traceback, inhandler = xpcall, pcall, bridge.report, bridge.traceback, bridge.inhandler
            local function guard(f)
              return function(u)
                local ok, e
                -- A collection can run inside an error handler, where only a handler-less pcall works.
                if inhandler() then ok, e = pcall(f, u) else ok, e = xpcall(f, traceback, u) end
                if not ok then report(e) end
              end
            end
            local rawnewproxy, getmetatable, setmetatable, rawset, type = newproxy, getmetatable, setmetatable, rawset, type
            local guardmeta = { __newindex = function(t, k, v)
              if k == '__gc' and type(v) == 'function' then v = guard(v) end
              rawset(t, k, v)
            end }
            newproxy = function(a)
              local p = rawnewproxy(a)
              if a == true then setmetatable(getmetatable(p), guardmeta) end
              return p
            end
            local ok, ffi = pcall(require, 'ffi')
            if ok and type(ffi) == 'table' and ffi.gc then
              local rawgc = ffi.gc
              ffi.gc = function(cdata, f)
                if type(f) == 'function' then f = guard(f) end
                return rawgc(cdata, f)
              end
            end
            """;
        DoStringInternal(boot, "@bridge_boot", 1);
        lua_settop(L, 0);
    }

    /// <summary>
    /// Runs the bridge's Lua support library (through the file loader, module "LuaBridge") and picks up
    /// its value-table metatables. Call after registering classes.
    /// </summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (started) return;
        Require(SupportModule);
        IntPtr L = mainL;
        Vector2Ref = RefGlobalTable("Vector2");
        Vector3Ref = RefGlobalTable("Vector3");
        Vector4Ref = RefGlobalTable("Vector4");
        QuaternionRef = RefGlobalTable("Quaternion");
        ColorRef = RefGlobalTable("Color");
        Color32Ref = RefGlobalTable("Color32");
        RectRef = RefGlobalTable("Rect");
        BoundsRef = RefGlobalTable("Bounds");
        lua_settop(L, 0);
        started = true;
    }

    private int RefGlobalTable(string name)
    {
        lua_getglobalraw(mainL, name);
        if (!lua_istable(mainL, -1)) { lua_pop(mainL, 1); return 0; }
        return luaL_ref(mainL, LUA_REGISTRYINDEX);
    }

    // ---- stack access for hosts ----

    public int LuaGetTop() => lua_gettop(mainL);
    public void LuaSetTop(int top) => lua_settop(mainL, top);
    public void LuaPop(int n) => lua_pop(mainL, n);
    public void LuaPushValue(int idx) => lua_pushvalue(mainL, idx);
    public LuaTypes LuaType(int idx) => (LuaTypes)lua_type(mainL, idx);

    /// <summary>Pushes t[key] for the value at idx, through metamethods, in a protected call.</summary>
    public void LuaGetField(int idx, string key)
    {
        ThrowIfInFastCall();
        IntPtr L = mainL;
        idx = AbsIndex(L, idx);
        if (idx == LUA_REGISTRYINDEX || idx == LUA_GLOBALSINDEX)
        {
            // Neither table has a metatable the bridge did not set, so a raw read is the same and cheaper.
            lua_rawgetfield(L, idx, key);
            return;
        }
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, getTableRef);
        lua_pushvalue(L, idx);
        lua_pushstring(L, key);
        if (lua_pcall(L, 2, 1, top + 1) != 0) ThrowTop(top);
        lua_remove(L, top + 1);
    }

    /// <summary>t[key] = value on top (popped), for the value at idx, through metamethods, protected.</summary>
    public void LuaSetField(int idx, string key)
    {
        ThrowIfInFastCall();
        IntPtr L = mainL;
        idx = AbsIndex(L, idx);
        if (idx == LUA_REGISTRYINDEX)
        {
            lua_rawsetfield(L, idx, key);
            return;
        }
        int top = lua_gettop(L) - 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, setTableRef);
        lua_pushvalue(L, idx);
        lua_pushstring(L, key);
        lua_pushvalue(L, top + 1);
        if (lua_pcall(L, 3, 0, top + 2) != 0) ThrowTop(top);
        lua_settop(L, top);
    }

    /// <summary>
    /// Calls a native module's open function (luaopen_*) directly on the state, leaving its results on the stack.
    /// </summary>
    public int OpenLibs(IntPtr luaopen)
    {
        ThrowIfDisposed();
        return ((delegate* unmanaged<IntPtr, int>)luaopen)(mainL);
    }

    /// <summary>
    /// Opens "pb", "struct" and "lpeg" as their open functions do, and stores "cjson" and "cjson.safe" among the
    /// loaded modules; the stack is left as it was.
    /// </summary>
    public void OpenStandardModules()
    {
        int top = LuaGetTop();
        OpenLibs(LuaModules.luaopen_pb);
        OpenLibs(LuaModules.luaopen_struct);
        OpenLibs(LuaModules.luaopen_lpeg);
        LuaGetField(LUA_REGISTRYINDEX, "_LOADED");
        OpenLibs(LuaModules.luaopen_cjson);
        LuaSetField(-2, "cjson");
        OpenLibs(LuaModules.luaopen_cjson_safe);
        LuaSetField(-2, "cjson.safe");
        LuaSetTop(top);
    }

    // ---- running code ----

    /// <summary>Runs a chunk; returns its first result (null when none).</summary>
    public object? DoString(string chunk, string chunkName = "LuaState.DoString")
    {
        ThrowIfDisposed();
        int top = lua_gettop(mainL);
        DoStringInternal(chunk, chunkName, 0);
        object? r = lua_gettop(mainL) > top ? LuaStack.ToVariant(mainL, top + 1) : null;
        lua_settop(mainL, top);
        return r;
    }

    /// <summary>Runs a chunk and returns its first result converted to T.</summary>
    public T DoString<T>(string chunk, string chunkName = "LuaState.DoString")
    {
        ThrowIfDisposed();
        int top = lua_gettop(mainL);
        DoStringInternal(chunk, chunkName, 0);
        try { return LuaStack.Check<T>(mainL, top + 1); }
        finally { lua_settop(mainL, top); }
    }

    /// <summary>Loads and runs a chunk; with args, pops that many values below as its arguments. Results stay pushed.</summary>
    private void DoStringInternal(string chunk, string chunkName, int args)
    {
        ThrowIfInFastCall();
        IntPtr L = mainL;
        byte[] code = System.Text.Encoding.UTF8.GetBytes(chunk);
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int top = lua_gettop(L) - args;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_insert(L, top + 1);
        int r;
        fixed (byte* c = code) fixed (byte* n = name) r = luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (r != 0)
        {
            string msg = lua_tostring(L, -1) ?? "syntax error";
            lua_settop(L, top);
            throw new LuaException(msg);
        }
        lua_insert(L, top + 2);
        if (lua_pcall(L, args, LUA_MULTRET, top + 1) != 0) ThrowTop(top);
        lua_remove(L, top + 1);
        SafePoint();
    }

    /// <summary>Loads a file through the file loader and runs it; returns its first result.</summary>
    public object? DoFile(string fileName)
    {
        ThrowIfDisposed();
        byte[]? bytes = LuaFileLoader.Instance.ReadFile(fileName) ?? throw new LuaException($"cannot open {fileName}");
        IntPtr L = mainL;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        string chunkName = "@" + LuaFileLoader.WithSuffix(fileName);
        if (!LoadBuffer(L, bytes, chunkName, out string? err))
        {
            lua_settop(L, top);
            throw new LuaException(err!);
        }
        if (lua_pcall(L, 0, 1, top + 1) != 0) ThrowTop(top);
        object? r = LuaStack.ToVariant(L, -1);
        lua_settop(L, top);
        return r;
    }

    internal static bool LoadBuffer(IntPtr L, byte[] bytes, string chunkName, out string? error)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int r;
        fixed (byte* b = bytes) fixed (byte* n = name) r = luaL_loadbuffer(L, b + start, (nuint)(bytes.Length - start), n);
        if (r == 0) { error = null; return true; }
        error = lua_tostring(L, -1) ?? "cannot load " + chunkName;
        lua_pop(L, 1);
        return false;
    }

    /// <summary><c>require(name)</c> in a protected call; returns the module's value.</summary>
    public object? Require(string name)
    {
        int top = PushRequire(name);
        object? r = LuaStack.ToVariant(mainL, -1);
        lua_settop(mainL, top);
        return r;
    }

    /// <summary><c>require(name)</c>, the result as T (for example <see cref="LuaTable"/>).</summary>
    public T Require<T>(string name)
    {
        int top = PushRequire(name);
        try { return LuaStack.Check<T>(mainL, -1); }
        finally { lua_settop(mainL, top); }
    }

    private int PushRequire(string name)
    {
        ThrowIfDisposed();
        ThrowIfInFastCall();
        IntPtr L = mainL;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_getglobalraw(L, "require");
        lua_pushstring(L, name);
        if (lua_pcall(L, 1, 1, top + 1) != 0) ThrowTop(top);
        return top;
    }

    /// <summary>The value at a dotted path from the globals ("NetChannel.onReceive"), through metamethods; pushes it.</summary>
    private void PushPath(string path)
    {
        ThrowIfInFastCall();
        IntPtr L = mainL;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, getPathRef);
        lua_pushstring(L, path);
        if (lua_pcall(L, 1, 1, top + 1) != 0) ThrowTop(top);
        lua_remove(L, top + 1);
    }

    /// <summary>A global function by dotted path; null (and, when asked, a logged miss) when there is none.</summary>
    public LuaFunction? GetFunction(string path, bool logMiss = true)
    {
        ThrowIfDisposed();
        int top = lua_gettop(mainL);
        PushPath(path);
        try
        {
            if (lua_isfunction(mainL, -1)) return LuaStack.ToLuaFunction(mainL, -1);
            if (logMiss) LuaLog.Warning($"Lua function {path} not exists");
            return null;
        }
        finally { lua_settop(mainL, top); }
    }

    /// <summary>A global table by dotted path; null (and, when asked, a logged miss) when there is none.</summary>
    public LuaTable? GetTable(string path, bool logMiss = true)
    {
        ThrowIfDisposed();
        int top = lua_gettop(mainL);
        PushPath(path);
        try
        {
            if (lua_istable(mainL, -1)) return LuaStack.ToLuaTable(mainL, -1);
            if (logMiss) LuaLog.Warning($"Lua table {path} not exists");
            return null;
        }
        finally { lua_settop(mainL, top); }
    }

    /// <summary>Reads or writes a global by dotted path (protected).</summary>
    public object? this[string path]
    {
        get
        {
            ThrowIfDisposed();
            int top = lua_gettop(mainL);
            PushPath(path);
            object? r = LuaStack.ToVariant(mainL, -1);
            lua_settop(mainL, top);
            return r;
        }
        set
        {
            ThrowIfDisposed();
            IntPtr L = mainL;
            int top = lua_gettop(L);
            int dot = path.LastIndexOf('.');
            if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
            else PushPath(path[..dot]);
            if (lua_type(L, -1) is not ((int)LuaTypes.LUA_TTABLE or (int)LuaTypes.LUA_TUSERDATA))
            {
                lua_settop(L, top);
                throw new LuaException($"cannot set {path}: {path[..Math.Max(dot, 0)]} is not a table");
            }
            try
            {
                LuaStack.Push(L, value);
                LuaSetField(-2, path[(dot + 1)..]);
            }
            finally { lua_settop(L, top); }
        }
    }

    /// <summary>Calls a global function by dotted path with no arguments.</summary>
    public void Call(string path)
    {
        using var f = GetFunction(path, false) ?? throw new LuaException($"Lua function {path} not exists");
        f.Call();
    }

    // ---- protected calls (used by LuaFunction) ----

    private struct CallFrame
    {
        public int OldTop;
        public int ArgBase;
        public int Next;
    }

    /// <summary>Managed-to-Lua calls that may be open inside one another before the next fails with "stack overflow".</summary>
    public const int MaxCallDepth = 200;

    internal const string StackOverflow = "stack overflow";

    private CallFrame[] frames = new CallFrame[16];
    private int frameCount;

    internal void BeginPCall(int reference)
    {
        IntPtr L = mainL;
        // Recursion through callbacks must end as a Lua error that pcall catches, before either the Lua stack
        // or the native one runs out (both would end the process).
        ThrowIfInFastCall();
        if (frameCount >= MaxCallDepth || lua_checkstack(L, 24) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaException(StackOverflow);
        if (frameCount == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        ref CallFrame f = ref frames[frameCount++];
        f.OldTop = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        f.ArgBase = f.OldTop + 2;
    }

    internal void PCall()
    {
        IntPtr L = mainL;
        ref CallFrame f = ref frames[frameCount - 1];
        int nargs = lua_gettop(L) - f.ArgBase;
        if (lua_pcall(L, nargs, LUA_MULTRET, f.OldTop + 1) != 0)
        {
            // The frame stays open: every caller closes it with EndPCall in a finally, nested calls included.
            ThrowTop(f.OldTop);
        }
        f.Next = f.OldTop + 2;
    }

    /// <summary>Stack index of the next unread result of the innermost call.</summary>
    internal int NextResult()
    {
        ref CallFrame f = ref frames[frameCount - 1];
        return f.Next++;
    }

    internal int ResultCount
    {
        get
        {
            ref CallFrame f = ref frames[frameCount - 1];
            return lua_gettop(mainL) - (f.OldTop + 1);
        }
    }

    internal void EndPCall()
    {
        if (frameCount == 0) return;
        lua_settop(mainL, frames[--frameCount].OldTop);
        SafePoint();
    }

    /// <summary>After a protected call: the outermost one hands a heap past its limit to <see cref="CheckHeap"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SafePoint()
    {
        if (frameCount == 0 && heap != null && heap->Exceeded != 0) CheckHeap();
    }

    /// <summary>Throws the error on top (the traceback handler's output) after restoring the stack to top.</summary>
    internal void ThrowTop(int top)
    {
        string? text = HeapLimitText(lua_tostring(mainL, -1));
        lua_settop(mainL, top);
        SafePoint();
        throw LuaException.FromHandlerOutput(text);
    }

    /// <summary>A growth the limit refused fails with LuaJIT's memory error; scripts and logs are told which limit.</summary>
    private string? HeapLimitText(string? text)
    {
        if (text is null || heap == null || heap->Exceeded == 0) return text;
        return text.Replace(OutOfMemory, $"Lua heap limit of {heapLimit >> 20} MiB exceeded", StringComparison.Ordinal);
    }

    private const string OutOfMemory = "not enough memory";

    /// <summary>tostring(v) of the value at idx through __tostring, protected; never throws.</summary>
    internal string SafeToString(IntPtr L, int idx)
    {
        idx = AbsIndex(L, idx);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, toStringRef);
        lua_pushvalue(L, idx);
        string text = lua_pcall(L, 1, 1, top + 1) == 0 ? lua_tostring(L, -1) ?? "" : "(tostring failed: " + lua_tostring(L, -1) + ")";
        lua_settop(L, top);
        return text;
    }

    // ---- errors without exceptions ----

    internal void Report(string message)
    {
        try { ErrorReported?.Invoke(message); }
        catch (Exception e) { LuaLog.Error("error handler failed: " + e.Message); }
        LuaLog.Error(message);
    }

    // ---- references and releases ----

    internal bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Releases a registry reference now on the main thread, or later from anywhere else.</summary>
    internal void Unref(int reference)
    {
        if (reference <= 0 || disposed) return;
        // Inside a fast call the state is not to be touched: the release waits for the next collect.
        if (IsMainThread && LuaFast.Depth == 0) luaL_unref(mainL, LUA_REGISTRYINDEX, reference);
        else pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Queues a release; done by the next <see cref="Collect"/> on the main thread.</summary>
    internal void DelayUnref(int reference)
    {
        if (reference > 0 && !disposed) pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Number of releases waiting for the main thread.</summary>
    public int PendingReleases => pendingUnrefs.Count;

    /// <summary>Does the queued releases; the looper calls it every frame. Main thread only.</summary>
    public void Collect()
    {
        if (disposed || !IsMainThread) return;
        while (pendingUnrefs.TryDequeue(out int r)) luaL_unref(mainL, LUA_REGISTRYINDEX, r);
        SweepDelegateCache();
        CheckHeap();
    }

    /// <summary>A full Lua garbage collection (then the queued releases).</summary>
    public void LuaGC()
    {
        ThrowIfDisposed();
        Collect();
        lua_gc(mainL, LUA_GCCOLLECT, 0);
    }

    // ---- heap limit ----

    private HeapWatch* heap;
    private long heapLimit;
    private bool heapReported;

    /// <summary>
    /// Bytes the Lua heap may hold (0: no limit). An allocation that would pass it fails, and running Lua code
    /// fails with "Lua heap limit of N MiB exceeded" until managed code reaches a safe point (the end of an
    /// outermost call, a looper frame), which raises <see cref="HeapLimitExceeded"/> once; from then on a few
    /// headroom (a quarter of the limit, at least 4 MiB) lets the quit's callbacks run.
    /// </summary>
    public long HeapLimit
    {
        get => heapLimit;
        set
        {
            ThrowIfDisposed();
            heapLimit = Math.Max(0, value);
            if (heap != null) lb_heaplimit(heap, heapLimit / 1024.0);
        }
    }

    /// <summary>
    /// The heap reached <see cref="HeapLimit"/> (an allocation was refused): (limit, bytes in use then). Raised once
    /// per state.
    /// </summary>
    public event Action<long, long>? HeapLimitExceeded;

    /// <summary>Whether <see cref="HeapLimitExceeded"/> was raised.</summary>
    public bool HeapLimitReported => heapReported;

    /// <summary>A safe point: managed code is not inside a Lua call of its own.</summary>
    public void CheckHeap()
    {
        if (disposed || heap == null || heapLimit == 0 || !IsMainThread) return;
        if (lb_heapcheck(mainL, heap) == 0) return;
        long inUse = (long)lb_heapbytes(heap);
        // What the failed code left is garbage. Lua code runs again from here (handlers, the quit's callbacks),
        // and a later cycle that still ends past the limit stops it again.
        lua_gc(mainL, LUA_GCCOLLECT, 0);
        lb_heaprelease(mainL, heap);
        if (heapReported) return;
        heapReported = true;
        try { HeapLimitExceeded?.Invoke(heapLimit, inUse); }
        catch (Exception e) { LuaLog.Error("heap limit handler failed: " + e.Message); }
    }

    /// <summary>Bytes in use by Lua.</summary>
    public long LuaMemoryBytes => disposed ? 0 : lua_gc(mainL, LUA_GCCOUNT, 0) * 1024L + lua_gc(mainL, LUA_GCCOUNTB, 0);

    /// <summary>Kilobytes in use by Lua.</summary>
    public int LuaMemoryKB => disposed ? 0 : lua_gc(mainL, LUA_GCCOUNT, 0);

    /// <summary>Managed objects that Lua userdata currently stand for.</summary>
    public int ObjectCount => Objects.Count;

    internal void ThrowIfDisposed()
    {
        if (disposed) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
    }

    public void Dispose()
    {
        if (disposed) return;
        if (!IsMainThread) throw new InvalidOperationException("a Lua state is closed on its main thread");
        IntPtr L = mainL;
        lua_settop(L, 0);
        // Finalisers run during close and still need the object table and the pointer map.
        if (heap != null) lb_heapclosing(heap);
        lua_close(L);
        if (heap != null) lb_heapfree(heap);
        heap = null;
        disposed = true;
        Unregister(this);
        Objects.Clear();
        pendingUnrefs.Clear();
        ClearClasses();
        delegateCache.Clear();
        mainL = IntPtr.Zero;
    }

    // ---- small raw helpers ----

    internal static void lua_getglobalraw(IntPtr L, string name) => lua_rawgetfield(L, LUA_GLOBALSINDEX, name);

    internal static void lua_setglobalraw(IntPtr L, string name) => lua_rawsetfield(L, LUA_GLOBALSINDEX, name);

    /// <summary>Pushes a managed function (an unmanaged-callable static method that never throws) as a Lua function.</summary>
    public static void PushFunction(IntPtr L, delegate* unmanaged<IntPtr, int> fn) => lb_pushcsfunction(L, (IntPtr)fn, IntPtr.Zero);

    /// <summary>Pushes a managed delegate as a Lua function; its exceptions become Lua errors.</summary>
    public static void PushFunction(IntPtr L, LuaCSFunction fn) => lb_pushcsfunction(L, (IntPtr)(delegate* unmanaged<IntPtr, int>)&Builtins.DispatchDelegate, DelegateFunctions.Id(fn));
}

/// <summary>Delegates registered as Lua functions, by id (kept for the process: registrations are few).</summary>
internal static class DelegateFunctions
{
    private static LuaCSFunction[] items = new LuaCSFunction[64];
    private static int count = 1;
    private static readonly Dictionary<LuaCSFunction, int> ids = new();
    private static readonly object gate = new();

    public static IntPtr Id(LuaCSFunction fn)
    {
        lock (gate)
        {
            if (ids.TryGetValue(fn, out int id)) return id;
            if (count == items.Length)
            {
                var bigger = new LuaCSFunction[items.Length * 2];
                Array.Copy(items, bigger, items.Length);
                items = bigger;
            }
            id = count++;
            items[id] = fn;
            ids[fn] = id;
            return id;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaCSFunction? Get(IntPtr id)
    {
        var arr = items;
        long i = (long)id;
        return i > 0 && i < arr.Length ? arr[i] : null;
    }
}
