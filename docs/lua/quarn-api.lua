---@meta
-- The framework's script API for the Lua language server (add this folder to its workspace library).
-- Generated from the binding declarations; do not edit: run tools/gen-api-docs after changing them.

System = {}

System.Collections = {}

System.Collections.Generic = {}

Engine = {}

Engine.Events = {}

Engine.Camera = {}

Engine.Application = {}

Engine.VideoPlayer = {}

Gui = {}

Gui.Transition = {}

Core = {}

Core.Log = {}

Core.FS = {}

Core.Net = {}

Core.Sound = {}

Core.SDK = {}

Core.Map = {}

Core.UI = {}

Core.Finger = {}

VirtualCameras = {}

VirtualCameras.VirtualCamera = {}

Game = {}

---@alias System.Action fun()

---Makes a System.Action from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action
function System.Action(func, self) end

---@alias System.Action_int fun(obj: integer)

---Makes a System.Action_int from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_int
function System.Action_int(func, self) end

---@alias System.Action_string fun(obj: string)

---Makes a System.Action_string from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_string
function System.Action_string(func, self) end

---@alias System.Action_bool fun(obj: boolean)

---Makes a System.Action_bool from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_bool
function System.Action_bool(func, self) end

---@alias System.Action_Engine_AsyncOperation fun(obj: Engine.AsyncOperation)

---Makes a System.Action_Engine_AsyncOperation from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_Engine_AsyncOperation
function System.Action_Engine_AsyncOperation(func, self) end

---@alias System.Action_Engine_Texture fun(obj: Engine.Texture)

---Makes a System.Action_Engine_Texture from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_Engine_Texture
function System.Action_Engine_Texture(func, self) end

---@alias System.Predicate_Core_Map_MapNode fun(obj: Core.Map.MapNode): boolean

---Makes a System.Predicate_Core_Map_MapNode from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Predicate_Core_Map_MapNode
function System.Predicate_Core_Map_MapNode(func, self) end

---@alias System.Action_Core_Map_MapNode fun(obj: Core.Map.MapNode)

---Makes a System.Action_Core_Map_MapNode from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_Core_Map_MapNode
function System.Action_Core_Map_MapNode(func, self) end

---@alias System.Comparison_Core_Map_MapNode fun(x: Core.Map.MapNode, y: Core.Map.MapNode): integer

---Makes a System.Comparison_Core_Map_MapNode from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Comparison_Core_Map_MapNode
function System.Comparison_Core_Map_MapNode(func, self) end

---@alias System.Action_System_Collections_Generic_Dictionary_Engine_Material_Engine_Material fun(obj: any)

---Makes a System.Action_System_Collections_Generic_Dictionary_Engine_Material_Engine_Material from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_System_Collections_Generic_Dictionary_Engine_Material_Engine_Material
function System.Action_System_Collections_Generic_Dictionary_Engine_Material_Engine_Material(func, self) end

---@alias System.Action_System_Collections_Generic_Dictionary_string_object fun(obj: System.Collections.Generic.Dictionary_string_object)

---Makes a System.Action_System_Collections_Generic_Dictionary_string_object from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_System_Collections_Generic_Dictionary_string_object
function System.Action_System_Collections_Generic_Dictionary_string_object(func, self) end

---@alias System.Predicate_int fun(obj: integer): boolean

---Makes a System.Predicate_int from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Predicate_int
function System.Predicate_int(func, self) end

---@alias System.Comparison_int fun(x: integer, y: integer): integer

---Makes a System.Comparison_int from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Comparison_int
function System.Comparison_int(func, self) end

---@alias System.Func_int_int fun(arg: integer): integer

---Makes a System.Func_int_int from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Func_int_int
function System.Func_int_int(func, self) end

---@alias System.Func_int_bool fun(arg: integer): boolean

---Makes a System.Func_int_bool from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Func_int_bool
function System.Func_int_bool(func, self) end

---@alias System.Func_bool fun(): boolean

---Makes a System.Func_bool from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Func_bool
function System.Func_bool(func, self) end

---@alias System.Action_float fun(obj: number)

---Makes a System.Action_float from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Action_float
function System.Action_float(func, self) end

---@alias System.Func_Core_FS_AssetManager_System_Collections_Generic_List_Core_FS_IAssetLoader fun(arg: Core.FS.AssetManager): any[]

---Makes a System.Func_Core_FS_AssetManager_System_Collections_Generic_List_Core_FS_IAssetLoader from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Func_Core_FS_AssetManager_System_Collections_Generic_List_Core_FS_IAssetLoader
function System.Func_Core_FS_AssetManager_System_Collections_Generic_List_Core_FS_IAssetLoader(func, self) end

---@alias System.Func_string_Core_FS_SceneAsset fun(arg: string): Core.FS.SceneAsset

---Makes a System.Func_string_Core_FS_SceneAsset from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return System.Func_string_Core_FS_SceneAsset
function System.Func_string_Core_FS_SceneAsset(func, self) end

---@class System.Collections.Generic.Dictionary_string_float
---@field Count integer read-only
System.Collections.Generic.Dictionary_string_float = {}

---@return System.Collections.Generic.Dictionary_string_float
function System.Collections.Generic.Dictionary_string_float.New() end

---@param key string
---@param value number
function System.Collections.Generic.Dictionary_string_float:Add(key, value) end

---@param key string
---@return boolean
function System.Collections.Generic.Dictionary_string_float:Remove(key) end

---@param key string
---@return boolean
function System.Collections.Generic.Dictionary_string_float:ContainsKey(key) end

---@param value number
---@return boolean
function System.Collections.Generic.Dictionary_string_float:ContainsValue(value) end

---@param key string
---@return boolean
---@return number
function System.Collections.Generic.Dictionary_string_float:TryGetValue(key) end

function System.Collections.Generic.Dictionary_string_float:Clear() end

---@class System.Collections.Generic.Dictionary_string_object
---@field Count integer read-only
System.Collections.Generic.Dictionary_string_object = {}

---@return System.Collections.Generic.Dictionary_string_object
function System.Collections.Generic.Dictionary_string_object.New() end

---@param key string
---@param value any
function System.Collections.Generic.Dictionary_string_object:Add(key, value) end

---@param key string
---@return boolean
function System.Collections.Generic.Dictionary_string_object:Remove(key) end

---@param key string
---@return boolean
function System.Collections.Generic.Dictionary_string_object:ContainsKey(key) end

function System.Collections.Generic.Dictionary_string_object:Clear() end

---@class System.Collections.Generic.KeyValuePair_string_float
---@field Key string read-only
---@field Value number read-only
System.Collections.Generic.KeyValuePair_string_float = {}

---@overload fun(key: string, value: number): System.Collections.Generic.KeyValuePair_string_float
---@return System.Collections.Generic.KeyValuePair_string_float
function System.Collections.Generic.KeyValuePair_string_float.New() end

---@class System.Collections.Generic.List_Core_Map_MapNode
---@field Count integer read-only
System.Collections.Generic.List_Core_Map_MapNode = {}

---@return System.Collections.Generic.List_Core_Map_MapNode
function System.Collections.Generic.List_Core_Map_MapNode.New() end

---@param item Core.Map.MapNode
---@return boolean
function System.Collections.Generic.List_Core_Map_MapNode:Contains(item) end

---@param item Core.Map.MapNode
---@return integer
function System.Collections.Generic.List_Core_Map_MapNode:IndexOf(item) end

---@param match System.Predicate_Core_Map_MapNode
---@return Core.Map.MapNode
function System.Collections.Generic.List_Core_Map_MapNode:Find(match) end

---@param match System.Predicate_Core_Map_MapNode
---@return System.Collections.Generic.List_Core_Map_MapNode
function System.Collections.Generic.List_Core_Map_MapNode:FindAll(match) end

---@param match System.Predicate_Core_Map_MapNode
---@return integer
function System.Collections.Generic.List_Core_Map_MapNode:FindIndex(match) end

---@param match System.Predicate_Core_Map_MapNode
---@return boolean
function System.Collections.Generic.List_Core_Map_MapNode:Exists(match) end

---@param action System.Action_Core_Map_MapNode
function System.Collections.Generic.List_Core_Map_MapNode:ForEach(action) end

---@param comparison System.Comparison_Core_Map_MapNode
function System.Collections.Generic.List_Core_Map_MapNode:Sort(comparison) end

---@return Core.Map.MapNode[]
function System.Collections.Generic.List_Core_Map_MapNode:ToArray() end

function System.Collections.Generic.List_Core_Map_MapNode:Clear() end

---@class Engine.Component
---@field gameObject Engine.GameObject read-only
---@field transform Engine.Transform read-only
---@field name string
---@field tag string
Engine.Component = {}

---@param type any
---@return Engine.Component
function Engine.Component:GetComponent(type) end

---@class Engine.Transform : Engine.Component
---@field parent Engine.Transform
---@field root Engine.Transform read-only
---@field childCount integer read-only
---@field localPosition Vector3
---@field localRotation Quaternion
---@field localScale Vector3
---@field localEulerAngles Vector3
---@field position Vector3
---@field rotation Quaternion
---@field eulerAngles Vector3
---@field lossyScale Vector3 read-only
---@field forward Vector3
---@field right Vector3
---@field up Vector3
Engine.Transform = {}

---@overload fun(self: Engine.Transform, newParent: Engine.Transform, worldPositionStays: boolean)
---@param newParent Engine.Transform
function Engine.Transform:SetParent(newParent) end

---@param pos Vector3
---@param rot Quaternion
function Engine.Transform:SetPositionAndRotation(pos, rot) end

---@param pos Vector3
---@param rot Quaternion
function Engine.Transform:SetLocalPositionAndRotation(pos, rot) end

---@param index integer
---@return Engine.Transform
function Engine.Transform:GetChild(index) end

---@param path string
---@return Engine.Transform
function Engine.Transform:Find(path) end

---@return integer
function Engine.Transform:GetSiblingIndex() end

---@param index integer
function Engine.Transform:SetSiblingIndex(index) end

function Engine.Transform:SetAsFirstSibling() end

function Engine.Transform:SetAsLastSibling() end

function Engine.Transform:DetachChildren() end

---@param other Engine.Transform
---@return boolean
function Engine.Transform:IsChildOf(other) end

---@param p Vector3
---@return Vector3
function Engine.Transform:TransformPoint(p) end

---@param p Vector3
---@return Vector3
function Engine.Transform:InverseTransformPoint(p) end

---@param d Vector3
---@return Vector3
function Engine.Transform:TransformDirection(d) end

---@param d Vector3
---@return Vector3
function Engine.Transform:InverseTransformDirection(d) end

---@overload fun(self: Engine.Transform, x: number, y: number, z: number, relativeTo?: any)
---@param translation Vector3
---@param relativeTo? any
function Engine.Transform:Translate(translation, relativeTo) end

---@overload fun(self: Engine.Transform, x: number, y: number, z: number, relativeTo?: any)
---@overload fun(self: Engine.Transform, axis: Vector3, angle: number, relativeTo?: any)
---@param eulers Vector3
---@param relativeTo? any
function Engine.Transform:Rotate(eulers, relativeTo) end

---@param point Vector3
---@param axis Vector3
---@param angle number
function Engine.Transform:RotateAround(point, axis, angle) end

---@overload fun(self: Engine.Transform, target: Engine.Transform, worldUp: Vector3)
---@overload fun(self: Engine.Transform, worldPosition: Vector3)
---@overload fun(self: Engine.Transform, worldPosition: Vector3, worldUp: Vector3)
---@param target Engine.Transform
function Engine.Transform:LookAt(target) end

---@class Engine.Camera : Engine.Behaviour
---@field main Engine.Camera read-only
---@field fieldOfView number
---@field nearClipPlane number
---@field farClipPlane number
---@field orthographic boolean
---@field orthographicSize number
---@field depth number
---@field cullingMask integer
---@field backgroundColor Color
---@field rect Rect
---@field pixelRect Rect
---@field pixelWidth integer read-only
---@field pixelHeight integer read-only
---@field aspect number
Engine.Camera = {}

---@param position Vector3
---@return Vector3
function Engine.Camera:WorldToScreenPoint(position) end

---@param position Vector3
---@return Vector3
function Engine.Camera:WorldToViewportPoint(position) end

---@param position Vector3
---@return Vector3
function Engine.Camera:ViewportToScreenPoint(position) end

---@param position Vector3
---@return Vector3
function Engine.Camera:ScreenToViewportPoint(position) end

---@param position Vector3
---@return Vector3
function Engine.Camera:ScreenToWorldPoint(position) end

---@param position Vector3
---@return Vector3
function Engine.Camera:ViewportToWorldPoint(position) end

function Engine.Camera:ResetAspect() end

---@class Engine.Material
---@field color Color
---@field mainTexture Engine.Texture
---@field mainTextureOffset Vector2
---@field mainTextureScale Vector2
---@field renderQueue integer
Engine.Material = {}

---@param source Engine.Material
---@return Engine.Material
function Engine.Material.New(source) end

---@param name string
---@param value Color
function Engine.Material:SetColor(name, value) end

---@param name string
---@return Color
function Engine.Material:GetColor(name) end

---@param name string
---@param value number
function Engine.Material:SetFloat(name, value) end

---@param name string
---@return number
function Engine.Material:GetFloat(name) end

---@param name string
---@param value integer
function Engine.Material:SetInt(name, value) end

---@param name string
---@return integer
function Engine.Material:GetInt(name) end

---@param name string
---@param value Vector4
function Engine.Material:SetVector(name, value) end

---@param name string
---@return Vector4
function Engine.Material:GetVector(name) end

---@param name string
---@param value Engine.Texture
function Engine.Material:SetTexture(name, value) end

---@param name string
---@return Engine.Texture
function Engine.Material:GetTexture(name) end

---@param name string
---@return boolean
function Engine.Material:HasProperty(name) end

---@param keyword string
function Engine.Material:EnableKeyword(keyword) end

---@param keyword string
function Engine.Material:DisableKeyword(keyword) end

---@param keyword string
---@return boolean
function Engine.Material:IsKeywordEnabled(keyword) end

---@param source Engine.Material
function Engine.Material:CopyPropertiesFromMaterial(source) end

---@class Engine.Behaviour : Engine.Component
---@field enabled boolean
---@field isActiveAndEnabled boolean read-only
Engine.Behaviour = {}

---@class Engine.MonoBehaviour : Engine.Behaviour
Engine.MonoBehaviour = {}

---@class Engine.GameObject
---@field name string
---@field transform Engine.Transform read-only
---@field activeSelf boolean read-only
---@field activeInHierarchy boolean read-only
---@field layer integer
---@field tag string
---@field isStatic boolean
Engine.GameObject = {}

