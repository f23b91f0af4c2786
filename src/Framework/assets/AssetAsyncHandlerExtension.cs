using Core.Lua;
using LuaBridge;

namespace Core.FS;

/// <summary>The scripts' forms of <c>AddCompleted</c> and <c>RemoveCompleted</c>: a Lua function (and self table) as the callback.</summary>
public static class AssetAsyncHandlerExtension
{
    public static void AddCompleted(this AssetAsyncHandler handle, LuaFunction? func)
        => handle.CompletedEvent += ToLuaHelper.CreateLuaDelegate<LoadAssetAction>(func, null);

    /// <summary>Subscribed after the callbacks already there; called as func(self, asset or nil, path) when self is given.</summary>
    public static void AddCompleted(this AssetAsyncHandler handle, LuaFunction? func, LuaTable? self)
        => handle.CompletedEvent += ToLuaHelper.CreateLuaDelegate<LoadAssetAction>(func, self);

    public static void RemoveCompleted(this AssetAsyncHandler handle, LuaFunction? func)
        => handle.completedAction = ToLuaHelper.RemoveLuaDelegate(handle.completedAction, func, null);

    /// <summary>Takes out the first callback built for the same function and table; nothing changes when there is none.</summary>
    public static void RemoveCompleted(this AssetAsyncHandler handle, LuaFunction? func, LuaTable? self)
        => handle.completedAction = ToLuaHelper.RemoveLuaDelegate(handle.completedAction, func, self);
}
