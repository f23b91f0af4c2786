/*
 * Entry points that Lua reaches through native function pointers, plus the private helpers they
 * share. Arguments are read from the Lua stack by position, and the return value is either the
 * number of results pushed or an error code from LuaStack.Error, LuaStack.Raise or RAISE_RAW. A
 * managed exception must not cross into native code, so bodies run inside a try that turns it into
 * such a code. Data that belongs to one Lua state is looked up through LuaState.Get(L), so nothing
 * is held here between calls.
 */
using System.Runtime.InteropServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The bridge's own functions that Lua calls. Each catches everything; errors are raised by the trampoline.</summary>
internal static unsafe class Builtins
{
    [UnmanagedCallersOnly]
    internal static int DispatchDelegate(IntPtr L)
    {
        try
        {
            // Upvalue 2 is the key to the managed function, which lets this one native entry serve
            // many closures. The result count or error code then comes from fn itself.
            var fn = DelegateFunctions.Get(lua_touserdata(L, lua_upvalueindex(2)));
            if (fn is null) return LuaStack.Error(L, "unknown managed function");
            return fn(L);
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>__gc of every userdata of ours: frees the object's slot so .NET can collect it.</summary>
    [UnmanagedCallersOnly]
    internal static int Gc(IntPtr L)
    {
        try
        {
            // Only a positive index names a slot to free; with zero or less the object table is
            // left alone.
            int idx = lb_clearobj(L, 1);
            if (idx > 0) LuaState.Get(L).Objects.Remove(idx);
        }
        catch (Exception e)
        {
            // A finalizer failure is logged, not raised to the script. The inner catch is needed
            // because an exception from the logger would otherwise escape into native code.
            try { LuaLog.Error("object release failed: " + e.Message); } catch { }
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    internal static int DefaultToString(IntPtr L)
    {
        try
        {
            object? o = LuaStack.ToObject(L, 1);
            // A null object has two causes with different texts: a userdata whose object was
            // collected, or no object at all. The destroyed engine object is tested next, before
            // its own ToString could run.
            if (o is null) lua_pushstring(L, LuaStack.IsCollected(L, 1) ? "collected object" : "nil");
            else if (o is Engine.EngineObject eo && !Engine.EngineObject.IsAlive(eo)) lua_pushstring(L, "null");
            else lua_pushstring(L, o.ToString() ?? o.GetType().FullName);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>package.loaders entry: "a.b" asks the file loader for "a/b"; chunks are named "@a/b.lua".</summary>
    [UnmanagedCallersOnly]
    internal static int Loader(IntPtr L)
    {
        try
        {
            string name = LuaStack.CheckString(L, 1) ?? "";
            string fileName = name.Replace('.', '/');
            byte[]? bytes;
            // Caught separately so that the error names the module; the outer catch would pass on
            // the exception alone.
            try { bytes = LuaFileLoader.Instance.ReadFile(fileName); }
            catch (Exception e)
            {
                return LuaStack.Error(L, $"error loading module '{name}': {e.Message}");
            }
            string withSuffix = LuaFileLoader.WithSuffix(fileName);
            if (bytes is null)
            {
                // Returned as a result, not raised: require gathers such strings from the loaders,
                // tries the next one, and fails with all of them only when none finds the module.
                lua_pushstring(L, $"\n\tno file '{withSuffix}' found by the file loader");
                return 1;
            }
            if (!LuaState.LoadBuffer(L, bytes, "@" + withSuffix, out string? err))
            {
                // A chunk that was found but does not compile must stop require. Returning 1 here
                // would make this text look like another "not found" note.
                lua_pushstring(L, $"error loading module '{name}' from file '{withSuffix}':\n\t{err}");
                return RAISE_RAW;
            }
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    internal static int Print(IntPtr L)
    {
        try
        {
            LuaLog.Info(lua_tostring(L, 1) ?? "");
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    internal static int ReportError(IntPtr L)
    {
        try
        {
            // The fallback covers the whole concatenation: an error value without text is reported
            // as its type name followed by " error object".
            string msg = lua_tostring(L, 1) ?? LuaStack.TypeNameAt(L, 1) + " error object";
            LuaState.Get(L).Report(msg);
            return 0;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>typeof(class table), typeof(object) or typeof("Full.Type.Name") -> System.Type (nil when unknown).</summary>
    [UnmanagedCallersOnly]
    internal static int TypeOf(IntPtr L)
    {
        try
        {
            // Stays null for other Lua types, such as numbers, so those give nil.
            Type? t = null;
            int type = lua_type(L, 1);
            if (type == (int)LuaTypes.LUA_TTABLE) t = LuaState.Get(L).TypeOfTable(lua_topointer(L, 1));
            else if (type == (int)LuaTypes.LUA_TUSERDATA) t = LuaStack.ToObject(L, 1) is { } o ? o as Type ?? o.GetType() : null;
            else if (type == (int)LuaTypes.LUA_TSTRING) t = FindType(lua_tostring(L, 1)!);
            LuaStack.Push(L, t);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    private static Type? FindType(string name)
    {
        // For a name without an assembly, Type.GetType searches only this assembly and the core
        // library, hence the scan below. If several loaded assemblies define the name, the first
        // one listed wins.
        var t = Type.GetType(name);
        if (t is not null) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = asm.GetType(name);
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>isnull(v): true for nil, a collected object and a destroyed engine object.</summary>
    [UnmanagedCallersOnly]
    internal static int IsNull(IntPtr L)
    {
        try
        {
            int type = lua_type(L, 1);
            // Zero is nil and -1 is a missing argument, so isnull() is true as well. The collected
            // case needs its own test because the last pattern does not match a null object.
            bool isNull = type <= 0
                || (type == (int)LuaTypes.LUA_TUSERDATA && LuaStack.IsCollected(L, 1))
                || (LuaStack.ToObject(L, 1) is Engine.EngineObject eo && !Engine.EngineObject.IsAlive(eo));
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    // ---- callbacks ----

    /// <summary>d + f: a callback combined with a Lua function (or another callback) of its type.</summary>
    [UnmanagedCallersOnly]
    internal static int DelegateAdd(IntPtr L)
    {
        try
        {
            var (d, other) = Operands(L);
            // Converted to the exact type of d, since Delegate.Combine rejects delegates of
            // different types.
            var add = LuaStack.CheckDelegate(L, other, d.GetType())!;
            // Entries of d come first in the call order even when the script wrote f + d.
            LuaStack.Push(L, Delegate.Combine(d, add));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>d - f: removes the first entry built from f (or equal to a callback).</summary>
    [UnmanagedCallersOnly]
    internal static int DelegateSub(IntPtr L)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not Delegate d) throw new LuaException("a callback can only be removed from a callback");
            Delegate? r;
            if (lua_type(L, 2) == (int)LuaTypes.LUA_TFUNCTION)
            {
                // The wrapper is needed only for the comparison and is disposed on leaving the
                // block. Taking f from the entries f, g, f leaves g, f.
                using var f = LuaStack.ToLuaFunction(L, 2);
                r = LuaDelegates.RemoveDelegate(d, f);
            }
            else if (LuaStack.ToObject(L, 2) is Delegate dg) r = LuaDelegates.RemoveDelegate(d, dg);
            else throw LuaStack.ArgError(L, 2, "function");
            // r is null once the only entry is removed, and d itself when nothing matched.
            LuaStack.Push(L, r);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>
    /// Finds the callback on either side and gives the stack position of the other operand: d + f
    /// yields 2, f + d yields 1. With two callbacks the left one is taken.
    /// </summary>
    private static (Delegate d, int other) Operands(IntPtr L)
    {
        if (LuaStack.ToObject(L, 1) is Delegate d1) return (d1, 2);
        if (LuaStack.ToObject(L, 2) is Delegate d2) return (d2, 1);
        throw new LuaException("callback expected");
    }

    [UnmanagedCallersOnly]
    internal static int DelegateEq(IntPtr L)
    {
        try
        {
            // Delegates compare by method and target, and Lua-backed targets by function and self
            // table, so separately created handles can be equal.
            lua_pushboolean(L, Equals(LuaStack.ToObject(L, 1), LuaStack.ToObject(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    /// <summary>Calling a callback handle from Lua: arguments converted to its parameters.</summary>
    [UnmanagedCallersOnly]
    internal static int DelegateCall(IntPtr L)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not Delegate d) throw new LuaException("callback expected");
            var invoke = d.GetType().GetMethod("Invoke")!;
            var ips = invoke.GetParameters();
            var args = new object?[ips.Length];
            // Position 1 is the callback itself, so parameter 0 is read from position 2. Extra
            // arguments are ignored.
            for (int i = 0; i < ips.Length; i++) args[i] = LuaStack.CheckOfType(L, i + 2, ips[i].ParameterType);
            object? r = d.DynamicInvoke(args);
            if (invoke.ReturnType == typeof(void)) return 0;
            LuaStack.Push(L, r);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    internal static int EventAdd(IntPtr L) => EventOpImpl(L, EventOp.Add);

    [UnmanagedCallersOnly]
    internal static int EventSub(IntPtr L) => EventOpImpl(L, EventOp.Sub);

    /// <summary>
    /// Nothing is subscribed here: the operation and callback are stored in the event object, which
    /// the event's setter later reads.
    /// </summary>
    private static int EventOpImpl(IntPtr L, EventOp op)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not EventObject ev) throw new LuaException("event expected on the left of + or -");
            ev.Op = op;
            ev.Func = LuaStack.CheckDelegate(L, 2, ev.EventType) ?? throw LuaStack.ArgError(L, 2, "function");
            // Drops the function so that the same event object is on top and becomes the value of
            // the expression.
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    // ---- enums ----

    [UnmanagedCallersOnly]
    internal static int EnumToInt(IntPtr L)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not Enum e) throw LuaStack.ArgError(L, 1, "enum");
            // Lua numbers are doubles, so values are exact up to 2^53 in magnitude.
            lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    internal static int EnumToString(IntPtr L)
    {
        try
        {
            lua_pushstring(L, LuaStack.ToObject(L, 1)?.ToString() ?? "nil");
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }

    [UnmanagedCallersOnly]
    internal static int EnumEq(IntPtr L)
    {
        try
        {
            // Boxed enums are equal only when both type and value match; equal numbers from two
            // enum types give false.
            lua_pushboolean(L, Equals(LuaStack.ToObject(L, 1), LuaStack.ToObject(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaStack.Raise(L, e); }
    }
}