---@overload fun(name: string): Engine.GameObject
---@overload fun(name: string, ...: any): Engine.GameObject
---@return Engine.GameObject
function Engine.GameObject.New() end

---@param value boolean
function Engine.GameObject:SetActive(value) end

---@param type any
---@return Engine.Component
function Engine.GameObject:AddComponent(type) end

---@overload fun(self: Engine.GameObject, typeName: string): Engine.Component
---@param type any
---@return Engine.Component
function Engine.GameObject:GetComponent(type) end

---@param type any
---@return Engine.Component[]
function Engine.GameObject:GetComponents(type) end

---@param methodName string
---@param arg? any
function Engine.GameObject:SendMessage(methodName, arg) end

---@param methodName string
---@param arg? any
function Engine.GameObject:BroadcastMessage(methodName, arg) end

---@return integer
function Engine.GameObject:GetInstanceID() end

---@param name string
---@return Engine.GameObject
function Engine.GameObject.Find(name) end

---@overload fun(original: any, parent: Engine.Transform, worldPositionStays?: boolean): any
---@param original any
---@return any
function Engine.GameObject.Instantiate(original) end

---@param obj any
function Engine.GameObject.Destroy(obj) end

---@param obj any
function Engine.GameObject.DestroyImmediate(obj) end

---@param target any
function Engine.GameObject.DontDestroyOnLoad(target) end

---@class Engine.Time
---@field deltaTime number read-only
---@field unscaledDeltaTime number read-only
---@field smoothDeltaTime number read-only
---@field time number read-only
---@field unscaledTime number read-only
---@field realtimeSinceStartup number read-only
---@field fixedTime number read-only
---@field fixedUnscaledTime number read-only
---@field fixedDeltaTime number
---@field maximumDeltaTime number
---@field frameCount integer read-only
---@field timeScale number
Engine.Time = {}

---@class Engine.Screen
---@field width integer read-only
---@field height integer read-only
---@field dpi number
---@field sleepTimeout integer
---@field fullScreen boolean
---@field orientation any
---@field safeArea Rect
Engine.Screen = {}

---@class Engine.AsyncOperation
---@field isDone boolean read-only
---@field progress number read-only
---@field priority integer
---@field allowSceneActivation boolean
---@field completed System.Action_Engine_AsyncOperation event: obj.completed = obj.completed + f
Engine.AsyncOperation = {}

---@class Engine.Animator : Engine.MonoBehaviour
---@field speed number
Engine.Animator = {}

---@param name string
---@param value integer
function Engine.Animator:SetInteger(name, value) end

---@param name string
---@return integer
function Engine.Animator:GetInteger(name) end

---@param name string
---@param value number
function Engine.Animator:SetFloat(name, value) end

---@param name string
---@return number
function Engine.Animator:GetFloat(name) end

---@param name string
---@param value boolean
function Engine.Animator:SetBool(name, value) end

---@param name string
---@return boolean
function Engine.Animator:GetBool(name) end

---@param stateName string
---@param layer? integer
---@param normalizedTime? number
function Engine.Animator:Play(stateName, layer, normalizedTime) end

---@param name string
---@return integer
function Engine.Animator.StringToHash(name) end

---@class Engine.Texture
---@field width integer read-only
---@field height integer read-only
---@field filterMode any
---@field wrapMode any
Engine.Texture = {}

---@class Engine.TextAsset
---@field bytes string read-only
---@field text string read-only
Engine.TextAsset = {}

---@overload fun(bytes: string): Engine.TextAsset
---@overload fun(): Engine.TextAsset
---@param text string
---@return Engine.TextAsset
function Engine.TextAsset.New(text) end

---@class Engine.AudioClip
---@field samples integer read-only
---@field channels integer read-only
---@field frequency integer read-only
---@field length number read-only
Engine.AudioClip = {}

---@param name string
---@param lengthSamples integer
---@param channels integer
---@param frequency integer
---@param stream boolean
---@return Engine.AudioClip
function Engine.AudioClip.Create(name, lengthSamples, channels, frequency, stream) end

---@return boolean
function Engine.AudioClip:LoadAudioData() end

---@return boolean
function Engine.AudioClip:UnloadAudioData() end

---@enum Engine.AudioType
Engine.AudioType = {
    UNKNOWN = 0,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}

---@param n integer
---@return Engine.AudioType
function Engine.AudioType.IntToEnum(n) end

---@class Engine.SystemInfo
---@field operatingSystem string read-only
---@field processorType string read-only
---@field processorCount integer read-only
---@field systemMemorySize integer read-only
---@field deviceModel string read-only
---@field deviceName string read-only
---@field deviceType any read-only
---@field graphicsDeviceName string
---@field graphicsDeviceVendor string
---@field graphicsDeviceVersion string
---@field graphicsMemorySize integer
---@field maxTextureSize integer
---@field batteryLevel number read-only
Engine.SystemInfo = {}

---@class Engine.BoxCollider : Engine.Collider
---@field center Vector3
---@field size Vector3
Engine.BoxCollider = {}

---@class Engine.Collider : Engine.Component
---@field enabled boolean
---@field isTrigger boolean
Engine.Collider = {}

---@class Engine.Application
---@field dataPath string read-only
---@field streamingAssetsPath string read-only
---@field persistentDataPath string read-only
---@field temporaryCachePath string read-only
---@field isEditor boolean read-only
---@field isMobilePlatform boolean read-only
---@field isPlaying boolean read-only
---@field isFocused boolean read-only
---@field platform any read-only
---@field productName string read-only
---@field companyName string read-only
---@field version string read-only
---@field identifier string read-only
---@field internetReachability Engine.NetworkReachability read-only
---@field runInBackground boolean
---@field targetFrameRate integer
---@field logMessageReceived Engine.Application.LogCallback event: Engine.Application.logMessageReceived = Engine.Application.logMessageReceived + f
Engine.Application = {}

---@overload fun(exitCode: integer)
function Engine.Application.Quit() end

---@param url string
function Engine.Application.OpenURL(url) end

