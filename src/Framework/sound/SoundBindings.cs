using Core;
using Core.Lua;
using Core.Sound;

// What the scripts see of sound. Groups, players and play parameters stay on the C# side.
[assembly: LuaClass(typeof(SoundManager),
    "SetAssetManager", "AddSoundGroup", "GetSoundGroup", "ContainsSoundGroup", "SetGroupMute", "SetGroupVolume",
    "PauseGroup", "ResumeGroup", "StopGroup", "Play", "Pause", "Resume", "Stop", "Update", "StopAll",
    "New", "__tostring", "isAsync")]
// The base class is abstract here, so the scripts get no constructor for it.
[assembly: LuaClass(typeof(Singleton<SoundManager>), "GetInstance", "Dispose", "__tostring", "Instance", "Disposed")]
