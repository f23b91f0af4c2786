-- Every message of the platform side arrives here as one JSON text with a numeric "msgId".
-- Game code listens with SDKProxy.addListener(msgId, fn); fn gets the decoded table.
local cjson = require "cjson.safe"

local Logger = Core.Logger

SDKProxy = SDKProxy or {}

SDKProxy.LOGIN_SUCCESS = 30001
SDKProxy.SWITCH_ACCOUNT_LOGOUT = 30002
SDKProxy.LOGOUT_SUCCESS = 30003
SDKProxy.PERMISSION_GRANTED = 31001

local listeners = SDKProxy.listeners or {}
SDKProxy.listeners = listeners

function SDKProxy.addListener(msgId, fn)
  local list = listeners[msgId]
  if list == nil then
    list = {}
    listeners[msgId] = list
  end
  list[#list + 1] = fn
end

function SDKProxy.removeListener(msgId, fn)
  local list = listeners[msgId]
  if list == nil then return end
  for i = #list, 1, -1 do
    if list[i] == fn then table.remove(list, i) end
  end
end

function SDKProxy.onSDKMessage(json)
  local msg = cjson.decode(json)
  if type(msg) ~= "table" or type(msg.msgId) ~= "number" then
    Logger.Warn("SDKProxy: message without a msgId ignored")
    return
  end
  local list = listeners[msg.msgId]
  if list == nil then return end
  -- A copy, so a listener may remove itself while being called.
  local snapshot = { unpack(list) }
  for _, fn in ipairs(snapshot) do fn(msg) end
end

return SDKProxy
