using Core;

// What the scripts see of the developer console. The typed command overloads stay on the C# side:
// scripts register commands through LuaConsole.
[assembly: Core.Lua.LuaClass(typeof(Core.Console),
    "GetCommand", "Startup", "Shutdown",
    "AddCommand(string,string,Action)", "AddCommand(string,string,Delegate)",
    "AddInstanceCommand", "AddInstanceCommands", "AddStaticCommand", "AddStaticCommands",
    "RemoveCommand(string,Action)", "RemoveCommand(string,Delegate)",
    "RemoveInstanceCommand", "RemoveStaticCommand", "RemoveInstanceCommands", "RemoveStaticCommands",
    "AddUserInfo", "RemoveUserInfo", "AddCustomItem",
    "New", "__tostring", "IsEnable", "Visible", "SwitchEvent")]
[assembly: Core.Lua.LuaClass(typeof(LuaConsole), "AddCommand", "RemoveCommand", "New", "__tostring")]
[assembly: Core.Lua.LuaClass(typeof(Core.Log.ConsoleItemInfo), "New", "__tostring", "title", "expanded", "refreshInterval", "Text")]
[assembly: Core.Lua.LuaClass(typeof(Dictionary<string, object>),
    "Add", "Remove(string)", "ContainsKey", "Clear", "New()", "__tostring", "Count")]
[assembly: Core.Lua.LuaCallback(typeof(Action<Dictionary<string, object>>))]
