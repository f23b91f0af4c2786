using Core;

// What the scripts see of the developer console. The typed command overloads stay on the C# side:
// scripts register commands through LuaConsole.
[assembly: Core.Lua.LuaClass(typeof(Core.Console),
    "GetCommand", "Startup", "Shutdown",
    "AddCommand(string,string,Action)", "AddCommand(string,string,Delegate)",
    "AddInstanceCommand", "AddInstanceCommands", "AddStaticCommand", "AddStaticCommands",
    "RemoveCommand(string,Action)", "RemoveCommand(string,Delegate)",
    "RemoveInstanceCommand", "RemoveStaticCommand", "RemoveInstanceCommands", "RemoveStaticCommands",
    "New", "__tostring", "IsEnable", "Visible", "SwitchEvent")]
[assembly: Core.Lua.LuaClass(typeof(LuaConsole), "AddCommand", "RemoveCommand", "New", "__tostring")]
