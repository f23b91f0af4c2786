using Core.Lua;
using Game;

// What the scripts see of scene presentation: the components they drive and the callbacks they build.
[assembly: LuaClass(typeof(CharacterWrapper),
    "SetActive", "SetAnimatorInteger", "GetAnimatorInteger", "GetAnimationLength", "PlayAnimator", "GetDummy", "GetBoxSize",
    "Dispose", "__eq", "__tostring", "AnimationFinishedEvent", "AnimatorSpeed", "EnableBox")]
[assembly: LuaClass(typeof(EffectWrapper),
    "Play", "Stop", "SetScale", "PlayAnimator", "Dispose", "__eq", "__tostring",
    "lifeTime", "particles", "animators", "animations", "skeAnimations", "trails", "autoStop", "playFinishedAction")]
[assembly: LuaClass(typeof(CameraOrbit),
    "RecordDefaultLocation", "__eq", "__tostring",
    "yawSensitivity", "pitchSensitivity", "pinchZoomSensitivity", "panningSensitivity", "smoothMotion", "smoothOrbitSpeed",
    "smoothZoomSpeed", "smoothPanningSpeed", "clampYaw", "clampPitch", "clampDistance", "targetPos", "orbitAction",
    "IdealYaw", "IdealPitch", "IdealDistance", "IdealPanOffset")]
[assembly: LuaClass(typeof(SpotMask),
    "SetColor", "SetMainCamera", "SetActive", "__eq", "__tostring",
    "spotCamera", "material", "distance", "maskColor", "curve", "speed")]
[assembly: LuaClass(typeof(RendererColor), "__eq", "__tostring", "MainColor")]
[assembly: LuaClass(typeof(AdjustUIWidgetZOrder), "Add", "Remove", "SetUpdateActive", "__eq", "__tostring")]
[assembly: LuaClass(typeof(SceneObjectPool), "Pop", "Push", "GetGroupObjectCount", "__eq", "__tostring", "Root")]
[assembly: LuaClass(typeof(VMCameraWrapper),
    "RecordLocation", "SetCutBlend", "SetIdleActive", "__eq", "__tostring", "Instance", "MainCamera", "VMBrain", "IdleVMCam")]
[assembly: LuaClass(typeof(CameraFeaturePlayer),
    "Initial", "Play", "Stop", "SetVMTransposerInfo", "Clear", "Dispose", "__eq", "__tostring", "playStateAction")]
[assembly: LuaClass(typeof(VideoWrapper),
    "SetZOrder", "Prepare", "Play", "Stop", "Dispose", "__eq", "__tostring",
    "finishedAction", "startAction", "errorAction", "prepareAction", "IsPlayed")]

[assembly: LuaCallback(typeof(PlayFinishedAction))]
[assembly: LuaCallback(typeof(FeatureStateAction))]
