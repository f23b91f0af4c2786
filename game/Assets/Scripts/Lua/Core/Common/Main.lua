-- Entry module of the sample game. The host calls these functions as plain functions (no self).
local Stage = require "Game.Stage"
local Channel = require "Game.Channel"

local Logger = Core.Logger

local Main = {}

function Main.start()
  Logger.Info("Main.start: the sample game begins")
  Stage.start()
  Channel.start()
end

function Main.onApplicationFocus(hasFocus)
  Logger.Info("Main.onApplicationFocus: " .. tostring(hasFocus))
end

function Main.onApplicationPause(pauseStatus)
  Logger.Info("Main.onApplicationPause: " .. tostring(pauseStatus))
end

function Main.onScreenOrientation(orientation)
  Logger.Info("Main.onScreenOrientation: " .. tostring(orientation))
end

function Main.onApplicationQuit()
  Logger.Info("Main.onApplicationQuit")
  Channel.stop()
  Stage.stop()
end

return Main
