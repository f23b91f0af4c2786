using Core.FS;
using Core.Lua;

// What the scripts see of the asset file system.
[assembly: LuaClass(typeof(AssetManager),
    "SetAssetLoaderFunc", "TryGet", "Load(string,Type)", "Load(string)",
    "LoadAsync(string,Type,int)", "LoadAsync(string,int)", "LoadAsync(string)",
    "SetMaxAsyncCount", "Unload", "SetUnloadTag", "CleaUnloadTags", "Update", "UnloadUnused", "UnloadAll",
    "StopAsync", "HotReload", "Clear", "New", "__tostring",
    "State", "Pause", "Bundles", "AssetCount", "AssetIter", "TaskCount")]
[assembly: LuaClass(typeof(AssetObject),
    "Initial", "Release", "Get()", "Require(object)", "Unrequire", "CheckInvalidOwners", "LoadBundleAllAssets",
    "UnloadBundle", "ToString", "New", "__tostring",
    "DontUnload", "RefPool", "Raw", "Path", "AssetMode", "IsDispose", "IsUnused")]
[assembly: LuaClass(typeof(AssetAsyncHandler),
    "AddCompleted(LuaFunction,LuaTable)", "AddCompleted(LoadAssetAction)", "AddCompleted(LuaFunction)",
    "RemoveCompleted(LuaFunction,LuaTable)", "RemoveCompleted(LoadAssetAction)", "RemoveCompleted(LuaFunction)",
    "Dispose", "Equals", "GetHashCode", "ToString", "New", "__tostring",
    "Id", "Path", "IsCompleted", "completedAction", "Asset", "Task", "CompletedEvent",
    Extensions = new[] { typeof(AssetAsyncHandlerExtension) })]
[assembly: LuaClass(typeof(SceneAsset),
    "SetCeateFromBuildFunc", "Create", "CreateFromLocalFile", "CreateFromBuildSettings", "Load", "LoadAsync",
    "Unload", "Active", "Dispose", "SetNodesParent", "AddIgnoreSetParentNode", "SetNodesEnable",
    "AddIgnoreActiveNode", "GetChildNode",
    "AddCompleted(LuaFunction,LuaTable)", "AddCompleted(LoadSceneAction)", "AddCompleted(LuaFunction)",
    "RemoveCompleted(LuaFunction,LuaTable)", "RemoveCompleted(LoadSceneAction)", "RemoveCompleted(LuaFunction)",
    "New", "__eq", "__tostring",
    "autoActive", "completeAction", "ScenePath", "SceneName", "CompletedEvent",
    Extensions = new[] { typeof(SceneAssetExtension) })]
[assembly: LuaClass(typeof(ResourceManager),
    "Get", "Update", "Clear", "HotReload", "PreloadShaderVariants", "New", "__tostring", "TaskCount", "Pause")]
[assembly: LuaClass(typeof(AssetBundlePath),
    "GetBundleName(string)", "ASSETBUNDLE_EXTENSION", "PersistentDataPath", "StreamingAssetsPath", "UpdateAssetsPath",
    "InternalAssetsPath", "DownloadPath", "PlatformName",
    StaticLib = true)]

[assembly: LuaCallback(typeof(LoadAssetAction))]
[assembly: LuaCallback(typeof(LoadSceneAction))]
[assembly: LuaCallback(typeof(System.Func<AssetManager, System.Collections.Generic.List<IAssetLoader>>))]
[assembly: LuaCallback(typeof(System.Func<string, SceneAsset>))]
