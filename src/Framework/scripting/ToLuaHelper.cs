using LuaBridge;

namespace Core.Lua;

/// <summary>Typed callbacks from a Lua function (and an optional self table, passed first), and their removal.</summary>
public static class ToLuaHelper
{
    private static bool Present(LuaBaseRef? r) => r is { IsAlive: true };

    /// <summary>
    /// The callback of type T for func, or for (func, self) when self is given; the same function (and self)
    /// always yields callbacks over the same Lua-backed target. No function gives the type's no-op callback.
    /// </summary>
    public static T CreateLuaDelegate<T>(LuaFunction? func, LuaTable? self) where T : Delegate
    {
        var f = Present(func) ? func : null;
        bool withSelf = Present(self);
        return (T)LuaDelegates.Create(typeof(T), f, withSelf ? self : null, withSelf);
    }

    /// <summary>The target the function's state caches for (func, self), or for func alone; null when there is none.</summary>
    public static LuaDelegate? GetLuaDelegate(LuaFunction? func, LuaTable? self)
    {
        if (!Present(func)) throw new LuaException("a Lua function is needed to find its callback");
        bool withSelf = Present(self);
        return func!.State.GetLuaDelegate(func, withSelf ? self : null, withSelf);
    }

    /// <summary>
    /// action without its first entry whose Lua-backed target is the cached one for (func, self); action itself
    /// when none matches. Nothing is released here.
    /// </summary>
    public static T? RemoveLuaDelegate<T>(T? action, LuaFunction? func, LuaTable? self) where T : Delegate
    {
        if (action is null) return null;
        var target = GetLuaDelegate(func, self);
        if (target is null) return action;
        var list = action.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Target is LuaDelegate ld && ld.Equals(target)) return (T?)Without(list, i);
        }
        return action;
    }

    // Exactly the one entry goes, even when equal entries follow it (Delegate.Remove would take the last).
    private static Delegate? Without(Delegate[] list, int at)
    {
        Delegate? result = null;
        for (int i = 0; i < list.Length; i++)
        {
            if (i != at) result = Delegate.Combine(result, list[i]);
        }
        return result;
    }
}