---@enum Engine.NetworkReachability
Engine.NetworkReachability = {
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

---@param n integer
---@return Engine.NetworkReachability
function Engine.NetworkReachability.IntToEnum(n) end

---@class Engine.ScriptableObject
Engine.ScriptableObject = {}

---@param type any
---@return Engine.ScriptableObject
function Engine.ScriptableObject.CreateInstance(type) end

---@alias Engine.Events.EngineAction fun()

---Makes a Engine.Events.EngineAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Engine.Events.EngineAction
function Engine.Events.EngineAction(func, self) end

---@alias Engine.Camera.CameraCallback fun(cam: Engine.Camera)

---Makes a Engine.Camera.CameraCallback from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Engine.Camera.CameraCallback
function Engine.Camera.CameraCallback(func, self) end

---@alias Engine.Application.LogCallback fun(condition: string, stackTrace: string, type: any)

---Makes a Engine.Application.LogCallback from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Engine.Application.LogCallback
function Engine.Application.LogCallback(func, self) end

---@alias Engine.Application.LowMemoryCallback fun()

---Makes a Engine.Application.LowMemoryCallback from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Engine.Application.LowMemoryCallback
function Engine.Application.LowMemoryCallback(func, self) end

---@alias Engine.VideoPlayer.EventHandler fun(source: any)

---Makes a Engine.VideoPlayer.EventHandler from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Engine.VideoPlayer.EventHandler
function Engine.VideoPlayer.EventHandler(func, self) end

---@alias Engine.VideoPlayer.ErrorEventHandler fun(source: any, message: string)

---Makes a Engine.VideoPlayer.ErrorEventHandler from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Engine.VideoPlayer.ErrorEventHandler
function Engine.VideoPlayer.ErrorEventHandler(func, self) end

---@alias Engine.VideoPlayer.FrameReadyEventHandler fun(source: any, frameIdx: integer)

---Makes a Engine.VideoPlayer.FrameReadyEventHandler from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Engine.VideoPlayer.FrameReadyEventHandler
function Engine.VideoPlayer.FrameReadyEventHandler(func, self) end

---@class Gui.Dispatcher
Gui.Dispatcher = {}

---@return Gui.Dispatcher
function Gui.Dispatcher.New() end

---@overload fun(self: Gui.Dispatcher, type: string, callback: Gui.EventCallback1)
---@param type string
---@param callback Gui.EventCallback0
function Gui.Dispatcher:AddEventListener(type, callback) end

---@overload fun(self: Gui.Dispatcher, type: string, callback: Gui.EventCallback1)
---@param type string
---@param callback Gui.EventCallback0
function Gui.Dispatcher:RemoveEventListener(type, callback) end

---@param type? string
function Gui.Dispatcher:RemoveEventListeners(type) end

---@param type string
---@return boolean
function Gui.Dispatcher:HasEventListener(type) end

---@param type string
---@param data? any
---@return boolean
function Gui.Dispatcher:DispatchEvent(type, data) end

---@param type string
---@param data? any
---@param input? Gui.InputEvent
---@return boolean
function Gui.Dispatcher:BubbleEvent(type, data, input) end

---@param type string
---@return Gui.EventListener
function Gui.Dispatcher:GetListener(type) end

---@class Gui.Widget : Gui.Dispatcher
---@field id string read-only
---@field name string
---@field data any
---@field packageItem Gui.PackageItem read-only
---@field visual Gui.Visual read-only
---@field parent Gui.PanelWidget read-only
---@field group Gui.GroupWidget
---@field isDisposed boolean read-only
---@field sourceWidth integer
---@field sourceHeight integer
---@field initWidth integer
---@field initHeight integer
---@field minWidth number
---@field minHeight number
---@field maxWidth number
---@field maxHeight number
---@field x number
---@field y number
---@field width number
---@field height number
---@field xy Vector2
---@field size Vector2
---@field actualWidth number read-only
---@field actualHeight number read-only
---@field scaleX number
---@field scaleY number
---@field pivotX number
---@field pivotY number
---@field rotation number
---@field alpha number
---@field grayed boolean
---@field visible boolean
---@field onStage boolean read-only
---@field touchable boolean
---@field sortingOrder integer
---@field relationsOf Gui.Relations read-only
---@field resourceURL string read-only
---@field draggable boolean
---@field onClick Gui.EventListener read-only
---@field onTouchBegin Gui.EventListener read-only
---@field onTouchMove Gui.EventListener read-only
---@field onTouchEnd Gui.EventListener read-only
---@field onRollOver Gui.EventListener read-only
---@field onRollOut Gui.EventListener read-only
---@field onDragStart Gui.EventListener read-only
---@field onDragMove Gui.EventListener read-only
---@field onDragEnd Gui.EventListener read-only
---@field onFocusIn Gui.EventListener read-only
---@field onFocusOut Gui.EventListener read-only
---@field onKeyDown Gui.EventListener read-only
---@field onSizeChanged Gui.EventListener read-only
---@field onPositionChanged Gui.EventListener read-only
Gui.Widget = {}

---@return Gui.Widget
function Gui.Widget.New() end

---@param xv number
---@param yv number
function Gui.Widget:SetXY(xv, yv) end

---@overload fun(self: Gui.Widget, w: number, h: number, ignorePivot: boolean)
---@param w number
---@param h number
function Gui.Widget:SetSize(w, h) end

---@param sx number
---@param sy number
function Gui.Widget:SetScale(sx, sy) end

---@param px number
---@param py number
---@param asAnchor? boolean
function Gui.Widget:SetPivot(px, py, asAnchor) end

---@param restraint? boolean
function Gui.Widget:Center(restraint) end

function Gui.Widget:MakeFullScreen() end

function Gui.Widget:RemoveFromParent() end

---@param p Vector2
---@return Vector2
function Gui.Widget:LocalToGlobal(p) end

---@param p Vector2
---@return Vector2
function Gui.Widget:GlobalToLocal(p) end

function Gui.Widget:Dispose() end

---@class Gui.Visual
---@field touchDisabled boolean
Gui.Visual = {}

---@class Gui.PanelWidget : Gui.Widget
---@field numChildren integer read-only
---@field overflow any
---@field scrollPane Gui.ScrollPane read-only
---@field opaque boolean
---@field contentBounds Rect read-only
Gui.PanelWidget = {}

---@return Gui.PanelWidget
function Gui.PanelWidget.New() end

---@param child Gui.Widget
---@return Gui.Widget
function Gui.PanelWidget:AddChild(child) end

---@param child Gui.Widget
---@param index integer
---@return Gui.Widget
function Gui.PanelWidget:AddChildAt(child, index) end

---@param child Gui.Widget
---@param dispose? boolean
---@return Gui.Widget
function Gui.PanelWidget:RemoveChild(child, dispose) end

---@param index integer
---@param dispose? boolean
---@return Gui.Widget
function Gui.PanelWidget:RemoveChildAt(index, dispose) end

---@param dispose? boolean
function Gui.PanelWidget:RemoveChildren(dispose) end

---@param index integer
---@return Gui.Widget
function Gui.PanelWidget:GetChildAt(index) end

---@param childName string
---@return Gui.Widget
function Gui.PanelWidget:GetChild(childName) end

---@param childId string
---@return Gui.Widget
function Gui.PanelWidget:GetChildById(childId) end

---@param path string
---@return Gui.Widget
function Gui.PanelWidget:GetChildByPath(path) end

---@param child Gui.Widget
---@return integer
function Gui.PanelWidget:GetChildIndex(child) end

---@param child Gui.Widget
---@param index integer
function Gui.PanelWidget:SetChildIndex(child, index) end

---@param controllerName string
---@return Gui.Controller
function Gui.PanelWidget:GetController(controllerName) end

---@param c Gui.Controller
function Gui.PanelWidget:AddController(c) end

---@param transitionName string
---@return Gui.Transition
function Gui.PanelWidget:GetTransition(transitionName) end

---@param t Gui.Transition
function Gui.PanelWidget:AddTransition(t) end

function Gui.PanelWidget:SetBoundsChangedFlag() end

function Gui.PanelWidget:EnsureBoundsCorrect() end

---@class Gui.RootWidget : Gui.PanelWidget
---@field inst Gui.RootWidget read-only
---@field instance Gui.RootWidget read-only
---@field stage Gui.Stage read-only
---@field contentScaleFactor number read-only
Gui.RootWidget = {}

---@param popup Gui.Widget
function Gui.RootWidget:ShowPopup(popup) end

---@param popup Gui.Widget
function Gui.RootWidget:HidePopup(popup) end

---@class Gui.ImageWidget : Gui.Widget
---@field texture Gui.UiTexture
---@field color Color
---@field scale9Grid Rect|nil
---@field flipX boolean
---@field flipY boolean
Gui.ImageWidget = {}

---@return Gui.ImageWidget
function Gui.ImageWidget.New() end

---@class Gui.GraphWidget : Gui.Widget
---@field shape Gui.GraphShape read-only
---@field fillColor Color
---@field lineColor Color
---@field lineSize number
Gui.GraphWidget = {}

---@return Gui.GraphWidget
function Gui.GraphWidget.New() end

---@param aWidth number
---@param aHeight number
---@param lineSize number
---@param lineColor Color
---@param fillColor Color
function Gui.GraphWidget:DrawRect(aWidth, aHeight, lineSize, lineColor, fillColor) end

---@param aWidth number
---@param aHeight number
---@param fillColor Color
---@param lineSize? number
---@param lineColor? Color|nil
function Gui.GraphWidget:DrawEllipse(aWidth, aHeight, fillColor, lineSize, lineColor) end

---@param aWidth number
---@param aHeight number
---@param points any
---@param fillColor Color
---@param lineSize? number
---@param lineColor? Color|nil
function Gui.GraphWidget:DrawPolygon(aWidth, aHeight, points, fillColor, lineSize, lineColor) end

function Gui.GraphWidget:Clear() end

---@class Gui.LoaderWidget : Gui.Widget
---@field errorSignUrl string
---@field url string
---@field fill Gui.FillMode
---@field align Gui.AlignType
---@field verticalAlign Gui.VertAlignType
---@field shrinkOnly boolean
---@field autoSize boolean
---@field showErrorSign boolean
---@field color Color
---@field texture Gui.UiTexture
---@field content Rect read-only
---@field isErrorShown boolean read-only
Gui.LoaderWidget = {}

---@return Gui.LoaderWidget
function Gui.LoaderWidget.New() end

---@param texture Gui.UiTexture
function Gui.LoaderWidget:OnExternalLoadSuccess(texture) end

function Gui.LoaderWidget:OnExternalLoadFailed() end

---@class Gui.ListWidget : Gui.PanelWidget
---@field layout Gui.ListLayout
---@field columnCount integer
---@field lineCount integer
---@field columnGap integer
---@field lineGap integer
---@field autoResizeItem boolean
---@field foldInvisibleItems boolean
---@field align Gui.AlignType
---@field verticalAlign Gui.VertAlignType
---@field margin any
---@field viewWidth number read-only
---@field viewHeight number read-only
---@field defaultItem string
---@field itemRenderer Gui.ListItemRenderer
---@field itemProvider Gui.ListItemProvider
---@field isVirtual boolean read-only
---@field selectedIndex integer
---@field numItems integer
---@field onClickItem Gui.EventListener read-only
Gui.ListWidget = {}

---@return Gui.ListWidget
function Gui.ListWidget.New() end

function Gui.ListWidget:SetVirtual() end

---@param url? string
---@return Gui.Widget
function Gui.ListWidget:GetFromPool(url) end

---@param url? string
---@return Gui.Widget
function Gui.ListWidget:AddItemFromPool(url) end

---@param w Gui.Widget
function Gui.ListWidget:ReturnToPool(w) end

---@param child Gui.Widget
function Gui.ListWidget:RemoveChildToPool(child) end

function Gui.ListWidget:RemoveChildrenToPool() end

---@param itemCount? integer
---@param minSize? integer
function Gui.ListWidget:ResizeToFit(itemCount, minSize) end

---@param childIndex integer
---@return integer
function Gui.ListWidget:ChildIndexToItemIndex(childIndex) end

function Gui.ListWidget:RefreshVirtualList() end

---@class Gui.TextWidget : Gui.Widget
---@field text string
---@field textFormat Gui.TextFormat
---@field color Color
---@field fontSize integer
---@field font string
---@field align Gui.AlignType
---@field verticalAlign Gui.VertAlignType
---@field autoSize Gui.AutoSizeType
---@field singleLine boolean
---@field ubbEnabled boolean
---@field textWidth number read-only
---@field textHeight number read-only
Gui.TextWidget = {}

---@return Gui.TextWidget
function Gui.TextWidget.New() end

function Gui.TextWidget:ApplyFormat() end

---@param key string
---@param value string
function Gui.TextWidget:SetVar(key, value) end

---@class Gui.InputWidget : Gui.TextWidget
---@field maxLength integer
---@field promptText string
---@field displayAsPassword boolean
---@field editable boolean
---@field caretPosition integer
---@field selectionStart integer read-only
---@field selectionEnd integer read-only
---@field selectedText string read-only
---@field focused boolean read-only
---@field onChanged Gui.EventListener read-only
---@field onSubmit Gui.EventListener read-only
Gui.InputWidget = {}

---@return Gui.InputWidget
function Gui.InputWidget.New() end

---@param start integer
---@param length integer
function Gui.InputWidget:SetSelection(start, length) end

---@param value string
function Gui.InputWidget:ReplaceSelection(value) end

---@class Gui.LabelWidget : Gui.PanelWidget
---@field title string
---@field icon string
---@field titleColor Color
---@field titleFontSize integer
Gui.LabelWidget = {}

---@return Gui.LabelWidget
function Gui.LabelWidget.New() end

---@class Gui.ButtonWidget : Gui.LabelWidget
---@field mode any
---@field selectedTitle string
---@field relatedController Gui.Controller
---@field relatedPageId string
---@field changeStateOnClick boolean
---@field state string read-only
---@field selected boolean
---@field onChanged Gui.EventListener read-only
Gui.ButtonWidget = {}

---@return Gui.ButtonWidget
function Gui.ButtonWidget.New() end

---@param downEffect? boolean
function Gui.ButtonWidget:FireClick(downEffect) end

---@class Gui.ProgressBarWidget : Gui.PanelWidget
---@field titleType any
---@field reverse boolean
---@field min number
---@field max number
---@field value number
---@field percent number read-only
Gui.ProgressBarWidget = {}

---@return Gui.ProgressBarWidget
function Gui.ProgressBarWidget.New() end

---@param target number
---@param duration number
---@return Gui.Tweener
function Gui.ProgressBarWidget:TweenValue(target, duration) end

---@class Gui.SliderWidget : Gui.ProgressBarWidget
---@field wholeNumbers boolean
---@field changeOnClick boolean
---@field onChanged Gui.EventListener read-only
Gui.SliderWidget = {}

---@return Gui.SliderWidget
function Gui.SliderWidget.New() end

---@class Gui.GroupWidget : Gui.Widget
Gui.GroupWidget = {}

---@return Gui.GroupWidget
function Gui.GroupWidget.New() end

---@class Gui.ScrollPane
---@field direction any read-only
---@field contentWidth number read-only
---@field contentHeight number read-only
---@field viewWidth number read-only
---@field viewHeight number read-only
---@field scrollStep number
---@field bouncebackEffect boolean
---@field touchEffect boolean
---@field posX number
---@field posY number
---@field percX number
---@field percY number
---@field isBottomMost boolean read-only
---@field isRightMost boolean read-only
Gui.ScrollPane = {}

function Gui.ScrollPane:ScrollTop() end

function Gui.ScrollPane:ScrollBottom() end

function Gui.ScrollPane:ScrollLeft() end

function Gui.ScrollPane:ScrollRight() end

---@param child Gui.Widget
function Gui.ScrollPane:ScrollToView(child) end

---@class Gui.Stage : Engine.MonoBehaviour
---@field inst Gui.Stage read-only
---@field exists boolean read-only
---@field root Gui.RootWidget read-only
---@field scaler Gui.ContentScaler read-only
---@field stageCamera Engine.Camera read-only
---@field layerOrder integer
---@field isTouchOnUI boolean read-only
---@field touchTarget Gui.Widget read-only
---@field focus Gui.Widget
---@field touchBlockerCount integer read-only
---@field touchOpen boolean read-only
Gui.Stage = {}

---@param holder string
---@return Gui.TouchBlock
function Gui.Stage:BlockTouch(holder) end

---@class Gui.ContentScaler : Engine.MonoBehaviour
---@field scaleMode any
---@field screenMatchMode any
---@field designResolutionX integer read-only
---@field designResolutionY integer read-only
---@field scaleFactor number read-only
Gui.ContentScaler = {}

---@param x integer
---@param y integer
---@param match? any
function Gui.ContentScaler:SetDesignResolution(x, y, match) end

---@class Gui.TouchBlock
---@field holder string read-only
---@field released boolean read-only
Gui.TouchBlock = {}

function Gui.TouchBlock:Release() end

---@class Gui.UiPackage
---@field branch string
---@field id string read-only
---@field name string read-only
---@field removed boolean read-only
Gui.UiPackage = {}

---@param id string
---@return Gui.UiPackage
function Gui.UiPackage.GetById(id) end

---@param name string
---@return Gui.UiPackage
function Gui.UiPackage.GetByName(name) end

---@param pkg Gui.UiPackage
---@return boolean
function Gui.UiPackage.IsRegistered(pkg) end

---@param nameOrId string
---@return boolean
function Gui.UiPackage.RemovePackage(nameOrId) end

---@overload fun(self: Gui.UiPackage, resName: string): Gui.Widget
---@param pkgName string
---@param resName string
---@return Gui.Widget
function Gui.UiPackage.CreateObject(pkgName, resName) end

---@param url string
---@return Gui.Widget
function Gui.UiPackage.CreateObjectFromURL(url) end

---@param pkgName string
---@param resName string
---@param callback Gui.CreateObjectCallback
function Gui.UiPackage.CreateObjectAsync(pkgName, resName, callback) end

---@param url string
---@return Gui.PackageItem
function Gui.UiPackage.GetItemByURL(url) end

---@param itemId string
---@return Gui.PackageItem
function Gui.UiPackage:GetItem(itemId) end

---@param itemName string
---@return Gui.PackageItem
function Gui.UiPackage:GetItemByName(itemName) end

---@class Gui.PackageItem
---@field owner Gui.UiPackage read-only
---@field type any read-only
---@field id string read-only
---@field name string read-only
---@field width integer read-only
---@field height integer read-only
---@field exported boolean read-only
---@field ownerExists boolean read-only
Gui.PackageItem = {}

---@class Gui.UiTexture
---@field nativeTexture Engine.Texture read-only
---@field uvRect Rect read-only
---@field width number read-only
---@field height number read-only
---@field isAlive boolean read-only
Gui.UiTexture = {}

---@overload fun(texture: Engine.Texture, uvRect: Rect, width: number, height: number): Gui.UiTexture
---@param texture Engine.Texture
---@return Gui.UiTexture
function Gui.UiTexture.New(texture) end

---@class Gui.FontRegistry
---@field defaultFontName string
Gui.FontRegistry = {}

---@param name string
---@return any
function Gui.FontRegistry.Get(name) end

---@class Gui.EventListener
---@field owner Gui.Dispatcher read-only
---@field type string read-only
---@field isEmpty boolean read-only
Gui.EventListener = {}

---@overload fun(self: Gui.EventListener, callback: Gui.EventCallback1)
---@param callback Gui.EventCallback0
function Gui.EventListener:Add(callback) end

---@overload fun(self: Gui.EventListener, callback: Gui.EventCallback1)
---@param callback Gui.EventCallback0
function Gui.EventListener:Remove(callback) end

---@overload fun(self: Gui.EventListener, callback: Gui.EventCallback1)
---@param callback Gui.EventCallback0
function Gui.EventListener:Set(callback) end

function Gui.EventListener:Clear() end

---@param data? any
---@return boolean
function Gui.EventListener:Call(data) end

---@param data? any
---@return boolean
function Gui.EventListener:BubbleCall(data) end

---@class Gui.EventContext
---@field type string read-only
---@field sender Gui.Dispatcher read-only
---@field initiator any read-only
---@field data any
---@field inputEvent Gui.InputEvent read-only
---@field isDefaultPrevented boolean read-only
Gui.EventContext = {}

function Gui.EventContext:StopPropagation() end

function Gui.EventContext:PreventDefault() end

---@class Gui.InputEvent
---@field position Vector2 read-only
---@field touchId integer read-only
---@field button integer read-only
---@field keyCode any read-only
---@field character string read-only
---@field clickCount integer read-only
---@field shift boolean read-only
---@field ctrl boolean read-only
Gui.InputEvent = {}

---@class Gui.Controller : Gui.Dispatcher
---@field name string
---@field parent Gui.PanelWidget read-only
---@field pageCount integer read-only
---@field previousIndex integer read-only
---@field selectedIndex integer
---@field selectedPage string
---@field selectedPageId string
---@field onChanged Gui.EventListener read-only
Gui.Controller = {}

---@param name string
---@return Gui.Controller
function Gui.Controller.New(name) end

---@param pageName string
---@param pageId? string
function Gui.Controller:AddPage(pageName, pageId) end

---@param pageName string
---@return boolean
function Gui.Controller:HasPage(pageName) end

---@param index integer
---@return string
function Gui.Controller:GetPageName(index) end

---@param index integer
---@return string
function Gui.Controller:GetPageId(index) end

---@param value integer
function Gui.Controller:SetSelectedIndex(value) end

---@class Gui.Transition
---@field name string read-only
---@field owner Gui.PanelWidget read-only
---@field playing boolean read-only
---@field totalDuration number read-only
---@field autoPlay boolean
Gui.Transition = {}

---@param name string
---@return Gui.Transition
function Gui.Transition.New(name) end

---@param complete? Gui.Transition.PlayCompleteCallback
---@param times? integer
---@param delay? number
function Gui.Transition:Play(complete, times, delay) end

---@param setToEnd? boolean
---@param complete? boolean
function Gui.Transition:Stop(setToEnd, complete) end

---@param time number
function Gui.Transition:ApplyAt(time) end

---@param label string
---@param time number
function Gui.Transition:AddLabel(label, time) end

---@param label string
---@param callback Gui.Transition.TransitionHook
function Gui.Transition:SetHook(label, callback) end

---@class Gui.Tween
---@field activeCount integer read-only
Gui.Tween = {}

---@overload fun(start: Vector2, end_: Vector2, duration: number): Gui.Tweener
---@overload fun(start: Vector4, end_: Vector4, duration: number): Gui.Tweener
---@overload fun(target: any, start: number, end_: number, duration: number, setter: System.Action_float): Gui.Tweener
---@param start number
---@param end_ number
---@param duration number
---@return Gui.Tweener
function Gui.Tween.To(start, end_, duration) end

---@param w Gui.Widget
---@param to Vector2
---@param duration number
---@return Gui.Tweener
function Gui.Tween.Move(w, to, duration) end

---@param w Gui.Widget
---@param path Gui.MotionPath
---@param duration number
---@return Gui.Tweener
function Gui.Tween.Along(w, path, duration) end

---@param w Gui.Widget
---@param to number
---@param duration number
---@return Gui.Tweener
function Gui.Tween.Fade(w, to, duration) end

---@param w Gui.Widget
---@param to Vector2
---@param duration number
---@return Gui.Tweener
function Gui.Tween.Scale(w, to, duration) end

---@param delay number
---@param action Gui.TweenCallback
---@return Gui.Tweener
function Gui.Tween.DelayedCall(delay, action) end

---@param target any
---@return boolean
function Gui.Tween.IsTweening(target) end

---@param target any
---@param complete? boolean
function Gui.Tween.Kill(target, complete) end

function Gui.Tween.KillAll() end

---@class Gui.Tweener
---@field Target any read-only
---@field startValue Vector4 read-only
---@field endValue Vector4 read-only
---@field currentValue Vector4 read-only
---@field normalizedTime number read-only
---@field isCompleted boolean read-only
---@field isKilled boolean read-only
---@field totalDuration number read-only
Gui.Tweener = {}

---@param e Gui.EaseType
---@return Gui.Tweener
function Gui.Tweener:SetEase(e) end

---@param f Gui.EaseFunction
---@return Gui.Tweener
function Gui.Tweener:SetCustomEase(f) end

---@param d number
---@return Gui.Tweener
function Gui.Tweener:SetDelay(d) end

---@param d number
---@return Gui.Tweener
function Gui.Tweener:SetDuration(d) end

---@param times integer
---@param back? boolean
---@return Gui.Tweener
function Gui.Tweener:SetRepeat(times, back) end

---@param s number
---@return Gui.Tweener
function Gui.Tweener:SetTimeScale(s) end

---@param t any
---@return Gui.Tweener
function Gui.Tweener:SetTarget(t) end

---@param p Gui.MotionPath
---@return Gui.Tweener
function Gui.Tweener:SetPath(p) end

---@param p boolean
---@return Gui.Tweener
function Gui.Tweener:SetPaused(p) end

---@param a Gui.TweenCallback1
---@return Gui.Tweener
function Gui.Tweener:OnUpdate(a) end

---@param a Gui.TweenCallback1
---@return Gui.Tweener
function Gui.Tweener:OnStart(a) end

---@param a Gui.TweenCallback1
---@return Gui.Tweener
function Gui.Tweener:OnComplete(a) end

---@param complete? boolean
function Gui.Tweener:Kill(complete) end

---@class Gui.MotionPath
---@field length number read-only
Gui.MotionPath = {}

---@param ... Vector2
---@return Gui.MotionPath
function Gui.MotionPath.Straight(...) end

---@param ... Vector2
---@return Gui.MotionPath
function Gui.MotionPath.CatmullRom(...) end

---@param points Vector2[]
---@param controls Vector2[]
---@return Gui.MotionPath
function Gui.MotionPath.Bezier(points, controls) end

---@param t number
---@return Vector2
function Gui.MotionPath:GetPointAt(t) end

---@class Gui.Relations
---@field count integer read-only
Gui.Relations = {}

---@param target Gui.Widget
---@param type Gui.RelationType
---@param usePercent? boolean
---@return Gui.Relations
function Gui.Relations:Add(target, type, usePercent) end

---@param target Gui.Widget
---@param type Gui.RelationType
function Gui.Relations:Remove(target, type) end

---@param target Gui.Widget
function Gui.Relations:ClearFor(target) end

function Gui.Relations:ClearAll() end

---@class Gui.TextFormat
---@field font string
---@field size integer
---@field color Color
---@field lineSpacing integer
---@field letterSpacing integer
---@field bold boolean
---@field underline boolean
---@field italic boolean
---@field align Gui.AlignType
---@field verticalAlign Gui.VertAlignType
---@field outline number
Gui.TextFormat = {}

---@return Gui.TextFormat
function Gui.TextFormat.New() end

---@return Gui.TextFormat
function Gui.TextFormat:Clone() end

---@param other Gui.TextFormat
function Gui.TextFormat:CopyFrom(other) end

---@enum Gui.RelationType
Gui.RelationType = {
    Left_Left = 0,
    Left_Center = 1,
    Left_Right = 2,
    Center_Center = 3,
    Right_Left = 4,
    Right_Center = 5,
    Right_Right = 6,
    Top_Top = 7,
    Top_Middle = 8,
    Top_Bottom = 9,
    Middle_Middle = 10,
    Bottom_Top = 11,
    Bottom_Middle = 12,
    Bottom_Bottom = 13,
    Width = 14,
    Height = 15,
    LeftExt_Left = 16,
    LeftExt_Right = 17,
    RightExt_Left = 18,
    RightExt_Right = 19,
    TopExt_Top = 20,
    TopExt_Bottom = 21,
    BottomExt_Top = 22,
    BottomExt_Bottom = 23,
    Size = 24,
}

---@param n integer
---@return Gui.RelationType
function Gui.RelationType.IntToEnum(n) end

---@enum Gui.EaseType
Gui.EaseType = {
    Linear = 0,
    SineIn = 1,
    SineOut = 2,
    SineInOut = 3,
    QuadIn = 4,
    QuadOut = 5,
    QuadInOut = 6,
    CubicIn = 7,
    CubicOut = 8,
    CubicInOut = 9,
    QuartIn = 10,
    QuartOut = 11,
    QuartInOut = 12,
    QuintIn = 13,
    QuintOut = 14,
    QuintInOut = 15,
    ExpoIn = 16,
    ExpoOut = 17,
    ExpoInOut = 18,
    CircIn = 19,
    CircOut = 20,
    CircInOut = 21,
    ElasticIn = 22,
    ElasticOut = 23,
    ElasticInOut = 24,
    BackIn = 25,
    BackOut = 26,
    BackInOut = 27,
    BounceIn = 28,
    BounceOut = 29,
    BounceInOut = 30,
}

---@param n integer
---@return Gui.EaseType
function Gui.EaseType.IntToEnum(n) end

---@enum Gui.GraphShape
Gui.GraphShape = {
    Empty = 0,
    Rect = 1,
    Ellipse = 2,
    Polygon = 3,
}

---@param n integer
---@return Gui.GraphShape
function Gui.GraphShape.IntToEnum(n) end

---@enum Gui.AlignType
Gui.AlignType = {
    Left = 0,
    Center = 1,
    Right = 2,
}

---@param n integer
---@return Gui.AlignType
function Gui.AlignType.IntToEnum(n) end

---@enum Gui.VertAlignType
Gui.VertAlignType = {
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

---@param n integer
---@return Gui.VertAlignType
function Gui.VertAlignType.IntToEnum(n) end

---@enum Gui.FillMode
Gui.FillMode = {
    None = 0,
    Scale = 1,
    ScaleMatchHeight = 2,
    ScaleMatchWidth = 3,
    ScaleFree = 4,
    ScaleNoBorder = 5,
}

---@param n integer
---@return Gui.FillMode
function Gui.FillMode.IntToEnum(n) end

---@enum Gui.ListLayout
Gui.ListLayout = {
    SingleColumn = 0,
    SingleRow = 1,
    FlowHorizontal = 2,
    FlowVertical = 3,
    Pagination = 4,
}

---@param n integer
---@return Gui.ListLayout
function Gui.ListLayout.IntToEnum(n) end

---@enum Gui.AutoSizeType
Gui.AutoSizeType = {
    None = 0,
    Both = 1,
    Height = 2,
    Shrink = 3,
}

---@param n integer
---@return Gui.AutoSizeType
function Gui.AutoSizeType.IntToEnum(n) end

---@alias Gui.EventCallback0 fun()

---Makes a Gui.EventCallback0 from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.EventCallback0
function Gui.EventCallback0(func, self) end

---@alias Gui.EventCallback1 fun(context: Gui.EventContext)

---Makes a Gui.EventCallback1 from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.EventCallback1
function Gui.EventCallback1(func, self) end

---@alias Gui.ListItemRenderer fun(index: integer, item: Gui.Widget)

---Makes a Gui.ListItemRenderer from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.ListItemRenderer
function Gui.ListItemRenderer(func, self) end

---@alias Gui.ListItemProvider fun(index: integer): string

---Makes a Gui.ListItemProvider from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.ListItemProvider
function Gui.ListItemProvider(func, self) end

---@alias Gui.CreateObjectCallback fun(result: Gui.Widget)

---Makes a Gui.CreateObjectCallback from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.CreateObjectCallback
function Gui.CreateObjectCallback(func, self) end

---@alias Gui.TweenCallback fun()

---Makes a Gui.TweenCallback from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.TweenCallback
function Gui.TweenCallback(func, self) end

---@alias Gui.TweenCallback1 fun(tweener: Gui.Tweener)

---Makes a Gui.TweenCallback1 from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.TweenCallback1
function Gui.TweenCallback1(func, self) end

---@alias Gui.EaseFunction fun(t: number): number

---Makes a Gui.EaseFunction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.EaseFunction
function Gui.EaseFunction(func, self) end

---@alias Gui.Transition.PlayCompleteCallback fun()

---Makes a Gui.Transition.PlayCompleteCallback from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.Transition.PlayCompleteCallback
function Gui.Transition.PlayCompleteCallback(func, self) end

---@alias Gui.Transition.TransitionHook fun()

---Makes a Gui.Transition.TransitionHook from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Gui.Transition.TransitionHook
function Gui.Transition.TransitionHook(func, self) end

---@class Core.Downloader
---@field timeout integer
---@field flushSize integer
---@field mainThreadCall boolean
---@field progressAction Core.DownloadProgressAction
---@field completedAction Core.DownloadCompletedAction
---@field TotalLength integer read-only
---@field CompletedLength integer read-only
---@field Percent number read-only
---@field State any read-only
---@field DownloadLength integer read-only
---@field Speed number read-only
---@field IsCompleted boolean read-only
---@field IsSuccess boolean read-only
Core.Downloader = {}

---@return number
function Core.Downloader:GetTotalLength() end

---@return number
function Core.Downloader:GetCompletedLength() end

---@return number
function Core.Downloader:GetDownloadLength() end

---@overload fun(self: Core.Downloader, useThread: boolean)
function Core.Downloader:Start() end

function Core.Downloader:Retry() end

function Core.Downloader:Dispose() end

---@class Core.GroupSimpleDownloader : Core.Downloader
Core.GroupSimpleDownloader = {}

---@return Core.GroupSimpleDownloader
function Core.GroupSimpleDownloader.New() end

---@param url string
---@param saveDir string
---@param fileLength integer
function Core.GroupSimpleDownloader:AddTask(url, saveDir, fileLength) end

---@class Core.LuaConsole : Core.Console
Core.LuaConsole = {}

---@return Core.LuaConsole
function Core.LuaConsole.New() end

---@param command string
---@param annotate string
---@param luaFunction function
---@param luaTable table
---@param jsonParameters string
function Core.LuaConsole.AddCommand(command, annotate, luaFunction, luaTable, jsonParameters) end

---@param command string
---@param luaFunction function
---@param luaTable table
function Core.LuaConsole.RemoveCommand(command, luaFunction, luaTable) end

---@class Core.Log.ConsoleItemInfo
---@field title string
---@field expanded boolean
---@field refreshInterval number
---@field Text string read-only
Core.Log.ConsoleItemInfo = {}

---@param title string
---@param actionInfo System.Action_System_Collections_Generic_Dictionary_string_object
---@param expanded boolean
---@param refreshInterval number
---@return Core.Log.ConsoleItemInfo
function Core.Log.ConsoleItemInfo.New(title, actionInfo, expanded, refreshInterval) end

---@class Core.LuaHttpUtil : Core.HttpUtil
Core.LuaHttpUtil = {}

---@return Core.LuaHttpUtil
function Core.LuaHttpUtil.New() end

---@overload fun(url: string, func: fun(res: boolean, data: string, url: string), self: table)
---@param url string
---@param func fun(res: boolean, data: string, url: string)
function Core.LuaHttpUtil.Get(url, func) end

---@overload fun(url: string, text: string, func: fun(res: boolean, data: string, url: string), self: table)
---@param url string
---@param text string
---@param func fun(res: boolean, data: string, url: string)
function Core.LuaHttpUtil.Post(url, text, func) end

---@class Core.LuaFileReadUtil : Core.FileReadUtil
Core.LuaFileReadUtil = {}

---@return Core.LuaFileReadUtil
function Core.LuaFileReadUtil.New() end

---@overload fun(path: string, mimeType: Core.FS.MimeType, func: fun(data: any, path: string), self: table)
---@overload fun(path: string, audioType: Engine.AudioType, func: fun(data: any, path: string))
---@overload fun(path: string, audioType: Engine.AudioType, func: fun(data: any, path: string), self: table)
---@param path string
---@param mimeType Core.FS.MimeType
---@param func fun(data: any, path: string)
function Core.LuaFileReadUtil.Read(path, mimeType, func) end

---@overload fun(paths: string[], mimeType: Core.FS.MimeType, func: fun(data: any, path: string), self: table)
---@overload fun(paths: string[], audioType: Engine.AudioType, func: fun(data: any, path: string))
---@overload fun(paths: string[], audioType: Engine.AudioType, func: fun(data: any, path: string), self: table)
---@param paths string[]
---@param mimeType Core.FS.MimeType
---@param func fun(data: any, path: string)
function Core.LuaFileReadUtil.ChainRead(paths, mimeType, func) end

---@class Core.Logger
Core.Logger = {}

---@param xmlText string
function Core.Logger.SetConfig(xmlText) end

---@param type any
---@return any
function Core.Logger.GetLogger(type) end

---@param message any
function Core.Logger.Debug(message) end

---@param message any
function Core.Logger.Info(message) end

---@param message any
function Core.Logger.Warn(message) end

---@param message any
function Core.Logger.Error(message) end

---@param message any
function Core.Logger.Fatal(message) end

---@param format string
---@param ... any
function Core.Logger.DebugFormat(format, ...) end

---@param format string
---@param ... any
function Core.Logger.InfoFormat(format, ...) end

---@param format string
---@param ... any
function Core.Logger.WarnFormat(format, ...) end

---@param format string
---@param ... any
function Core.Logger.ErrorFormat(format, ...) end

---@param format string
---@param ... any
function Core.Logger.FatalFormat(format, ...) end

---@class Core.LocalStorage
Core.LocalStorage = {}

---@param storage any
function Core.LocalStorage.SetStorage(storage) end

function Core.LocalStorage.DeleteAll() end

---@param key string
function Core.LocalStorage.DeleteKey(key) end

---@param key string
---@return boolean
function Core.LocalStorage.HasKey(key) end

---@param key string
---@param defaultValue? boolean
---@return boolean
function Core.LocalStorage.GetBool(key, defaultValue) end

---@param key string
---@param defaultValue? number
---@return number
function Core.LocalStorage.GetFloat(key, defaultValue) end

---@param key string
---@param defaultValue? integer
---@return integer
function Core.LocalStorage.GetInt(key, defaultValue) end

---@param key string
---@param defaultValue? string
---@return string
function Core.LocalStorage.GetString(key, defaultValue) end

---@param key string
---@param value boolean
function Core.LocalStorage.SetBool(key, value) end

---@param key string
---@param value number
function Core.LocalStorage.SetFloat(key, value) end

---@param key string
---@param value integer
function Core.LocalStorage.SetInt(key, value) end

---@param key string
---@param value string
function Core.LocalStorage.SetString(key, value) end

---@class Core.UserLocalStorage
Core.UserLocalStorage = {}

---@param uId string
function Core.UserLocalStorage.SetUserId(uId) end

---@param key string
function Core.UserLocalStorage.DeleteKey(key) end

---@param key string
---@return boolean
function Core.UserLocalStorage.HasKey(key) end

---@param key string
---@param defaultValue? boolean
---@return boolean
function Core.UserLocalStorage.GetBool(key, defaultValue) end

---@param key string
---@param defaultValue? number
---@return number
function Core.UserLocalStorage.GetFloat(key, defaultValue) end

---@param key string
---@param defaultValue? integer
---@return integer
function Core.UserLocalStorage.GetInt(key, defaultValue) end

---@param key string
---@param defaultValue? string
---@return string
function Core.UserLocalStorage.GetString(key, defaultValue) end

---@param key string
---@param value boolean
function Core.UserLocalStorage.SetBool(key, value) end

---@param key string
---@param value number
function Core.UserLocalStorage.SetFloat(key, value) end

---@param key string
---@param value integer
function Core.UserLocalStorage.SetInt(key, value) end

---@param key string
---@param value string
function Core.UserLocalStorage.SetString(key, value) end

---@class Core.GameObjectUtil
Core.GameObjectUtil = {}

---@param go Engine.GameObject
---@param active boolean
function Core.GameObjectUtil.SetActive(go, active) end

---@param go Engine.GameObject
---@param active boolean
function Core.GameObjectUtil.SetActiveScale(go, active) end

---@param go Engine.GameObject
---@param size number
function Core.GameObjectUtil.SetScale(go, size) end

---@overload fun(transform: Engine.Transform, parent: Engine.GameObject, resetLocation: boolean)
---@param transform Engine.Transform
---@param parent Engine.Transform
---@param resetLocation boolean
function Core.GameObjectUtil.SetParent(transform, parent, resetLocation) end

---@param go Engine.GameObject
---@param layerName string
function Core.GameObjectUtil.SetLayer(go, layerName) end

---@param goName string
---@param type any
---@return Engine.Component
function Core.GameObjectUtil.GetComponent(goName, type) end

---@overload fun(go: Engine.GameObject, position: Vector3, angles: Vector3)
---@param transform Engine.Transform
---@param position Vector3
---@param angles Vector3
function Core.GameObjectUtil.SetLocalLocation(transform, position, angles) end

---@overload fun(go: Engine.GameObject, position: Vector3, angles: Vector3)
---@param transform Engine.Transform
---@param position Vector3
---@param angles Vector3
function Core.GameObjectUtil.SetLocation(transform, position, angles) end

---@class Core.EngineUtil
---@field isEditor boolean read-only
---@field isDebugBuild boolean read-only
---@field SkyBoxMaterial Engine.Material
Core.EngineUtil = {}

---@param sceneName string
---@return boolean
function Core.EngineUtil.SetActiveScene(sceneName) end

---@return string
function Core.EngineUtil.GetRuntimePlatform() end

function Core.EngineUtil.UpdateEnvironment() end

function Core.EngineUtil.Quit() end

---@param text string
function Core.EngineUtil.SetCopyText(text) end

---@return string
function Core.EngineUtil.GetCopyText() end

---@return string
function Core.EngineUtil.GetProductName() end

---@param url string
function Core.EngineUtil.OpenUrl(url) end

---@return integer
function Core.EngineUtil.GetNetworkState() end

---@class Core.FileUtil
Core.FileUtil = {}

---@param path string
---@return boolean
function Core.FileUtil.ExistsDirectory(path) end

---@param path string
---@return boolean
function Core.FileUtil.DeleteDirectory(path) end

---@param path string
---@return boolean
function Core.FileUtil.CreateDirectory(path) end

---@param path string
---@return boolean
function Core.FileUtil.ExistsFile(path) end

---@param path string
---@return boolean
function Core.FileUtil.DeleteFile(path) end

---@overload fun(path: string, buff: string): boolean
---@param path string
---@param text string
---@return boolean
function Core.FileUtil.CreateFile(path, text) end

---@param srcPath string
---@param desPath string
---@return boolean
function Core.FileUtil.CopyFile(srcPath, desPath) end

---@param srcPath string
---@param desPath string
---@return boolean
function Core.FileUtil.MoveFile(srcPath, desPath) end

---@overload fun(srcDir: string, desDir: string, ignoreExtensions: any): boolean
---@param srcDir string
---@param desDir string
---@param extension string
---@return boolean
function Core.FileUtil.CopyDirectoryFiles(srcDir, desDir, extension) end

---@param srcDir string
---@param desDir string
---@return boolean
function Core.FileUtil.MoveDirectory(srcDir, desDir) end

---@param path string
---@return string
function Core.FileUtil.ReadText(path) end

---@param path string
---@return string
function Core.FileUtil.GetFileMD5(path) end

---@param text string
---@return string
function Core.FileUtil.GetStringMD5(text) end

---@overload fun(dir: string, ignoreExtensions: any): string[]
---@param dir string
---@param extension string
---@return string[]
function Core.FileUtil.GetFilesPath(dir, extension) end

---@param dir string
---@param extensions any
---@return string[]
function Core.FileUtil.GetFilesPathByExtensions(dir, extensions) end

---@param dir string
---@return string[]
function Core.FileUtil.GetSubDirectories(dir) end

---@param base64Str string
---@return any
function Core.FileUtil.Base64ToTexture2D(base64Str) end

---@param tex any
---@return string
function Core.FileUtil.Texture2DToBase64(tex) end

---@class Core.ProfilerUtil
Core.ProfilerUtil = {}

---@param flagName string
---@return integer
function Core.ProfilerUtil.Begin(flagName) end

---@param id integer
function Core.ProfilerUtil.End(id) end

---@class Core.Singleton_Core_FS_ResourceManager
---@field Instance Core.FS.ResourceManager read-only
---@field Disposed boolean read-only
Core.Singleton_Core_FS_ResourceManager = {}

---@return Core.FS.ResourceManager
function Core.Singleton_Core_FS_ResourceManager.GetInstance() end

function Core.Singleton_Core_FS_ResourceManager:Dispose() end

---@class Core.Singleton_Core_Net_RemoteManager
---@field Instance Core.Net.RemoteManager read-only
---@field Disposed boolean read-only
Core.Singleton_Core_Net_RemoteManager = {}

---@return Core.Net.RemoteManager
function Core.Singleton_Core_Net_RemoteManager.GetInstance() end

function Core.Singleton_Core_Net_RemoteManager:Dispose() end

---@class Core.Singleton_Core_Sound_SoundManager
---@field Instance Core.Sound.SoundManager read-only
---@field Disposed boolean read-only
Core.Singleton_Core_Sound_SoundManager = {}

---@return Core.Sound.SoundManager
function Core.Singleton_Core_Sound_SoundManager.GetInstance() end

function Core.Singleton_Core_Sound_SoundManager:Dispose() end

---@class Core.Singleton_Core_SDK_SDKManager
---@field Instance Core.SDK.SDKManager read-only
---@field Disposed boolean read-only
Core.Singleton_Core_SDK_SDKManager = {}

---@return Core.SDK.SDKManager
function Core.Singleton_Core_SDK_SDKManager.GetInstance() end

function Core.Singleton_Core_SDK_SDKManager:Dispose() end

---@class Core.Console
---@field IsEnable boolean read-only
---@field Visible boolean read-only
---@field SwitchEvent System.Action_bool event: Core.Console.SwitchEvent = Core.Console.SwitchEvent + f
Core.Console = {}

---@return Core.Console
function Core.Console.New() end

---@return any
function Core.Console.GetCommand() end

---@overload fun(trigger: any)
---@overload fun(jsonText: string, trigger: any)
function Core.Console.Startup() end

function Core.Console.Shutdown() end

---@overload fun(command: string, annotate: string, callback: any)
---@param command string
---@param annotate string
---@param callback System.Action
function Core.Console.AddCommand(command, annotate, callback) end

---@param command string
---@param annotate string
---@param methodName string
---@param instance any
function Core.Console.AddInstanceCommand(command, annotate, methodName, instance) end

---@param instance any
function Core.Console.AddInstanceCommands(instance) end

---@param command string
---@param annotate string
---@param methodName string
---@param type any
function Core.Console.AddStaticCommand(command, annotate, methodName, type) end

---@overload fun(assembly: any)
---@overload fun()
---@param type any
function Core.Console.AddStaticCommands(type) end

---@overload fun(command: string, callback: any)
---@param command string
---@param callback System.Action
function Core.Console.RemoveCommand(command, callback) end

---@param command string
---@param methodName string
---@param instance any
function Core.Console.RemoveInstanceCommand(command, methodName, instance) end

---@param command string
---@param methodName string
---@param type any
function Core.Console.RemoveStaticCommand(command, methodName, type) end

---@param instance any
function Core.Console.RemoveInstanceCommands(instance) end

---@overload fun(assembly: any)
---@overload fun()
---@param type any
function Core.Console.RemoveStaticCommands(type) end

---@param action System.Action_System_Collections_Generic_Dictionary_string_object
function Core.Console.AddUserInfo(action) end

---@param action System.Action_System_Collections_Generic_Dictionary_string_object
function Core.Console.RemoveUserInfo(action) end

---@param info Core.Log.ConsoleItemInfo
function Core.Console.AddCustomItem(info) end

---@class Core.HttpUtil
Core.HttpUtil = {}

---@return Core.HttpUtil
function Core.HttpUtil.New() end

---@param url string
---@param callback Core.HttpCompletedAction
function Core.HttpUtil.Get(url, callback) end

---@overload fun(url: string, form: any, callback: Core.HttpCompletedAction)
---@overload fun(url: string, form: any, callback: Core.HttpCompletedAction)
---@param url string
---@param text string
---@param callback Core.HttpCompletedAction
function Core.HttpUtil.Post(url, text, callback) end

---@return string
function Core.HttpUtil.GetLocalIp() end

---@class Core.FileReadUtil
Core.FileReadUtil = {}

---@return Core.FileReadUtil
function Core.FileReadUtil.New() end

---@overload fun(path: string, audioType: Engine.AudioType, callback: Core.FS.ReadCompletedAction)
---@param path string
---@param mimeType Core.FS.MimeType
---@param callback Core.FS.ReadCompletedAction
function Core.FileReadUtil.Read(path, mimeType, callback) end

---@overload fun(paths: string[], audioType: Engine.AudioType, callback: Core.FS.ReadCompletedAction)
---@param paths string[]
---@param mimeType Core.FS.MimeType
---@param callback Core.FS.ReadCompletedAction
function Core.FileReadUtil.ChainRead(paths, mimeType, callback) end

---@param path string
---@return string
function Core.FileReadUtil.ReadText(path) end

---@class Core.Singleton_Core_UI_FGUIManager
---@field Instance Core.UI.FGUIManager read-only
---@field Disposed boolean read-only
Core.Singleton_Core_UI_FGUIManager = {}

---@return Core.UI.FGUIManager
function Core.Singleton_Core_UI_FGUIManager.GetInstance() end

function Core.Singleton_Core_UI_FGUIManager:Dispose() end

---@class Core.Singleton_Core_Finger_FingerEventManager
---@field Instance Core.Finger.FingerEventManager read-only
---@field Disposed boolean read-only
Core.Singleton_Core_Finger_FingerEventManager = {}

---@return Core.Finger.FingerEventManager
function Core.Singleton_Core_Finger_FingerEventManager.GetInstance() end

function Core.Singleton_Core_Finger_FingerEventManager:Dispose() end

---@alias Core.DownloadProgressAction fun(downloader: Core.Downloader)

---Makes a Core.DownloadProgressAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.DownloadProgressAction
function Core.DownloadProgressAction(func, self) end

---@alias Core.DownloadCompletedAction fun(downloader: Core.Downloader)

---Makes a Core.DownloadCompletedAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.DownloadCompletedAction
function Core.DownloadCompletedAction(func, self) end

---@alias Core.HttpCompletedAction fun(res: boolean, data: string, url: string)

---Makes a Core.HttpCompletedAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.HttpCompletedAction
function Core.HttpCompletedAction(func, self) end

---@class Core.FS.AssetManager
---@field State any read-only
---@field Pause boolean
---@field Bundles any read-only
---@field AssetCount integer read-only
---@field AssetIter any read-only
---@field TaskCount integer read-only
Core.FS.AssetManager = {}

---@overload fun(pkgName: string, remoteBundleUrl: string, completedAction: System.Action): Core.FS.AssetManager
---@param pkgName string
---@return Core.FS.AssetManager
function Core.FS.AssetManager.New(pkgName) end

---@param func System.Func_Core_FS_AssetManager_System_Collections_Generic_List_Core_FS_IAssetLoader
function Core.FS.AssetManager.SetAssetLoaderFunc(func) end

---@param path string
---@return boolean
---@return Core.FS.AssetObject
function Core.FS.AssetManager:TryGet(path) end

---@overload fun(self: Core.FS.AssetManager, path: string): Core.FS.AssetObject
---@param path string
---@param type any
---@return Core.FS.AssetObject
function Core.FS.AssetManager:Load(path, type) end

---@overload fun(self: Core.FS.AssetManager, path: string, priority: integer): Core.FS.AssetAsyncHandler
---@overload fun(self: Core.FS.AssetManager, path: string): Core.FS.AssetAsyncHandler
---@param path string
---@param type any
---@param priority integer
---@return Core.FS.AssetAsyncHandler
function Core.FS.AssetManager:LoadAsync(path, type, priority) end

---@param value integer
function Core.FS.AssetManager:SetMaxAsyncCount(value) end

---@param asset Core.FS.AssetObject
function Core.FS.AssetManager:Unload(asset) end

---@param asset Core.FS.AssetObject
---@param dontUnload boolean
function Core.FS.AssetManager:SetUnloadTag(asset, dontUnload) end

function Core.FS.AssetManager:CleaUnloadTags() end

---@param deltaTime number
function Core.FS.AssetManager:Update(deltaTime) end

function Core.FS.AssetManager:UnloadUnused() end

function Core.FS.AssetManager:UnloadAll() end

function Core.FS.AssetManager:StopAsync() end

function Core.FS.AssetManager:HotReload() end

function Core.FS.AssetManager:Clear() end

---@class Core.FS.AssetObject
---@field DontUnload boolean
---@field RefPool any read-only
---@field Raw any read-only
---@field Path string read-only
---@field AssetMode any read-only
---@field IsDispose boolean read-only
---@field IsUnused boolean read-only
Core.FS.AssetObject = {}

---@return Core.FS.AssetObject
function Core.FS.AssetObject.New() end

---@param raw any
---@param path string
---@param assetMode any
---@param abName string
---@param cachePool any
function Core.FS.AssetObject:Initial(raw, path, assetMode, abName, cachePool) end

function Core.FS.AssetObject:Release() end

---@return any
function Core.FS.AssetObject:Get() end

---@param owner any
---@return any
function Core.FS.AssetObject:Require(owner) end

---@param owner any
function Core.FS.AssetObject:Unrequire(owner) end

---@return boolean
function Core.FS.AssetObject:CheckInvalidOwners() end

function Core.FS.AssetObject:LoadBundleAllAssets() end

function Core.FS.AssetObject:UnloadBundle() end

---@return string
function Core.FS.AssetObject:ToString() end

---@class Core.FS.AssetAsyncHandler
---@field Id integer read-only
---@field Path string read-only
---@field IsCompleted boolean read-only
---@field completedAction Core.FS.LoadAssetAction
---@field Asset Core.FS.AssetObject read-only
---@field Task any read-only
---@field CompletedEvent Core.FS.LoadAssetAction event: obj.CompletedEvent = obj.CompletedEvent + f
Core.FS.AssetAsyncHandler = {}

---@overload fun(): Core.FS.AssetAsyncHandler
---@param operation any
---@return Core.FS.AssetAsyncHandler
function Core.FS.AssetAsyncHandler.New(operation) end

---@overload fun(self: Core.FS.AssetAsyncHandler, callback: Core.FS.LoadAssetAction)
---@overload fun(self: Core.FS.AssetAsyncHandler, func: fun(asset: Core.FS.AssetObject, path: string))
---@param func fun(asset: Core.FS.AssetObject, path: string)
---@param self table
function Core.FS.AssetAsyncHandler:AddCompleted(func, self) end

---@overload fun(self: Core.FS.AssetAsyncHandler, callback: Core.FS.LoadAssetAction)
---@overload fun(self: Core.FS.AssetAsyncHandler, func: function)
---@param func function
---@param self table
function Core.FS.AssetAsyncHandler:RemoveCompleted(func, self) end

function Core.FS.AssetAsyncHandler:Dispose() end

---@overload fun(self: Core.FS.AssetAsyncHandler, obj: any): boolean
---@param other Core.FS.AssetAsyncHandler
---@return boolean
function Core.FS.AssetAsyncHandler:Equals(other) end

---@return integer
function Core.FS.AssetAsyncHandler:GetHashCode() end

---@return string
function Core.FS.AssetAsyncHandler:ToString() end

---@class Core.FS.SceneAsset : Engine.ScriptableObject
---@field autoActive boolean
---@field completeAction Core.FS.LoadSceneAction
---@field ScenePath string read-only
---@field SceneName string read-only
---@field CompletedEvent Core.FS.LoadSceneAction event: obj.CompletedEvent = obj.CompletedEvent + f
Core.FS.SceneAsset = {}

---@return Core.FS.SceneAsset
function Core.FS.SceneAsset.New() end

---@param func System.Func_string_Core_FS_SceneAsset
function Core.FS.SceneAsset.SetCeateFromBuildFunc(func) end

---@param path string
---@return Core.FS.SceneAsset
function Core.FS.SceneAsset.Create(path) end

---@param path string
---@return Core.FS.SceneAsset
function Core.FS.SceneAsset.CreateFromLocalFile(path) end

---@param path string
---@return Core.FS.SceneAsset
function Core.FS.SceneAsset.CreateFromBuildSettings(path) end

---@param single boolean
function Core.FS.SceneAsset:Load(single) end

---@param single boolean
---@return Engine.AsyncOperation
function Core.FS.SceneAsset:LoadAsync(single) end

function Core.FS.SceneAsset:Unload() end

function Core.FS.SceneAsset:Active() end

function Core.FS.SceneAsset:Dispose() end

---@param parent Engine.Transform
function Core.FS.SceneAsset:SetNodesParent(parent) end

---@param name string
function Core.FS.SceneAsset:AddIgnoreSetParentNode(name) end

---@param enable boolean
function Core.FS.SceneAsset:SetNodesEnable(enable) end

---@param name string
function Core.FS.SceneAsset:AddIgnoreActiveNode(name) end

---@param name string
---@return Engine.GameObject
function Core.FS.SceneAsset:GetChildNode(name) end

---@overload fun(self: Core.FS.SceneAsset, callback: Core.FS.LoadSceneAction)
---@overload fun(self: Core.FS.SceneAsset, func: fun(sceneAsset: Core.FS.SceneAsset))
---@param func fun(sceneAsset: Core.FS.SceneAsset)
---@param self table
function Core.FS.SceneAsset:AddCompleted(func, self) end

---@overload fun(self: Core.FS.SceneAsset, callback: Core.FS.LoadSceneAction)
---@overload fun(self: Core.FS.SceneAsset, func: function)
---@param func function
---@param self table
function Core.FS.SceneAsset:RemoveCompleted(func, self) end

---@class Core.FS.ResourceManager : Core.Singleton_Core_FS_ResourceManager
---@field TaskCount integer read-only
---@field Pause boolean
Core.FS.ResourceManager = {}

---@return Core.FS.ResourceManager
function Core.FS.ResourceManager.New() end

---@param assetPkgName string
---@return Core.FS.AssetManager
function Core.FS.ResourceManager:Get(assetPkgName) end

---@param deltaTime number
function Core.FS.ResourceManager:Update(deltaTime) end

---@param assetPkgName string
function Core.FS.ResourceManager:Clear(assetPkgName) end

function Core.FS.ResourceManager:HotReload() end

---@param assetPkgName string
---@param path string
function Core.FS.ResourceManager:PreloadShaderVariants(assetPkgName, path) end

---@enum Core.FS.MimeType
Core.FS.MimeType = {
    Byte = 0,
    Text = 1,
    Texture = 2,
    Audio = 3,
}

---@param n integer
---@return Core.FS.MimeType
function Core.FS.MimeType.IntToEnum(n) end

---@class Core.FS.AssetFileInfo
---@field path string
---@field md5 string
---@field size integer
---@field Type any
Core.FS.AssetFileInfo = {}

---@overload fun(line: string): Core.FS.AssetFileInfo
---@overload fun(): Core.FS.AssetFileInfo
---@param path string
---@param md5 string
---@param size integer
---@param type any
---@return Core.FS.AssetFileInfo
function Core.FS.AssetFileInfo.New(path, md5, size, type) end

---@overload fun(self: Core.FS.AssetFileInfo, obj: any): boolean
---@param other Core.FS.AssetFileInfo
---@return boolean
function Core.FS.AssetFileInfo:Equals(other) end

---@return integer
function Core.FS.AssetFileInfo:GetHashCode() end

---@return string
function Core.FS.AssetFileInfo:ToString() end

---@class Core.FS.AssetFileManifest
---@field TotalCount integer read-only
---@field TotalSize integer read-only
---@field DeleteManifest Core.FS.AssetFileManifest read-only
---@field UpdateManifest Core.FS.AssetFileManifest read-only
Core.FS.AssetFileManifest = {}

---@return Core.FS.AssetFileManifest
function Core.FS.AssetFileManifest.New() end

---@return number
function Core.FS.AssetFileManifest:GetTotalSize() end

---@param bytes number
---@return integer
function Core.FS.AssetFileManifest:CountFilesWithin(bytes) end

---@return any
function Core.FS.AssetFileManifest:GetEnumerator() end

---@param content string
function Core.FS.AssetFileManifest:SetFileInfos(content) end

---@overload fun(self: Core.FS.AssetFileManifest, pkgDir: string, type: any, bundleOffset: integer)
---@param pkgDir string
---@param type any
function Core.FS.AssetFileManifest:AddFilePackage(pkgDir, type) end

---@overload fun(self: Core.FS.AssetFileManifest, info: Core.FS.AssetFileInfo)
---@param path string
---@param md5 string
---@param size integer
---@param type any
function Core.FS.AssetFileManifest:AddFileInfo(path, md5, size, type) end

---@param fileManifest Core.FS.AssetFileManifest
function Core.FS.AssetFileManifest:CompareDiff(fileManifest) end

---@return string
function Core.FS.AssetFileManifest:ToString() end

---@class Core.FS.AssetBundlePath
---@field ASSETBUNDLE_EXTENSION string read-only
---@field PersistentDataPath string read-only
---@field StreamingAssetsPath string read-only
---@field UpdateAssetsPath string read-only
---@field InternalAssetsPath string read-only
---@field DownloadPath string read-only
---@field PlatformName string read-only
Core.FS.AssetBundlePath = {}

---@param value string
---@return string
function Core.FS.AssetBundlePath.GetBundleName(value) end

---@class Core.FS.AssetFilesUpdater
---@field UpdateManifest Core.FS.AssetFileManifest read-only
Core.FS.AssetFilesUpdater = {}

---@param remoteUrl string
---@param completedAction System.Action
---@return Core.FS.AssetFilesUpdater
function Core.FS.AssetFilesUpdater.New(remoteUrl, completedAction) end

function Core.FS.AssetFilesUpdater:Compare() end

---@param url string
---@param progressAction Core.DownloadProgressAction
---@param completedAction Core.DownloadCompletedAction
function Core.FS.AssetFilesUpdater:Download(url, progressAction, completedAction) end

function Core.FS.AssetFilesUpdater:RetryDownload() end

---@return boolean
function Core.FS.AssetFilesUpdater:ApplyDownloadFiles() end

function Core.FS.AssetFilesUpdater:Dispose() end

---@class Core.FS.AssetVersionReader
---@field LocalText string read-only
---@field RemoteText string read-only
Core.FS.AssetVersionReader = {}

---@param remoteUrl string
---@param completedAction System.Action
---@return Core.FS.AssetVersionReader
function Core.FS.AssetVersionReader.New(remoteUrl, completedAction) end

function Core.FS.AssetVersionReader:Read() end

---@alias Core.FS.ReadCompletedAction fun(data: any, path: string)

---Makes a Core.FS.ReadCompletedAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.FS.ReadCompletedAction
function Core.FS.ReadCompletedAction(func, self) end

---@alias Core.FS.LoadAssetAction fun(asset: Core.FS.AssetObject, path: string)

---Makes a Core.FS.LoadAssetAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.FS.LoadAssetAction
function Core.FS.LoadAssetAction(func, self) end

---@alias Core.FS.LoadSceneAction fun(sceneAsset: Core.FS.SceneAsset)

---Makes a Core.FS.LoadSceneAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.FS.LoadSceneAction
function Core.FS.LoadSceneAction(func, self) end

---@class Core.Net.Remote
---@field Name string read-only
---@field State any read-only
Core.Net.Remote = {}

---@param name string
---@return Core.Net.Remote
function Core.Net.Remote.New(name) end

---@param connection any
---@param remoteHandler any
---@param protocolCoder any
---@param protocolDispatcher any
---@param messagePacker any
---@param heartbeat any
function Core.Net.Remote:Initial(connection, remoteHandler, protocolCoder, protocolDispatcher, messagePacker, heartbeat) end

---@param host string
---@param port integer
function Core.Net.Remote:Connect(host, port) end

function Core.Net.Remote:Reconnect() end

function Core.Net.Remote:Disconnect() end

---@param msgId integer
---@param data any
function Core.Net.Remote:SendMessage(msgId, data) end

function Core.Net.Remote:StartHeartbeat() end

function Core.Net.Remote:Dispose() end

---@class Core.Net.RemoteManager : Core.Singleton_Core_Net_RemoteManager
Core.Net.RemoteManager = {}

---@return Core.Net.RemoteManager
function Core.Net.RemoteManager.New() end

---@param name string
---@return Core.Net.Remote
function Core.Net.RemoteManager:Register(name) end

---@param name string
---@return Core.Net.Remote
function Core.Net.RemoteManager:Get(name) end

---@param name string
function Core.Net.RemoteManager:Unregister(name) end

---@class Core.Sound.SoundManager : Core.Singleton_Core_Sound_SoundManager
---@field isAsync boolean
Core.Sound.SoundManager = {}

---@return Core.Sound.SoundManager
function Core.Sound.SoundManager.New() end

---@param assetManager Core.FS.AssetManager
function Core.Sound.SoundManager:SetAssetManager(assetManager) end

---@param groupName string
---@param maxSoundCount? integer
---@return boolean
function Core.Sound.SoundManager:AddSoundGroup(groupName, maxSoundCount) end

---@param groupName string
---@return any
function Core.Sound.SoundManager:GetSoundGroup(groupName) end

---@param groupName string
---@return boolean
function Core.Sound.SoundManager:ContainsSoundGroup(groupName) end

---@param groupName string
---@param mute boolean
---@return boolean
function Core.Sound.SoundManager:SetGroupMute(groupName, mute) end

---@param groupName string
---@param volume number
---@return boolean
function Core.Sound.SoundManager:SetGroupVolume(groupName, volume) end

---@param groupName string
---@return boolean
function Core.Sound.SoundManager:PauseGroup(groupName) end

---@param groupName string
---@return boolean
function Core.Sound.SoundManager:ResumeGroup(groupName) end

---@param groupName string
---@return boolean
function Core.Sound.SoundManager:StopGroup(groupName) end

---@overload fun(self: Core.Sound.SoundManager, soundPath: string, groupName: string, time: number, loop: boolean, volume: number, fadeInTime: number, fadeOutTime: number, priority?: integer): integer
---@param soundPath string
---@param groupName string
---@param priority? integer
---@param playParams? any
---@return integer
function Core.Sound.SoundManager:Play(soundPath, groupName, priority, playParams) end

---@param id integer
---@param fadeOutTime? number
---@return boolean
function Core.Sound.SoundManager:Pause(id, fadeOutTime) end

---@param id integer
---@param fadeInTime? number
---@return boolean
function Core.Sound.SoundManager:Resume(id, fadeInTime) end

---@param id integer
---@param fadeOutTime? number
---@return boolean
function Core.Sound.SoundManager:Stop(id, fadeOutTime) end

---@param deltaTime number
function Core.Sound.SoundManager:Update(deltaTime) end

function Core.Sound.SoundManager:StopAll() end

---@class Core.SDK.SDKManager : Core.Singleton_Core_SDK_SDKManager
Core.SDK.SDKManager = {}

---@return Core.SDK.SDKManager
function Core.SDK.SDKManager.New() end

function Core.SDK.SDKManager:Login() end

function Core.SDK.SDKManager:Logout() end

function Core.SDK.SDKManager:SwitchAccount() end

---@param param string
function Core.SDK.SDKManager:Pay(param) end

---@param param string
function Core.SDK.SDKManager:SubmitInfo(param) end

---@return string
function Core.SDK.SDKManager:GetBundleIdentifier() end

---@param userId string
function Core.SDK.SDKManager:SetUserId(userId) end

---@param sceneId integer
function Core.SDK.SDKManager:SetUserSceneTag(sceneId) end

---@param permissions string[]
function Core.SDK.SDKManager:RequestPermission(permissions) end

---@class Core.Map.MapNode : Core.Map.Node
---@field ground Core.Map.MapPart
---@field surface Core.Map.MapPart
Core.Map.MapNode = {}

---@param indexRow integer
---@param indexColumn integer
---@param updatePartAction any
---@return Core.Map.MapNode
function Core.Map.MapNode.New(indexRow, indexColumn, updatePartAction) end

---@param pos Vector3
function Core.Map.MapNode:SetPosition(pos) end

---@class Core.Map.MapPart
---@field Context Core.Map.MapNode read-only
---@field Type any read-only
---@field Path string read-only
---@field GroupName string read-only
---@field Angle Vector3 read-only
---@field Part Engine.GameObject read-only
Core.Map.MapPart = {}

---@param context Core.Map.MapNode
---@param type any
---@return Core.Map.MapPart
function Core.Map.MapPart.New(context, type) end

---@param pos Vector3
function Core.Map.MapPart:UpdatePosition(pos) end

---@param angle Vector3
function Core.Map.MapPart:SetAngle(angle) end

---@param path string
---@param groupName string
function Core.Map.MapPart:SetPath(path, groupName) end

---@param part Engine.GameObject
function Core.Map.MapPart:SetPart(part) end

---@class Core.Map.Node
---@field IndexRow integer read-only
---@field IndexColumn integer read-only
---@field Pos Vector3 read-only
Core.Map.Node = {}

---@param indexRow integer
---@param indexColumn integer
---@return Core.Map.Node
function Core.Map.Node.New(indexRow, indexColumn) end

---@param other Core.Map.Node
---@return boolean
function Core.Map.Node:Equals(other) end

---@param pos Vector3
function Core.Map.Node:SetPosition(pos) end

---@class Core.UI.FGUIManager : Core.Singleton_Core_UI_FGUIManager
Core.UI.FGUIManager = {}

---@return Core.UI.FGUIManager
function Core.UI.FGUIManager.New() end

---@param uiPath string
function Core.UI.FGUIManager:Initial(uiPath) end

function Core.UI.FGUIManager:Start() end

---@param fontPath string
function Core.UI.FGUIManager:SetDefaultFont(fontPath) end

---@param fontPath string
---@return string
function Core.UI.FGUIManager:RegisterFont(fontPath) end

---@param fontPath string
---@return string
function Core.UI.FGUIManager:RegisterTMPFont(fontPath) end

---@param branchName string
function Core.UI.FGUIManager:SetBranch(branchName) end

---@param stringsPath string
function Core.UI.FGUIManager:SetStringsSource(stringsPath) end

---@param pkgName string
---@param dontUnload? boolean
function Core.UI.FGUIManager:LoadPackage(pkgName, dontUnload) end

---@param pkgName string
---@param callback? Core.UI.LoadUIPackageAction
function Core.UI.FGUIManager:LoadPackageAsync(pkgName, callback) end

---@param pkgName string
function Core.UI.FGUIManager:UnloadPackage(pkgName) end

function Core.UI.FGUIManager:UnloadAllPackages() end

---@param pkgName string
---@param compName string
---@return Gui.Widget
function Core.UI.FGUIManager:CreateObject(pkgName, compName) end

---@param pkgName string
---@param compName string
---@param callback Core.UI.UICreateObjectAction
function Core.UI.FGUIManager:CreateObjectAsync(pkgName, compName, callback) end

---@class Core.UI.FGUILoader : Gui.LoaderWidget
---@field isAsync boolean
Core.UI.FGUILoader = {}

---@return Core.UI.FGUILoader
function Core.UI.FGUILoader.New() end

---@param buffer any
---@param beginPos integer
function Core.UI.FGUILoader:Setup_BeforeAdd(buffer, beginPos) end

function Core.UI.FGUILoader:Dispose() end

---@class Core.UI.FGUIImage : Gui.ImageWidget
Core.UI.FGUIImage = {}

---@return Core.UI.FGUIImage
function Core.UI.FGUIImage.New() end

---@param buffer any
---@param beginPos integer
function Core.UI.FGUIImage:Setup_BeforeAdd(buffer, beginPos) end

function Core.UI.FGUIImage:Dispose() end

---@class Core.UI.FGUIList : Gui.ListWidget
---@field reverseArrange boolean
Core.UI.FGUIList = {}

---@return Core.UI.FGUIList
function Core.UI.FGUIList.New() end

---@param buffer any
---@param beginPos integer
function Core.UI.FGUIList:Setup_BeforeAdd(buffer, beginPos) end

function Core.UI.FGUIList:Dispose() end

---@class Core.UI.FGUIGraph : Gui.GraphWidget
Core.UI.FGUIGraph = {}

---@return Core.UI.FGUIGraph
function Core.UI.FGUIGraph.New() end

---@param buffer any
---@param beginPos integer
function Core.UI.FGUIGraph:Setup_BeforeAdd(buffer, beginPos) end

function Core.UI.FGUIGraph:Dispose() end

---@alias Core.UI.LoadUIPackageAction fun(pkgName: string)

---Makes a Core.UI.LoadUIPackageAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.UI.LoadUIPackageAction
function Core.UI.LoadUIPackageAction(func, self) end

---@alias Core.UI.UICreateObjectAction fun(comp: Gui.Widget, compName: string)

---Makes a Core.UI.UICreateObjectAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.UI.UICreateObjectAction
function Core.UI.UICreateObjectAction(func, self) end

---@class Core.Finger.FingerEventManager : Core.Singleton_Core_Finger_FingerEventManager
---@field ignoreUI boolean
---@field OnTapTargetEvent Core.Finger.TapTargetAction event: obj.OnTapTargetEvent = obj.OnTapTargetEvent + f
---@field OnLongPressTargetEvent Core.Finger.LongPressTargetAction event: obj.OnLongPressTargetEvent = obj.OnLongPressTargetEvent + f
---@field OnDragTargetEvent Core.Finger.DragTargetAction event: obj.OnDragTargetEvent = obj.OnDragTargetEvent + f
---@field OnFingerDragEvent Core.Finger.FingerDragAction event: obj.OnFingerDragEvent = obj.OnFingerDragEvent + f
---@field OnTwoFingerDragEvent Core.Finger.FingerDragAction event: obj.OnTwoFingerDragEvent = obj.OnTwoFingerDragEvent + f
---@field OnFingerPinchEvent Core.Finger.FingerPinchAction event: obj.OnFingerPinchEvent = obj.OnFingerPinchEvent + f
Core.Finger.FingerEventManager = {}

---@return Core.Finger.FingerEventManager
function Core.Finger.FingerEventManager.New() end

---@param active boolean
function Core.Finger.FingerEventManager:SetActive(active) end

---@param camera Engine.Camera
function Core.Finger.FingerEventManager:SetRayCamera(camera) end

---@alias Core.Finger.TapTargetAction fun(selection: Engine.GameObject, tapScreenPos: Vector3, tapWorldPos: Vector3)

---Makes a Core.Finger.TapTargetAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.Finger.TapTargetAction
function Core.Finger.TapTargetAction(func, self) end

---@alias Core.Finger.LongPressTargetAction fun(selection: Engine.GameObject, pressScreenPos: Vector3, pressWorldPos: Vector3)

---Makes a Core.Finger.LongPressTargetAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.Finger.LongPressTargetAction
function Core.Finger.LongPressTargetAction(func, self) end

---@alias Core.Finger.DragTargetAction fun(selection: Engine.GameObject, dragType: integer, delta: Vector3)

---Makes a Core.Finger.DragTargetAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.Finger.DragTargetAction
function Core.Finger.DragTargetAction(func, self) end

---@alias Core.Finger.FingerDragAction fun(dragType: integer, delta: Vector3, selection: Engine.GameObject)

---Makes a Core.Finger.FingerDragAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.Finger.FingerDragAction
function Core.Finger.FingerDragAction(func, self) end

---@alias Core.Finger.FingerPinchAction fun(delta: number)

---Makes a Core.Finger.FingerPinchAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Core.Finger.FingerPinchAction
function Core.Finger.FingerPinchAction(func, self) end

---@class VirtualCameras.VirtualCamera : VirtualCameras.VirtualCameraBase
---@field Lens VirtualCameras.LensSettings
---@field BecameLive VirtualCameras.VirtualCamera.BecameLiveHandler event: obj.BecameLive = obj.BecameLive + f
---@field StateUpdated VirtualCameras.VirtualCamera.StateUpdatedHandler event: obj.StateUpdated = obj.StateUpdated + f
VirtualCameras.VirtualCamera = {}

---@class VirtualCameras.LensSettings
---@field FieldOfView number
---@field NearClipPlane number
---@field FarClipPlane number
VirtualCameras.LensSettings = {}

---@class VirtualCameras.VirtualCameraBase : Engine.MonoBehaviour
---@field Priority integer
---@field Follow Engine.Transform
---@field LookAt Engine.Transform
---@field ParentCamera VirtualCameras.VirtualCameraBase read-only
VirtualCameras.VirtualCameraBase = {}

---@alias VirtualCameras.VirtualCamera.BecameLiveHandler fun(camera: VirtualCameras.VirtualCamera)

---Makes a VirtualCameras.VirtualCamera.BecameLiveHandler from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return VirtualCameras.VirtualCamera.BecameLiveHandler
function VirtualCameras.VirtualCamera.BecameLiveHandler(func, self) end

---@alias VirtualCameras.VirtualCamera.StateUpdatedHandler fun(camera: VirtualCameras.VirtualCamera, deltaTime: number)

---Makes a VirtualCameras.VirtualCamera.StateUpdatedHandler from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return VirtualCameras.VirtualCamera.StateUpdatedHandler
function VirtualCameras.VirtualCamera.StateUpdatedHandler(func, self) end

---@class Game.CharacterWrapper : Engine.MonoBehaviour
---@field AnimationFinishedEvent System.Action_string
---@field AnimatorSpeed number
---@field EnableBox boolean
Game.CharacterWrapper = {}

---@param value boolean
function Game.CharacterWrapper:SetActive(value) end

---@param name string
---@param value integer
function Game.CharacterWrapper:SetAnimatorInteger(name, value) end

---@param name string
function Game.CharacterWrapper:GetAnimatorInteger(name) end

---@param stateName string
---@return number
function Game.CharacterWrapper:GetAnimationLength(stateName) end

---@overload fun(self: Game.CharacterWrapper, stateName: string, normalizedTime: number)
---@param stateName string
function Game.CharacterWrapper:PlayAnimator(stateName) end

---@param name string
---@return Engine.Transform
function Game.CharacterWrapper:GetDummy(name) end

---@return Vector3
function Game.CharacterWrapper:GetBoxSize() end

function Game.CharacterWrapper:Dispose() end

---@class Game.EffectWrapper : Engine.MonoBehaviour
---@field lifeTime number
---@field particles any[]
---@field animators Engine.Animator[]
---@field animations any[]
---@field skeAnimations any[]
---@field trails any[]
---@field autoStop boolean
---@field playFinishedAction Game.PlayFinishedAction
Game.EffectWrapper = {}

function Game.EffectWrapper:Play() end

function Game.EffectWrapper:Stop() end

---@param scale number
function Game.EffectWrapper:SetScale(scale) end

---@param index integer
---@param name string
function Game.EffectWrapper:PlayAnimator(index, name) end

function Game.EffectWrapper:Dispose() end

---@class Game.MapWrapper : Engine.MonoBehaviour
---@field moveSpeed number
---@field rotateSpeed number
---@field Walker Engine.GameObject read-only
---@field TapMapNodeEvent Game.MapNodeAction event: obj.TapMapNodeEvent = obj.TapMapNodeEvent + f
---@field LongPressMapNodeEvent Game.MapNodeAction event: obj.LongPressMapNodeEvent = obj.LongPressMapNodeEvent + f
---@field WalkerMovingAction Game.MovingAction event: obj.WalkerMovingAction = obj.WalkerMovingAction + f
Game.MapWrapper = {}

---@param name string
function Game.MapWrapper:SetAssetManager(name) end

---@param walker Engine.GameObject
function Game.MapWrapper:SetWalker(walker) end

---@param path string
function Game.MapWrapper:BuildMap(path) end

---@overload fun(self: Game.MapWrapper, indexRow: integer, indexColumn: integer): Core.Map.MapNode
---@param pos Vector3
---@return Core.Map.MapNode
function Game.MapWrapper:GetMapNode(pos) end

---@overload fun(self: Game.MapWrapper, path: string, indexRow: integer, indexColumn: integer)
---@param path string
---@param pos Vector3
function Game.MapWrapper:SetPartPath(path, pos) end

---@param path string
---@param needAStar boolean
function Game.MapWrapper:BuildMask(path, needAStar) end

---@param pos Vector3
---@param walkable boolean
function Game.MapWrapper:SetWalkable(pos, walkable) end

---@param pos Vector3
---@return boolean
function Game.MapWrapper:GetWalkable(pos) end

---@param startPos Vector3
---@param targetPos Vector3
---@return boolean
function Game.MapWrapper:HasWayPoints(startPos, targetPos) end

---@param worldPos Vector3
---@return boolean
function Game.MapWrapper:SeekAndMoveToPoint(worldPos) end

---@param worldPos Vector3
---@return System.Collections.Generic.List_Core_Map_MapNode
function Game.MapWrapper:SeekWayNodes(worldPos) end

---@param targetIndex integer
function Game.MapWrapper:MoveToNode(targetIndex) end

function Game.MapWrapper:Dispose() end

---@class Game.CameraOrbit : Engine.MonoBehaviour
---@field yawSensitivity number
---@field pitchSensitivity number
---@field pinchZoomSensitivity number
---@field panningSensitivity number
---@field smoothMotion boolean
---@field smoothOrbitSpeed number
---@field smoothZoomSpeed number
---@field smoothPanningSpeed number
---@field clampYaw any
---@field clampPitch any
---@field clampDistance any
---@field targetPos Vector3
---@field orbitAction System.Action
---@field IdealYaw number
---@field IdealPitch number
---@field IdealDistance number
---@field IdealPanOffset Vector3
Game.CameraOrbit = {}

function Game.CameraOrbit:RecordDefaultLocation() end

---@class Game.SpotMask : Engine.MonoBehaviour
---@field spotCamera Engine.Camera
---@field material Engine.Material
---@field distance number
---@field maskColor Color
---@field curve any
---@field speed number
Game.SpotMask = {}

---@param r number
---@param g number
---@param b number
---@param a number
function Game.SpotMask:SetColor(r, g, b, a) end

---@param mainCamera Engine.Camera
function Game.SpotMask:SetMainCamera(mainCamera) end

---@param active boolean
function Game.SpotMask:SetActive(active) end

---@class Game.RendererColor : Engine.MonoBehaviour
---@field MainColor Color
Game.RendererColor = {}

---@class Game.AdjustUIWidgetZOrder : Engine.MonoBehaviour
Game.AdjustUIWidgetZOrder = {}

---@overload fun(self: Game.AdjustUIWidgetZOrder, trans: Engine.Transform, widget: Gui.Widget)
---@param trans Engine.Transform
---@param hudComp any
function Game.AdjustUIWidgetZOrder:Add(trans, hudComp) end

---@param trans Engine.Transform
function Game.AdjustUIWidgetZOrder:Remove(trans) end

---@param active boolean
function Game.AdjustUIWidgetZOrder:SetUpdateActive(active) end

---@class Game.SceneObjectPool : Engine.MonoBehaviour
---@field Root Engine.Transform read-only
Game.SceneObjectPool = {}

---@param groupIndex integer
---@param goIndex integer
---@return Engine.GameObject
function Game.SceneObjectPool:Pop(groupIndex, goIndex) end

---@param go Engine.GameObject
function Game.SceneObjectPool:Push(go) end

---@param groupIndex integer
---@return integer
function Game.SceneObjectPool:GetGroupObjectCount(groupIndex) end

---@class Game.FingerDragTarget : Engine.MonoBehaviour
---@field smoothSpeed number
Game.FingerDragTarget = {}

---@param xMin number
---@param xMax number
---@param zMin number
---@param zMax number
function Game.FingerDragTarget:SetSize(xMin, xMax, zMin, zMax) end

---@class Game.VMCameraWrapper : Engine.MonoBehaviour
---@field Instance Game.VMCameraWrapper read-only
---@field MainCamera Engine.Camera read-only
---@field VMBrain any read-only
---@field IdleVMCam VirtualCameras.VirtualCamera read-only
Game.VMCameraWrapper = {}

function Game.VMCameraWrapper:RecordLocation() end

---@param blend boolean
---@param duration number
function Game.VMCameraWrapper:SetCutBlend(blend, duration) end

---@param enable boolean
function Game.VMCameraWrapper:SetIdleActive(enable) end

---@class Game.CameraFeaturePlayer : Engine.MonoBehaviour
---@field playStateAction Game.FeatureStateAction
Game.CameraFeaturePlayer = {}

---@param owner Game.CharacterWrapper
function Game.CameraFeaturePlayer:Initial(owner) end

---@param target Game.CharacterWrapper
function Game.CameraFeaturePlayer:Play(target) end

function Game.CameraFeaturePlayer:Stop() end

function Game.CameraFeaturePlayer:SetVMTransposerInfo() end

function Game.CameraFeaturePlayer:Clear() end

function Game.CameraFeaturePlayer:Dispose() end

---@class Game.VideoWrapper : Engine.MonoBehaviour
---@field finishedAction System.Action
---@field startAction System.Action
---@field errorAction System.Action
---@field prepareAction System.Action
---@field IsPlayed boolean read-only
Game.VideoWrapper = {}

---@param isTopUI boolean
function Game.VideoWrapper:SetZOrder(isTopUI) end

function Game.VideoWrapper:Prepare() end

---@overload fun(self: Game.VideoWrapper)
---@param path string
function Game.VideoWrapper:Play(path) end

function Game.VideoWrapper:Stop() end

function Game.VideoWrapper:Dispose() end

---@alias Game.PlayFinishedAction fun(inst: Game.EffectWrapper)

---Makes a Game.PlayFinishedAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Game.PlayFinishedAction
function Game.PlayFinishedAction(func, self) end

---@alias Game.MapNodeAction fun(mapNode: Core.Map.MapNode)

---Makes a Game.MapNodeAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Game.MapNodeAction
function Game.MapNodeAction(func, self) end

---@alias Game.MovingAction fun(state: integer, targetPos: Vector3)

---Makes a Game.MovingAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Game.MovingAction
function Game.MovingAction(func, self) end

---@alias Game.FeatureStateAction fun(inst: Game.CameraFeaturePlayer, state: integer)

---Makes a Game.FeatureStateAction from a Lua function; with `self`, the function gets it first.
---@param func function
---@param self? table
---@return Game.FeatureStateAction
function Game.FeatureStateAction(func, self) end

-- The game loop, the beat events and the bridge's value types (its Lua support library).

---@class BridgeEvent
BridgeEvent = {}
function BridgeEvent:Add(func, obj) end
function BridgeEvent:Remove(func, obj) end
function BridgeEvent:Count() end
function BridgeEvent:Clear() end

---@type BridgeEvent
UpdateBeat = {}

---@type BridgeEvent
LateUpdateBeat = {}

---@type BridgeEvent
FixedUpdateBeat = {}

function coroutine.start(f, ...) end
function coroutine.wait(seconds, co) end
function coroutine.step(frames, co) end
function coroutine.waitforfixedupdate(co) end
function coroutine.waitforendofframe(co) end
function coroutine.waitfor(enumerator, co) end
function coroutine.stop(co) end

---The entry module "Core/Common/Main" returns a table of this shape.
---@class EntryModule
---@field start fun()
---@field onApplicationFocus fun(hasFocus: boolean)
---@field onApplicationPause fun(pauseStatus: boolean)
---@field onScreenOrientation fun(orientation: integer)
---@field onApplicationQuit fun()

---@class NetChannel
---@field onConnectSuccess fun(name: string)
---@field onConnectFail fun(name: string, error: integer)
---@field onDisconnect fun(name: string)
---@field onError fun(name: string, message: string)
---@field onReconnect fun(name: string, attempt: integer, attempts: integer)
---@field onReceive fun(name: string, msgId: integer, text: string)
NetChannel = {}

---@class Mathf
---@field PI number
---@field Deg2Rad number
---@field Rad2Deg number
---@field Epsilon number
---@field Infinity number
---@field NegativeInfinity number
Mathf = {}
function Mathf.Clamp(v, lo, hi) end
function Mathf.Clamp01(v) end
function Mathf.Lerp(a, b, t) end
function Mathf.LerpUnclamped(a, b, t) end
function Mathf.Sign(v) end
function Mathf.Approximately(a, b) end
function Mathf.Round(v) end
function Mathf.RoundToInt(v) end
function Mathf.FloorToInt(v) end
function Mathf.CeilToInt(v) end
function Mathf.MoveTowards(current, target, maxDelta) end
function Mathf.Repeat(t, length) end
function Mathf.PingPong(t, length) end
function Mathf.InverseLerp(a, b, v) end
function Mathf.DeltaAngle(current, target) end

---@class Vector3
---@field x number
---@field y number
---@field z number
---@field magnitude any read-only
---@field sqrMagnitude any read-only
---@field normalized any read-only
---@field zero Vector3 read-only
---@field one Vector3 read-only
---@field up Vector3 read-only
---@field down Vector3 read-only
---@field left Vector3 read-only
---@field right Vector3 read-only
---@field forward Vector3 read-only
---@field back Vector3 read-only
---@overload fun(...): Vector3
Vector3 = {}
---@return Vector3
function Vector3.New(x, y, z) end
function Vector3:Set(x, y, z) end
function Vector3:Get() end
function Vector3:Clone() end
function Vector3:SqrMagnitude() end
function Vector3:Magnitude() end
function Vector3:Normalize() end
function Vector3:Normalized() end
function Vector3:Equals(o) end
function Vector3.Dot(a, b) end
function Vector3.Cross(a, b) end
function Vector3.Distance(a, b) end
function Vector3.LerpUnclamped(a, b, t) end
function Vector3.Lerp(a, b, t) end
function Vector3.Scale(a, b) end
function Vector3.Min(a, b) end
function Vector3.Max(a, b) end
function Vector3.Angle(from, to) end
function Vector3.MoveTowards(current, target, maxDelta) end
function Vector3.ClampMagnitude(v, maxLength) end
function Vector3.Project(v, n) end
function Vector3.ProjectOnPlane(v, n) end
function Vector3.Reflect(dir, n) end

---@class Vector2
---@field x number
---@field y number
---@field magnitude any read-only
---@field sqrMagnitude any read-only
---@field normalized any read-only
---@field zero Vector2 read-only
---@field one Vector2 read-only
---@field up Vector2 read-only
---@field down Vector2 read-only
---@field left Vector2 read-only
---@field right Vector2 read-only
---@overload fun(...): Vector2
Vector2 = {}
---@return Vector2
function Vector2.New(x, y) end
function Vector2:Set(x, y) end
function Vector2:Get() end
function Vector2:Clone() end
function Vector2:SqrMagnitude() end
function Vector2:Magnitude() end
function Vector2:Normalize() end
function Vector2:Normalized() end
function Vector2.Dot(a, b) end
function Vector2.Distance(a, b) end
function Vector2.LerpUnclamped(a, b, t) end
function Vector2.Lerp(a, b, t) end
function Vector2.Scale(a, b) end
function Vector2.Min(a, b) end
function Vector2.Max(a, b) end
function Vector2.Angle(from, to) end
function Vector2.MoveTowards(current, target, maxDelta) end

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@field magnitude any read-only
---@field sqrMagnitude any read-only
---@field normalized any read-only
---@field zero Vector4 read-only
---@field one Vector4 read-only
---@overload fun(...): Vector4
Vector4 = {}
---@return Vector4
function Vector4.New(x, y, z, w) end
function Vector4:Set(x, y, z, w) end
function Vector4:Get() end
function Vector4:Clone() end
function Vector4:SqrMagnitude() end
function Vector4:Magnitude() end
function Vector4:Normalized() end
function Vector4.Dot(a, b) end
function Vector4.Lerp(a, b, t) end

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@field eulerAngles any read-only
---@field normalized any read-only
---@field identity Quaternion read-only
---@overload fun(...): Quaternion
Quaternion = {}
---@return Quaternion
function Quaternion.New(x, y, z, w) end
function Quaternion:Set(x, y, z, w) end
function Quaternion:Get() end
function Quaternion:Clone() end
function Quaternion.Dot(a, b) end
function Quaternion.AngleAxis(degrees, axis) end
function Quaternion.Euler(x, y, z) end
function Quaternion.Inverse(q) end
function Quaternion:Normalized() end
function Quaternion:Normalize() end
function Quaternion.Angle(a, b) end
function Quaternion.SlerpUnclamped(a, b, t) end
function Quaternion.Slerp(a, b, t) end
function Quaternion.Lerp(a, b, t) end
function Quaternion:ToEulerAngles() end
function Quaternion.MulVec3(q, v) end

---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
---@field grayscale any read-only
---@field red Color read-only
---@field green Color read-only
---@field blue Color read-only
---@field white Color read-only
---@field black Color read-only
---@field yellow Color read-only
---@field cyan Color read-only
---@field magenta Color read-only
---@field gray Color read-only
---@field grey Color read-only
---@field clear Color read-only
---@overload fun(...): Color
Color = {}
---@return Color
function Color.New(r, g, b, a) end
function Color:Set(r, g, b, a) end
function Color:Get() end
function Color:Clone() end
function Color.Lerp(x, y, t) end

---@class Color32
---@field r any
---@field g any
---@field b any
---@field a any
---@overload fun(...): Color32
Color32 = {}
---@return Color32
function Color32.New(r, g, bl, a) end
function Color32:Clone() end
function Color32:ToColor() end
function Color32.FromColor(c) end

---@class Rect
---@field x number
---@field y number
---@field width number
---@field height number
---@field xMin any read-only
---@field yMin any read-only
---@field xMax any read-only
---@field yMax any read-only
---@field center any read-only
---@field position any read-only
---@field size any read-only
---@field zero Rect read-only
---@overload fun(...): Rect
Rect = {}
---@return Rect
function Rect.New(x, y, w, h) end
function Rect:Set(x, y, w, h) end
function Rect:Get() end
function Rect:Clone() end
function Rect.MinMaxRect(xmin, ymin, xmax, ymax) end
function Rect:Contains(p) end
function Rect:Overlaps(o) end

---@class Bounds
---@field center any
---@field extents any
---@field min any read-only
---@field max any read-only
---@field size any read-only
---@overload fun(...): Bounds
Bounds = {}
---@return Bounds
function Bounds.New(center, size) end
function Bounds:Clone() end
function Bounds:GetMin() end
function Bounds:GetMax() end
function Bounds:GetSize() end
function Bounds:SetMinMax(mn, mx) end
function Bounds:Encapsulate(p) end
function Bounds:Expand(amount) end
function Bounds:Contains(p) end
function Bounds:Intersects(o) end

---@class Time
---@field deltaTime number
---@field unscaledDeltaTime number
---@field fixedDeltaTime number
---@field time number
---@field unscaledTime number
---@field fixedTime number
---@field frameCount number
---@field timeScale number
---@field realtimeSinceStartup number
Time = {}
function Time.SetDeltaTime(dt, unscaledDt, time, unscaledTime, frameCount, timeScale, realtime) end
function Time.SetFixedDelta(fixedDt, fixedTime) end
