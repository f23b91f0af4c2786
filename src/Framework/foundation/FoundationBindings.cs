using Core;
using Core.Lua;

// What the scripts see of the foundation: logging, storage, utilities and the singleton bases of the
// script-visible managers.
[assembly: LuaClass(typeof(Logger),
    "SetConfig", "GetLogger", "Debug", "Info", "Warn", "Error", "Fatal",
    "DebugFormat", "InfoFormat", "WarnFormat", "ErrorFormat", "FatalFormat",
    StaticLib = true)]
[assembly: LuaClass(typeof(LocalStorage),
    "SetStorage", "DeleteAll", "DeleteKey", "HasKey", "GetBool", "GetFloat", "GetInt", "GetString",
    "SetBool", "SetFloat", "SetInt", "SetString",
    StaticLib = true)]
[assembly: LuaClass(typeof(UserLocalStorage),
    "SetUserId", "DeleteKey", "HasKey", "GetBool", "GetFloat", "GetInt", "GetString",
    "SetBool", "SetFloat", "SetInt", "SetString",
    StaticLib = true)]
[assembly: LuaClass(typeof(GameObjectUtil),
    "SetActive", "SetActiveScale", "SetScale", "SetParent", "SetLayer", "GetComponent(string,Type)",
    "SetLocalLocation", "SetLocation",
    StaticLib = true)]
[assembly: LuaClass(typeof(EngineUtil),
    "SetActiveScene", "GetRuntimePlatform", "UpdateEnvironment", "Quit", "SetCopyText", "GetCopyText",
    "GetProductName", "OpenUrl", "GetNetworkState", "isEditor", "isDebugBuild", "SkyBoxMaterial",
    StaticLib = true)]
// A Lua string is text: the byte overloads take byte-array objects.
[assembly: LuaClass(typeof(FileUtil),
    "ExistsDirectory", "DeleteDirectory", "CreateDirectory", "ExistsFile", "DeleteFile",
    "CreateFile(string,string)", "CreateFile(string,byte[])", "CopyFile", "MoveFile",
    "CopyDirectoryFiles(string,string,string)", "CopyDirectoryFiles(string,string,HashSet<string>)",
    "MoveDirectory", "ReadText", "GetFileMD5", "GetStringMD5",
    "GetFilesPath(string,string)", "GetFilesPath(string,HashSet<string>)",
    "GetFilesPathByExtensions", "GetSubDirectories", "Base64ToTexture2D", "Texture2DToBase64",
    StaticLib = true)]
[assembly: LuaClass(typeof(ProfilerUtil), "Begin", "End", StaticLib = true)]
[assembly: LuaClass(typeof(FileReadUtil), "Read", "ChainRead", "ReadText", "New", "__tostring")]

// Singleton bases. The base class is abstract here, so the scripts get no constructor for it.
[assembly: LuaClass(typeof(Singleton<Core.FS.ResourceManager>), "GetInstance", "Dispose", "__tostring", "Instance", "Disposed")]
[assembly: LuaClass(typeof(Singleton<Core.Net.RemoteManager>), "GetInstance", "Dispose", "__tostring", "Instance", "Disposed")]
