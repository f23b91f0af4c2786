using Core.Lua;
using Engine;

// What the scripts see of the engine: the classes they need to build and move scene objects, read
// assets and query the application. src/Engine knows nothing of Lua, so its classes are declared here.
[assembly: LuaClass(typeof(Component),
    "GetComponent(Type)", "__eq", "__tostring", "gameObject", "transform", "name", "tag")]
[assembly: LuaClass(typeof(Transform),
    "SetParent", "SetPositionAndRotation", "SetLocalPositionAndRotation", "GetChild", "Find", "GetSiblingIndex",
    "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling", "DetachChildren", "IsChildOf",
    "TransformPoint", "InverseTransformPoint", "TransformDirection", "InverseTransformDirection",
    "Translate", "Rotate", "RotateAround", "LookAt", "__eq", "__tostring",
    "parent", "root", "childCount", "localPosition", "localRotation", "localScale", "localEulerAngles",
    "position", "rotation", "eulerAngles", "lossyScale", "forward", "right", "up")]
[assembly: LuaClass(typeof(Camera),
    "WorldToScreenPoint", "WorldToViewportPoint", "ViewportToScreenPoint", "ScreenToViewportPoint",
    "ScreenToWorldPoint", "ViewportToWorldPoint", "ResetAspect", "__eq", "__tostring",
    "main", "fieldOfView", "nearClipPlane", "farClipPlane", "orthographic", "orthographicSize", "depth",
    "cullingMask", "backgroundColor", "rect", "pixelRect", "pixelWidth", "pixelHeight", "aspect")]
[assembly: LuaClass(typeof(Material),
    "SetColor", "GetColor", "SetFloat", "GetFloat", "SetInt", "GetInt", "SetVector", "GetVector",
    "SetTexture", "GetTexture", "HasProperty", "EnableKeyword", "DisableKeyword", "IsKeywordEnabled",
    "CopyPropertiesFromMaterial", "New(Material)", "__eq", "__tostring",
    "color", "mainTexture", "mainTextureOffset", "mainTextureScale", "renderQueue")]
[assembly: LuaClass(typeof(Behaviour), "__eq", "__tostring", "enabled", "isActiveAndEnabled")]
[assembly: LuaClass(typeof(MonoBehaviour), "__eq", "__tostring")]
[assembly: LuaClass(typeof(GameObject),
    "SetActive", "AddComponent(Type)", "GetComponent(Type)", "GetComponent(string)", "GetComponents(Type)",
    "SendMessage", "BroadcastMessage", "GetInstanceID", "Find",
    "Instantiate<Engine.EngineObject>", "Destroy", "DestroyImmediate", "DontDestroyOnLoad",
    "New", "__eq", "__tostring",
    "name", "transform", "activeSelf", "activeInHierarchy", "layer", "tag", "isStatic")]
[assembly: LuaClass(typeof(Time),
    "deltaTime", "unscaledDeltaTime", "smoothDeltaTime", "time", "unscaledTime", "realtimeSinceStartup",
    "fixedTime", "fixedUnscaledTime", "fixedDeltaTime", "maximumDeltaTime", "frameCount", "timeScale")]
[assembly: LuaClass(typeof(Screen), "width", "height", "dpi", "sleepTimeout", "fullScreen", "orientation", "safeArea")]
[assembly: LuaClass(typeof(AsyncOperation), "__tostring", "isDone", "progress", "priority", "allowSceneActivation", "completed")]
[assembly: LuaClass(typeof(Texture), "__eq", "__tostring", "width", "height", "filterMode", "wrapMode")]
[assembly: LuaClass(typeof(TextAsset), "New(string)", "New(byte[])", "New()", "__eq", "__tostring", "bytes", "text")]
[assembly: LuaClass(typeof(AudioClip),
    "Create", "LoadAudioData", "UnloadAudioData", "__eq", "__tostring",
    "samples", "channels", "frequency", "length")]
