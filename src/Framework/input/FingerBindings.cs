using Core;
using Core.Finger;
using Core.Lua;
using Game;

// What the scripts see of touch input: the gesture events, the drag-to-pan target and the callbacks they take.
[assembly: LuaClass(typeof(FingerEventManager),
    "SetActive", "SetRayCamera", "New", "__tostring", "ignoreUI",
    "OnTapTargetEvent", "OnLongPressTargetEvent", "OnDragTargetEvent", "OnFingerDragEvent", "OnTwoFingerDragEvent",
    "OnFingerPinchEvent")]
// The base class is abstract here, so the scripts get no constructor for it.
[assembly: LuaClass(typeof(Singleton<FingerEventManager>), "GetInstance", "Dispose", "__tostring", "Instance", "Disposed")]
[assembly: LuaClass(typeof(FingerDragTarget), "SetSize", "__eq", "__tostring", "smoothSpeed")]

[assembly: LuaCallback(typeof(TapTargetAction))]
[assembly: LuaCallback(typeof(LongPressTargetAction))]
[assembly: LuaCallback(typeof(DragTargetAction))]
[assembly: LuaCallback(typeof(FingerDragAction))]
[assembly: LuaCallback(typeof(FingerPinchAction))]
