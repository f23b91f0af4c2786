using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The state of fast calls: static functions over numbers and booleans that Lua reaches through a LuaJIT FFI
/// call of an unmanaged-callers-only entry point instead of a Lua C function. An entry never lets an exception
/// cross the FFI boundary: it records it with <see cref="Fail"/>, and the Lua side raises it as the ordinary
/// path would. Main thread only, as all Lua.
/// </summary>
public static unsafe class LuaFast
{
    /// <summary>Fast calls running; while above zero nothing may call into a Lua state.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static int Depth;

    // Read by the Lua side after each call: one memory read when nothing failed.
    private static readonly int* failed = (int*)NativeMemory.AllocZeroed(sizeof(int));
    private static Exception? pending;

    internal const string Reentry = "a fast call cannot call back into Lua";

    /// <summary>Records the exception of a fast call; the Lua side raises it as a script error.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Fail(Exception e)
    {
        pending = e;
        *failed = 1;
    }

    internal static IntPtr FailedFlag => (IntPtr)failed;

    /// <summary>Raises the recorded exception as the ordinary path does (message, caller's position).</summary>
    [UnmanagedCallersOnly]
    internal static int RaisePending(IntPtr L)
    {
        var e = pending ?? new LuaException("fast call failed");
        pending = null;
        *failed = 0;
        return LuaStack.Raise(L, e);
    }

    /// <summary>
    /// Lua source of the factory of one signature: params "n" (number, passed as double) or "b" (boolean,
    /// passed as a byte), then ">" and the result ("n", "b" or nothing). The function it makes checks the count
    /// and the types and calls the entry point; anything else goes to the ordinary function with the arguments
    /// unchanged, named like the method so its argument errors name it too.
    /// </summary>
    internal static string? FactorySource(string signature, string name)
    {
        int arrow = signature.IndexOf('>');
        if (arrow < 0 || !IsLuaName(name)) return null;
        string ps = signature[..arrow], result = signature[(arrow + 1)..];
        if (ps.Any(c => c is not ('n' or 'b')) || result is not ("" or "n" or "b")) return null;
        string CType(char k) => k == 'n' ? "double" : "uint8_t";
        var args = Enumerable.Range(1, ps.Length).Select(i => "a" + i).ToList();
        var sb = new StringBuilder();
        sb.Append($"local {name}, ptr, flag, raise = ...\n");
        sb.Append("local ffi = require('ffi')\nlocal select, type = select, type\n");
        sb.Append($"local f = ffi.cast('{(result == "" ? "void" : CType(result[0]))} (*)({(ps.Length == 0 ? "void" : string.Join(", ", ps.Select(CType)))})', ptr)\n");
        sb.Append("local failed = ffi.cast('int32_t *', flag)\n");
        sb.Append("return function(...)\n");
        sb.Append($"  if select('#', ...) == {ps.Length} then\n");
        if (args.Count > 0) sb.Append($"    local {string.Join(", ", args)} = ...\n");
        string cond = args.Count == 0 ? "true" : string.Join(" and ", args.Select((a, i) => $"type({a}) == '{(ps[i] == 'n' ? "number" : "boolean")}'"));
        sb.Append($"    if {cond} then\n");
        string call = $"f({string.Join(", ", args.Select((a, i) => ps[i] == 'n' ? a : $"({a} and 1 or 0)"))})";
        sb.Append(result == "" ? $"      {call}\n" : $"      local r = {call}\n");
        sb.Append("      if failed[0] ~= 0 then return raise() end\n");
        sb.Append(result switch { "" => "      return\n", "n" => "      return r\n", _ => "      return r ~= 0\n" });
        sb.Append("    end\n  end\n");
        sb.Append(result == "" ? $"  {name}(...)\nend\n" : $"  local r = {name}(...)\n  return r\nend\n");
        return sb.ToString();
    }

    private static readonly HashSet<string> keywords = new()
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
        // Names the factory itself uses.
        "ptr", "flag", "raise", "ffi", "select", "type", "f", "failed", "r",
    };

    private static bool IsLuaName(string name)
        => name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
           && !keywords.Contains(name) && !(name[0] == 'a' && name.Length > 1 && name[1..].All(char.IsAsciiDigit));
}

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<string, int> fastFactories = new();
    private int raisePendingRef;
    private bool? ffiAvailable;

    /// <summary>
    /// Registers a static function with a fast path: <paramref name="fast"/> is an unmanaged-callers-only entry
    /// point of <paramref name="signature"/> (see <see cref="LuaFast"/>), called through the FFI when the
    /// arguments are exactly numbers and booleans of that signature; every other call goes to
    /// <paramref name="fn"/>, the ordinary function, so its overload rules and error texts hold. Without the
    /// FFI the ordinary function is registered alone.
    /// </summary>
    public void RegFunction(string name, delegate* unmanaged<IntPtr, int> fn, IntPtr fast, string signature)
    {
        RequireOpen();
        IntPtr L = mainL;
        int factory = FastFactory(signature, name);
        if (factory == 0 || fast == IntPtr.Zero)
        {
            RegFunction(name, fn);
            return;
        }
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, factory);
        PushFunction(L, fn);
        lua_pushlightuserdata(L, fast);
        lua_pushlightuserdata(L, LuaFast.FailedFlag);
        lua_rawgeti(L, LUA_REGISTRYINDEX, raisePendingRef);
        if (lua_pcall(L, 4, 1, top + 1) != 0)
        {
            string? err = lua_tostring(L, -1);
            lua_settop(L, top);
            LuaLog.Warning($"fast path of {name} not made: {err}");
            RegFunction(name, fn);
            return;
        }
        lua_remove(L, top + 1);
        lua_rawsetfield(L, -2, name);
    }

    /// <summary>The compiled factory of a signature (0 when there is none), one per signature and name.</summary>
    private int FastFactory(string signature, string name)
    {
        ffiAvailable ??= DoString("return (pcall(require, 'ffi'))", "=luabridge") is true;
        if (ffiAvailable != true) return 0;
        string key = signature + " " + name;
        if (fastFactories.TryGetValue(key, out int r)) return r;
        string? source = LuaFast.FactorySource(signature, name);
        if (source is null) return fastFactories[key] = 0;
        if (raisePendingRef == 0)
        {
            PushFunction(mainL, &LuaFast.RaisePending);
            raisePendingRef = luaL_ref(mainL, LUA_REGISTRYINDEX);
        }
        // The bridge's chunk name: errors skip these functions and point at the script's line.
        if (!LoadBuffer(mainL, Encoding.UTF8.GetBytes(source), "=luabridge", out string? error))
        {
            LuaLog.Warning($"fast path {signature} not compiled: {error}");
            return fastFactories[key] = 0;
        }
        return fastFactories[key] = luaL_ref(mainL, LUA_REGISTRYINDEX);
    }

    /// <summary>A fast call's entry point must not call back into the state (LuaJIT forbids it).</summary>
    private static void ThrowIfInFastCall()
    {
        if (LuaFast.Depth > 0) throw new LuaException(LuaFast.Reentry);
    }
}
