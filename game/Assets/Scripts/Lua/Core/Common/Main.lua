-- Entry module of the sample game. The host calls these functions as plain functions (no self).
local Update = require "Game.Update"
local Hud = require "Game.Hud"
-- Required once the update is done, so that modules it brought are the ones that run.
local Stage, Channel, Showcase

local Logger = Core.Logger

local Main = {}

-- Something to try in the developer console (shown in development runs with the back-quote key).
local function addConsoleCommands()
  if Core.Console.GetCommand() == nil then return end
  Core.LuaConsole.AddCommand("greet", "say hello to someone", function(_, name)
    Logger.Info("Hello, " .. name .. "!")
  end, Main, '[{"name":"name","type":"String"}]')
  Core.Console.AddUserInfo(function(map)
    map:Add("Game", "Quarn sample")
    map:Add("Lua", _VERSION)
  end)
end

function Main.start()
  Logger.Info("Main.start: the sample game begins")
  addConsoleCommands()
  -- The screen first, so the update shows its progress there.
  Hud.start(function()
    if not (Channel and Channel.send('{"hello":"from the button"}')) then Hud.showEcho("(not connected)") end
  end, function()
    -- The showcase comes with the update; until it is done the button waits.
    if Showcase == nil then
      Logger.Info("Main: the showcase is not ready yet")
    elseif Showcase.isOpen() then
      Showcase.close()
      Hud.setShowcaseCaption("Showcase")
    else
      Showcase.open()
      Hud.setShowcaseCaption("Back")
    end
  end)
  Update.run(function()
    Hud.updateFinished(Update.result, Update.current)
    Stage = require "Game.Stage"
    Channel = require "Game.Channel"
    Showcase = require "Game.Showcase"
    Channel.onEcho(Hud.showEcho)
    Stage.start(Hud.setTitle)
    Channel.start()
    Showcase.start()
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
  if Showcase then Showcase.stop() end
  if Stage then Stage.stop() end
  Hud.stop()
end

return Main
