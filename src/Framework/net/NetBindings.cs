using Core.Lua;
using Core.Net;

// What the scripts see of the server connection.
[assembly: LuaClass(typeof(Remote),
    "Initial", "Connect", "Reconnect", "Disconnect", "SendMessage", "StartHeartbeat", "Dispose", "New", "__tostring",
    "Name", "State")]
[assembly: LuaClass(typeof(RemoteManager), "Register", "Get", "Unregister", "New", "__tostring")]
