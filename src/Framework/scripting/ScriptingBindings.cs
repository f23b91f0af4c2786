using Core;
using Core.Lua;

// The script helpers of the Lua host.
[assembly: LuaClass(typeof(LuaHttpUtil),
    "Get(string,LuaFunction)", "Get(string,LuaFunction,LuaTable)",
    "Post(string,string,LuaFunction)", "Post(string,string,LuaFunction,LuaTable)", "New", "__tostring")]
[assembly: LuaClass(typeof(LuaFileReadUtil), "Read", "ChainRead", "New", "__tostring")]
