using Core.Lua;
using LuaBridge;

namespace Core.FS;

/// <summary>The scripts' forms of a scene's <c>AddCompleted</c> and <c>RemoveCompleted</c>; the function receives the scene asset.</summary>
public static class SceneAssetExtension
{
    public static void AddCompleted(this SceneAsset scene, LuaFunction? func)
        => scene.CompletedEvent += ToLuaHelper.CreateLuaDelegate<LoadSceneAction>(func, null);

    public static void AddCompleted(this SceneAsset scene, LuaFunction? func, LuaTable? self)
        => scene.CompletedEvent += ToLuaHelper.CreateLuaDelegate<LoadSceneAction>(func, self);

    public static void RemoveCompleted(this SceneAsset scene, LuaFunction? func)
        => scene.completeAction = ToLuaHelper.RemoveLuaDelegate(scene.completeAction, func, null);

    public static void RemoveCompleted(this SceneAsset scene, LuaFunction? func, LuaTable? self)
        => scene.completeAction = ToLuaHelper.RemoveLuaDelegate(scene.completeAction, func, self);
}
