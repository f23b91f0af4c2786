-- Stand-ins for the Android side on the "Dev" channel: answers come back through SDKProxy as on a device.
require "Common.SDKProxy"

local Logger = Core.Logger

StandaloneLuaObject = StandaloneLuaObject or {}

StandaloneLuaObject.bundleIdentifier = "com.quarn.dev"
StandaloneLuaObject.devUser = "dev-user"

local function send(text)
  SDKProxy.onSDKMessage(text)
end

function StandaloneLuaObject.login()
  Logger.Info("StandaloneLuaObject.login")
  send('{"userNo":"' .. StandaloneLuaObject.devUser
    .. '","token":"dev-token","channel":"Ruvani","platform":"iOS","msgId":30001}')
end

function StandaloneLuaObject.logout()
  Logger.Info("StandaloneLuaObject.logout")
  send('{"msgId":30003}')
end

function StandaloneLuaObject.switchAccount()
  Logger.Info("StandaloneLuaObject.switchAccount")
  send('{"msgId":30002}')
end

function StandaloneLuaObject.pay()
  Logger.Info("StandaloneLuaObject.pay: nothing is charged on the Dev channel")
end

function StandaloneLuaObject.getBundleIdentifier()
  return StandaloneLuaObject.bundleIdentifier
end

return StandaloneLuaObject
