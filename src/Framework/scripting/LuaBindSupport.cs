using Engine;
using LuaBridge;

namespace Core.Lua;

/// <summary>Checks and conversions shared by the generated binding classes.</summary>
public static class LuaBindSupport
{
    /// <summary>
    /// The object whose variable is read or assigned: anything that is not a live object (nil, a class table,
    /// a collected or destroyed object) is "attempt to index {member} on a nil value".
    /// </summary>
    public static T CheckSelfVar<T>(IntPtr L, string member) where T : class
    {
        object? o = LuaStack.ToObject(L, 1);
        if (o is T v && (v is not EngineObject eo || EngineObject.IsAlive(eo))) return v;
        if (o is null || o is EngineObject) throw new LuaException($"attempt to index {member} on a nil value");
        throw LuaStack.ArgError(L, 1, LuaState.Get(L).GetClassName(typeof(T)));
    }

    /// <summary>A value record used as the object of a member (a copy; write it back after a change).</summary>
    public static T CheckSelfValue<T>(IntPtr L, string member) where T : struct
    {
        object? o = LuaStack.ToObject(L, 1);
        if (o is T v) return v;
        if (o is null) throw new LuaException($"attempt to index {member} on a nil value");
        throw LuaStack.ArgError(L, 1, LuaState.Get(L).GetClassName(typeof(T)));
    }

    /// <summary>The engine's object equality: the same object, or both absent or destroyed.</summary>
    public static bool EngineEquals(object? a, object? b)
    {
        var ea = a as EngineObject;
        var eb = b as EngineObject;
        bool aliveA = EngineObject.IsAlive(ea), aliveB = EngineObject.IsAlive(eb);
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(ea, eb);
    }

    /// <summary>The text form of an object; nil for an absent or destroyed one.</summary>
    public static void PushText(IntPtr L, object? o)
    {
        if (o is null || (o is EngineObject eo && !EngineObject.IsAlive(eo))) LuaStack.PushNil(L);
        else LuaStack.Push(L, o.ToString());
    }
}