[assembly: LuaClass(typeof(AudioType))]
[assembly: LuaClass(typeof(Application),
    "Quit", "OpenURL",
    "dataPath", "streamingAssetsPath", "persistentDataPath", "temporaryCachePath", "isEditor", "isMobilePlatform",
    "isPlaying", "isFocused", "platform", "productName", "companyName", "version", "identifier",
    "internetReachability", "runInBackground", "targetFrameRate", "logMessageReceived")]
[assembly: LuaClass(typeof(NetworkReachability))]
[assembly: LuaClass(typeof(ScriptableObject), "CreateInstance(Type)", "__eq", "__tostring")]

[assembly: LuaCallback(typeof(Application.LogCallback))]
[assembly: LuaCallback(typeof(Application.LowMemoryCallback))]
[assembly: LuaCallback(typeof(Engine.Events.EngineAction))]
[assembly: LuaCallback(typeof(Camera.CameraCallback))]
[assembly: LuaCallback(typeof(VideoPlayer.EventHandler))]
[assembly: LuaCallback(typeof(VideoPlayer.ErrorEventHandler))]
[assembly: LuaCallback(typeof(VideoPlayer.FrameReadyEventHandler))]

// Callback types of the class library over the class library's and the engine's types.
[assembly: LuaCallback(typeof(Action))]
[assembly: LuaCallback(typeof(Action<int>))]
[assembly: LuaCallback(typeof(Action<string>))]
[assembly: LuaCallback(typeof(Action<bool>))]
[assembly: LuaCallback(typeof(Action<AsyncOperation>))]
[assembly: LuaCallback(typeof(Action<Texture>))]
[assembly: LuaCallback(typeof(Action<Dictionary<Material, Material>>))]
[assembly: LuaCallback(typeof(Predicate<int>))]
[assembly: LuaCallback(typeof(Comparison<int>))]
[assembly: LuaCallback(typeof(Func<int, int>))]
[assembly: LuaCallback(typeof(Func<int, bool>))]
[assembly: LuaCallback(typeof(Func<bool>))]
[assembly: LuaCallback(typeof(Action<float>))]

// Containers of the class library.
[assembly: LuaClass(typeof(Dictionary<string, float>),
    "Add", "Remove(string)", "ContainsKey", "ContainsValue", "TryGetValue", "Clear", "New()", "__tostring", "Count")]
[assembly: LuaClass(typeof(KeyValuePair<string, float>), "New", "__tostring", "Key", "Value")]

// Animation and colliders of scene-presentation and map components.
[assembly: LuaClass(typeof(Animator),
    "SetInteger", "GetInteger", "SetFloat", "GetFloat", "SetBool", "GetBool", "Play", "StringToHash", "__eq", "__tostring",
    "speed")]
[assembly: LuaClass(typeof(BoxCollider), "__eq", "__tostring", "center", "size")]
[assembly: LuaClass(typeof(Collider), "__eq", "__tostring", "enabled", "isTrigger")]
[assembly: LuaClass(typeof(SystemInfo),
    "operatingSystem", "processorType", "processorCount", "systemMemorySize", "deviceModel", "deviceName", "deviceType",
    "graphicsDeviceName", "graphicsDeviceVendor", "graphicsDeviceVersion", "graphicsMemorySize", "maxTextureSize",
    "batteryLevel")]

// The virtual-camera package: a camera's targets, priority and lens, and its callbacks.
[assembly: LuaClass(typeof(VirtualCameras.VirtualCamera), "__eq", "__tostring", "Lens", "BecameLive", "StateUpdated")]
[assembly: LuaClass(typeof(VirtualCameras.LensSettings), "__tostring", "FieldOfView", "NearClipPlane", "FarClipPlane")]
[assembly: LuaClass(typeof(VirtualCameras.VirtualCameraBase), "__eq", "__tostring", "Priority", "Follow", "LookAt", "ParentCamera")]
[assembly: LuaCallback(typeof(VirtualCameras.VirtualCamera.BecameLiveHandler))]
[assembly: LuaCallback(typeof(VirtualCameras.VirtualCamera.StateUpdatedHandler))]
