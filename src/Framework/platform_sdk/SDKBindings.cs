using Core;
using Core.Lua;
using Core.SDK;

// What the scripts see of the platform SDKs: the facade only; the services stay on the C# side.
[assembly: LuaClass(typeof(SDKManager),
    "Login", "Logout", "SwitchAccount", "Pay", "SubmitInfo", "GetBundleIdentifier", "SetUserId", "SetUserSceneTag",
    "RequestPermission", "New", "__tostring")]
// The base class is abstract here, so the scripts get no constructor for it.
[assembly: LuaClass(typeof(Singleton<SDKManager>), "GetInstance", "Dispose", "__tostring", "Instance", "Disposed")]
