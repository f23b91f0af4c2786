/*
 * Binds LuaJIT's C API and a native bridge library to static methods, and adds helpers that move
 * text, bytes and table fields between .NET and the Lua stack. A module initializer installs the
 * import resolver, so the first call into a library goes through Resolve, which loads LuaJIT with
 * global symbols, and loads it before the bridge. Both handles are cached under one lock. Runtime
 * marshalling is off for the assembly, so signatures take raw pointers and plain values, and the
 * helpers do the text encoding themselves. Libc supplies dlopen, because NativeLibrary.Load has no
 * option for global symbols.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

[assembly: DisableRuntimeMarshalling]

namespace LuaBridge.Native;

/// <summary>Lua type tags.</summary>
public enum LuaTypes
{
    /// <summary>
    /// The values are what lua_type returns, so they must keep these numbers. lua_isnoneornil also
    /// relies on the order: only LUA_TNONE (-1) and LUA_TNIL (0) are at or below zero.
    /// </summary>
    LUA_TNONE = -1,
    LUA_TNIL = 0,
    LUA_TBOOLEAN = 1,
    LUA_TLIGHTUSERDATA = 2,
    LUA_TNUMBER = 3,
    LUA_TSTRING = 4,
    LUA_TTABLE = 5,
    LUA_TFUNCTION = 6,
    LUA_TUSERDATA = 7,
    LUA_TTHREAD = 8,
}

/// <summary>A state's heap watch (Native/luabridge.c); managed code reads its flag only.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct HeapWatch
{
    /// <summary>
    /// Fields are read through a native pointer, so their order and sizes must match the C struct:
    /// LimitKB at offset 0, then the three ints at 8, 12 and 16.
    /// </summary>
    public double LimitKB;
    /// <summary>
    /// Volatile makes each managed read go to memory, so a loop that polls the flag sees a change
    /// made by native code.
    /// </summary>
    public volatile int Exceeded;
    public int Closing;
    public int Paused;
}

/// <summary>
/// The LuaJIT C API and the bridge's native helpers. Functions marked with SuppressGCTransition
/// neither allocate nor run metamethods, so they can never re-enter managed code.
/// Only call raising functions (gettable, settable, concat, call, error...) from C frames or under lua_pcall.
/// </summary>
public static unsafe class LuaApi
{
    /// <summary>
    /// Stack indices at or below this value are pseudo-indices. They do not move with the stack
    /// top, so the index helpers below leave them as they are.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// LUA_OK to LUA_ERRERR are the status codes of lua_pcall, lua_resume and luaL_loadbuffer.
    /// LUA_YIELD is not an error: it means that a resumed coroutine is suspended.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the bytes left over, so heap size is
    /// count * 1024 + countb: 3 and 100 make 3172 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value. Both constants are negative, and luaL_unref
    /// ignores negative references, so a field holding either can be released without a check.
    /// </summary>
    public const int LUA_REFNIL = -1;
    public const int LUA_NOREF = -2;

    /// <summary>Return value of a managed function: raise the value on top, prefixed with the caller's position.</summary>
    public const int RAISE_WHERE = -1;
    /// <summary>Return value of a managed function: raise the value on top unchanged.</summary>
    public const int RAISE_RAW = -2;

    /// <summary>
    /// Upvalues sit just below the globals pseudo-index: upvalue 1 is -10003 and upvalue 2 is
    /// -10004.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    private const string Lua = "luajit";
    private const string Bridge = "luabridge";

    /// <summary>
    /// Zero until the library is loaded, then set once under loadLock and kept for the life of the
    /// process, as is BridgeHandle.
    /// </summary>
    internal static IntPtr LuaJitHandle { get; private set; }
    internal static IntPtr BridgeHandle { get; private set; }

    // The resolver must be in place before the first call into LuaJIT, whichever type makes it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        // The runtime accepts one resolver per assembly and throws on a second registration, so
        // further library names belong in Resolve.
        NativeLibrary.SetDllImportResolver(typeof(LuaApi).Assembly, Resolve);
    }

    /// <summary>
    /// Guards both handles. EnsureBridge calls EnsureLuaJit while holding it, which works because a
    /// C# lock can be taken again by the same thread.
    /// </summary>
    private static readonly object loadLock = new();

    /// <summary>
    /// Maps the names used in the DllImport attributes to handles. Returning zero hands any other
    /// name back to the runtime's default search. The libc branch must not depend on the Lua
    /// branches, since EnsureLuaJit itself needs dlopen from libc.
    /// </summary>
    private static IntPtr Resolve(string name, Assembly asm, DllImportSearchPath? path)
    {
        if (name == Lua) return EnsureLuaJit();
        if (name == Bridge) return EnsureBridge();
        if (name == "libc") return NativeLibrary.Load("libc.so.6");
        return IntPtr.Zero;
    }

    /// <summary>Loads LuaJIT with its symbols global, so C modules (which do not link it) resolve against it.</summary>
    internal static IntPtr EnsureLuaJit()
    {
        lock (loadLock)
        {
            if (LuaJitHandle != IntPtr.Zero) return LuaJitHandle;
            string[] names = { "libluajit-5.1.so.2", "libluajit-5.1.so" };
            foreach (var n in names)
            {
                // RTLD_NOW binds all symbols at load, so a missing one fails here and not in some
                // later call. If both names fail, the exception carries the message for the last
                // one tried.
                IntPtr h = Libc.dlopen(n, Libc.RTLD_NOW | Libc.RTLD_GLOBAL);
                if (h != IntPtr.Zero) { LuaJitHandle = h; return h; }
            }
            throw new DllNotFoundException("LuaJIT (libluajit-5.1.so.2) could not be loaded: " + Libc.LastError());
        }
    }

    /// <summary>
    /// Returns the cached handle or loads the bridge from the assembly's own directory, then from
    /// the application's base directory. LuaJIT is loaded first so that its symbols are already
    /// global when the bridge is bound.
    /// </summary>
    internal static IntPtr EnsureBridge()
    {
        lock (loadLock)
        {
            if (BridgeHandle != IntPtr.Zero) return BridgeHandle;
            EnsureLuaJit();
            foreach (var dir in new[] { Path.GetDirectoryName(typeof(LuaApi).Assembly.Location), AppContext.BaseDirectory })
            {
                // Assembly.Location is empty for an assembly in a single-file bundle or loaded
                // from memory, which leaves only the base directory to try.
                if (string.IsNullOrEmpty(dir)) continue;
                string p = Path.Combine(dir, "libluabridge.so");
                if (File.Exists(p)) { BridgeHandle = NativeLibrary.Load(p); return BridgeHandle; }
            }
            throw new DllNotFoundException("libluabridge.so was not found beside " + typeof(LuaApi).Assembly.Location);
        }
    }

    /// <summary>A native module's exported open function (for example luaopen_cjson in lua/5.1/cjson.so).</summary>
    internal static IntPtr ModuleExport(string file, string symbol)
    {
        // The module takes its lua_ symbols from the process's global scope, so binding it with
        // RTLD_NOW would fail if LuaJIT were not there yet.
        EnsureLuaJit();
        // The order decides which copy is used when several are installed. The first existing file
        // wins: if that one fails to load, the method throws and does not go on to the next
        // directory.
        string[] dirs = { "/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/local/lib/lua/5.1", "/usr/lib/lua/5.1" };
        foreach (var d in dirs)
        {
            string p = Path.Combine(d, file);
            if (!File.Exists(p)) continue;
            IntPtr h = Libc.dlopen(p, Libc.RTLD_NOW | Libc.RTLD_GLOBAL);
            if (h == IntPtr.Zero) throw new DllNotFoundException($"{p}: {Libc.LastError()}");
            // Throws EntryPointNotFoundException if the module lacks the symbol. The module stays
            // loaded, because nothing here closes the handle, so the returned address remains
            // valid.
            return NativeLibrary.GetExport(h, symbol);
        }
        throw new DllNotFoundException($"Lua module {file} was not found (Debian package lua-cjson / lua-lpeg)");
    }

    // ---- state ----
    [DllImport(Lua)] public static extern IntPtr luaL_newstate();
    [DllImport(Lua)] public static extern void lua_close(IntPtr L);
    [DllImport(Lua)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lua)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lua)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    [DllImport(Lua)] public static extern int lua_gc(IntPtr L, int what, int data);

    // ---- stack ----
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>Grows the stack in a protected call of its own; never collects nor calls back.</summary>
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int sz);
    [DllImport(Lua)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    /// <summary>
    /// A negative top counts from the current one, so popping 1 is settop(-2) and popping 0 is
    /// settop(-1), which changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    // ---- reads ----
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_isstring(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_isuserdata(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);
    [DllImport(Lua), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern long lua_tointeger(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>Converts a number in place (allocates), hence no SuppressGCTransition.</summary>
    [DllImport(Lua)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lua), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);

    // ---- pushes ----
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    /// <summary>
    /// Lua numbers are doubles, so a long beyond 2^53 in magnitude may come back rounded.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Copies len bytes, zeros included, into a Lua string, so the buffer may be reused at once.
    /// The lua_pushstring overload taking a pointer stops at the first zero byte instead.
    /// </summary>
    [DllImport(Lua)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lua)] public static extern void lua_pushstring(IntPtr L, byte* s);
    [DllImport(Lua)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lua)] public static extern int lua_pushthread(IntPtr L);

    // ---- tables (raw forms never run metamethods) ----
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    /// <summary>
    /// A write may grow the table and so allocate, which is why the raw writes keep the normal GC
    /// transition while the raw reads suppress it.
    /// </summary>
    [DllImport(Lua)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lua)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lua)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lua)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint sz);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lua)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>May raise for an invalid key; only used while walking a table without changing it.</summary>
    [DllImport(Lua)] public static extern int lua_next(IntPtr L, int idx);
    /// <summary>Raises through metamethods: only on tables known to have no metatable, or from C.</summary>
    [DllImport(Lua)] public static extern void lua_getfield(IntPtr L, int idx, byte* k);
    [DllImport(Lua)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);

    // ---- calls ----
    [DllImport(Lua)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lua)] public static extern int lua_resume(IntPtr L, int narg);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lua)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    /// <summary>
    /// Pops the value on top and stores it in table t. The slot keeps the value alive until
    /// luaL_unref is called with the same table and number.
    /// </summary>
    [DllImport(Lua)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lua)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lua)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    // ---- bridge helpers (Native/luabridge.c) ----
    [DllImport(Bridge)] public static extern void lb_pushcsfunction(IntPtr L, IntPtr fn, IntPtr extra);
    [DllImport(Bridge)] public static extern void lb_initclass(IntPtr L, byte* name);
    [DllImport(Bridge)] public static extern void lb_setclassname(IntPtr L, int t, byte* name);
    [DllImport(Bridge)] public static extern void lb_setbase(IntPtr L, int t);
    [DllImport(Bridge)] public static extern void lb_setaccessor(IntPtr L, int t, byte* name, int which);
    [DllImport(Bridge), SuppressGCTransition] public static extern int lb_toobjindex(IntPtr L, int idx);
    [DllImport(Bridge), SuppressGCTransition] public static extern int lb_isobj(IntPtr L, int idx);
    [DllImport(Bridge), SuppressGCTransition] public static extern int lb_pushcachedobj(IntPtr L, int index, int uboxref);
    [DllImport(Bridge)] public static extern void lb_pushnewobj(IntPtr L, int index, int mtref, int uboxref);
    [DllImport(Bridge), SuppressGCTransition] public static extern int lb_clearobj(IntPtr L, int idx);
    [DllImport(Bridge), SuppressGCTransition] public static extern void lb_setobjindex(IntPtr L, int idx, int index);
    [DllImport(Bridge)] public static extern void lb_pushfields(IntPtr L, int mtref, int kind, double* v);
    [DllImport(Bridge)] public static extern void lb_pushbounds(IntPtr L, int mtref, int vecref, double* v);
    [DllImport(Bridge), SuppressGCTransition] public static extern int lb_hasmeta(IntPtr L, int idx, int mtref);
    [DllImport(Bridge), SuppressGCTransition] public static extern int lb_tofields(IntPtr L, int idx, int mtref, int kind, double* v);
    [DllImport(Bridge), SuppressGCTransition] public static extern int lb_tobounds(IntPtr L, int idx, int mtref, int vecref, double* v);
    [DllImport(Bridge)] public static extern IntPtr lb_helper(int which);
    [DllImport(Bridge)] public static extern void lb_initstate(IntPtr L);
    [DllImport(Bridge), SuppressGCTransition] public static extern IntPtr lb_mainthread(IntPtr L);
    [DllImport(Bridge)] public static extern byte* lb_funcname(IntPtr L);
    [DllImport(Bridge)] public static extern int lb_ismethodcall(IntPtr L);
    /// <summary>
    /// Returns a pointer to the native structure and not a copy, so reading Exceeded through it
    /// sees the current value. It must not be used after lb_heapfree.
    /// </summary>
    [DllImport(Bridge)] public static extern HeapWatch* lb_heapinit(IntPtr L);
    [DllImport(Bridge), SuppressGCTransition] public static extern void lb_heaplimit(HeapWatch* h, double kb);
    [DllImport(Bridge)] public static extern int lb_heapcheck(IntPtr L, HeapWatch* h);
    [DllImport(Bridge)] public static extern void lb_heaprelease(IntPtr L, HeapWatch* h);
    [DllImport(Bridge), SuppressGCTransition] public static extern double lb_heapbytes(HeapWatch* h);
    [DllImport(Bridge), SuppressGCTransition] public static extern void lb_heapclosing(HeapWatch* h);
    [DllImport(Bridge)] public static extern void lb_heapfree(HeapWatch* h);

    // ---- managed conveniences ----

    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == (int)LuaTypes.LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= 0;
    public static bool lua_istable(IntPtr L, int idx) => lua_type(L, idx) == (int)LuaTypes.LUA_TTABLE;
    public static bool lua_isfunction(IntPtr L, int idx) => lua_type(L, idx) == (int)LuaTypes.LUA_TFUNCTION;
    public static void lua_pushbool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Pushes s as UTF-8, or nil for null, so the stack grows by one either way. The length is
    /// passed explicitly, so zero characters inside the text survive.
    /// </summary>
    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        // GetMaxByteCount is 3 * (length + 1), so strings of up to 169 characters (510 bytes at
        // most) use the stack buffer. From 170 characters (513) on, an array is allocated, which
        // bounds stack use.
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer. The address of p then serves as a non-null
        // one, and nothing is read through it because the length is 0.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (numbers are converted), or null for any other value.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        // The type check comes first because lua_tolstring turns a number in the stack slot into a
        // string. Do not call this on a key during a lua_next walk: a numeric key would change and
        // break the traversal.
        if (t != (int)LuaTypes.LUA_TSTRING && t != (int)LuaTypes.LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // Bytes that are not valid UTF-8 become replacement characters, so binary data should go
        // through lua_tobytes. The checked cast throws for a length above int.MaxValue.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// Copies the string's bytes unchanged into a new array that outlives the Lua value. Types are
    /// treated as in lua_tostring: a number is converted in its slot, and other values give null.
    /// </summary>
    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != (int)LuaTypes.LUA_TSTRING && t != (int)LuaTypes.LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Field read for tables the bridge made itself (no metatable, so nothing can raise).</summary>
    public static void lua_rawgetfield(IntPtr L, int idx, string key)
    {
        // The index is made absolute before the key is pushed, as the push shifts relative ones.
        // With 5 values on the stack, -1 becomes 5 and still names the table once the key is at 6.
        // lua_rawget then replaces the key with the value, or nil if absent.
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        lua_pushstring(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>Raw field write: t[key] = value on top (popped).</summary>
    public static void lua_rawsetfield(IntPtr L, int idx, string key)
    {
        // A relative idx is counted with the value already on the stack: with the table just below
        // the value and a top of 5, -2 becomes 4.
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        lua_pushstring(L, key);
        // lua_rawset expects the key below the value, but the key was pushed last, so it is moved
        // under the value. Both are then popped.
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>
    /// Takes a stack index, unlike the C function of this name, which takes a type tag. Full and
    /// light userdata share one name, and tags outside the enum, such as LuaJIT's cdata, give "?".
    /// </summary>
    public static string lua_typename(IntPtr L, int idx) => ((LuaTypes)lua_type(L, idx)) switch
    {
        LuaTypes.LUA_TNONE => "no value",
        LuaTypes.LUA_TNIL => "nil",
        LuaTypes.LUA_TBOOLEAN => "boolean",
        LuaTypes.LUA_TLIGHTUSERDATA => "userdata",
        LuaTypes.LUA_TNUMBER => "number",
        LuaTypes.LUA_TSTRING => "string",
        LuaTypes.LUA_TTABLE => "table",
        LuaTypes.LUA_TFUNCTION => "function",
        LuaTypes.LUA_TUSERDATA => "userdata",
        LuaTypes.LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>
    /// Turns a relative index into one that stays valid while values are pushed: with a top of 5,
    /// -2 becomes 4. Positive indices, zero and pseudo-indices come back unchanged.
    /// </summary>
    public static int AbsIndex(IntPtr L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
}

/// <summary>
/// Thin wrappers over the C library's dynamic loader, used where a library must be opened with
/// chosen flags. The signatures take byte pointers because string marshalling is off for the
/// assembly, so dlopen encodes the name itself and LastError decodes the message.
/// </summary>
internal static unsafe class Libc
{
    /// <summary>
    /// These are the Linux values. Combined, they make 0x102.
    /// </summary>
    public const int RTLD_NOW = 2;
    public const int RTLD_GLOBAL = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")] private static extern IntPtr dlopen_raw(byte* file, int mode);
    [DllImport("libc", EntryPoint = "dlerror")] private static extern byte* dlerror();

    public static IntPtr dlopen(string file, int mode)
    {
        // C reads the name up to a zero byte, which GetBytes does not add, so it is appended here.
        // The array is pinned only for the duration of the call.
        byte[] b = System.Text.Encoding.UTF8.GetBytes(file + "\0");
        fixed (byte* p = b) return dlopen_raw(p, mode);
    }

    public static string LastError()
    {
        // Reading dlerror also clears it, so call this once, straight after a failure on the same
        // thread. With no error pending it returns null, which becomes an empty string.
        byte* e = dlerror();
        return e == null ? "" : Marshal.PtrToStringUTF8((IntPtr)e) ?? "";
    }
}
