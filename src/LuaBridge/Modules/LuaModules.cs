using System.Runtime.InteropServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Open functions (luaopen_*) of the native modules a state offers, for <see cref="LuaState.OpenLibs"/>.</summary>
public static unsafe class LuaModules
{
    private static IntPtr cjson, cjsonSafe, lpeg;

    /// <summary>The protocol-buffer module "pb" (this bridge's).</summary>
    public static IntPtr luaopen_pb => (IntPtr)(delegate* unmanaged<IntPtr, int>)&PbModule.Open;

    /// <summary>The binary packing module "struct" (this bridge's).</summary>
    public static IntPtr luaopen_struct => (IntPtr)(delegate* unmanaged<IntPtr, int>)&StructModule.Open;

    /// <summary>LPeg from Debian's lua-lpeg.</summary>
    public static IntPtr luaopen_lpeg => lpeg != IntPtr.Zero ? lpeg : lpeg = LuaApi.ModuleExport("lpeg.so", "luaopen_lpeg");

    /// <summary>lua-cjson from Debian's lua-cjson.</summary>
    public static IntPtr luaopen_cjson => cjson != IntPtr.Zero ? cjson : cjson = LuaApi.ModuleExport("cjson.so", "luaopen_cjson");

    public static IntPtr luaopen_cjson_safe => cjsonSafe != IntPtr.Zero ? cjsonSafe : cjsonSafe = LuaApi.ModuleExport("cjson.so", "luaopen_cjson_safe");

    /// <summary>Makes a module table as luaL_register does: global name and package.loaded[name]; leaves it pushed.</summary>
    internal static void Register(IntPtr L, string name, params (string name, IntPtr fn)[] functions)
    {
        lua_createtable(L, 0, functions.Length);
        foreach (var (n, fn) in functions)
        {
            lb_pushcsfunction(L, fn, IntPtr.Zero);
            lua_rawsetfield(L, -2, n);
        }
        lua_rawgetfield(L, LUA_REGISTRYINDEX, "_LOADED");
        if (lua_istable(L, -1))
        {
            lua_pushvalue(L, -2);
            lua_rawsetfield(L, -2, name);
        }
        lua_pop(L, 1);
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, LUA_GLOBALSINDEX, name);
    }
}
