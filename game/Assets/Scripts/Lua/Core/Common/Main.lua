-- Entry module of the sample game. The host calls these functions as plain functions (no self).
local Update = require "Game.Update"
local Hud = require "Game.Hud"
-- Required once the update is done, so that modules it brought are the ones that run.
local Stage, Channel

local Logger = Core.Logger

local Main = {}

function Main.start()
  Logger.Info("Main.start: the sample game begins")
  -- The screen first, so the update shows its progress there.
  Hud.start(function()
    if not (Channel and Channel.send('{"hello":"from the button"}')) then Hud.showEcho("(not connected)") end
  end)
  Update.run(function()
    Hud.updateFinished(Update.result, Update.current)
    Stage = require "Game.Stage"
    Channel = require "Game.Channel"
    Channel.onEcho(Hud.showEcho)
    Stage.start(Hud.setTitle)
    Channel.start()
  end, Hud.progress)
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
  Update.stop()
  if Channel then Channel.stop() end
  if Stage then Stage.stop() end
  Hud.stop()
end

return Main
