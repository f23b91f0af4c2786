-- The bridge's Lua support library: value types, beat events, Time and resumable functions.
-- Run once per state by LuaState.Start, after the classes are registered.
require "Bridge.Mathf"
require "Bridge.Vector3"
require "Bridge.Vector2"
require "Bridge.Vector4"
require "Bridge.Quaternion"
require "Bridge.Color"
require "Bridge.Color32"
require "Bridge.Rect"
require "Bridge.Bounds"
require "Bridge.Time"
require "Bridge.event"
require "Bridge.coroutine"

UpdateBeat = event("Update", true)
LateUpdateBeat = event("LateUpdate", true)
FixedUpdateBeat = event("FixedUpdate", true)

return true
