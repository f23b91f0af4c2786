-- The sample's server connection: one connection named "game" to the development game server, a hello on
-- every connect, and a log line for everything that comes back. When the server goes away the connection
-- tries again on its own, and after that every few seconds, so the game keeps running without it.
local Logger = Core.Logger

local NAME = "game"
local HOST = "127.0.0.1"
local PORT = tonumber(os.getenv("QUARN_DEVSERVER_PORT") or "") or 9000
-- The development server sends ids 1000 to 1999 back unchanged.
local HELLO_ID = 1001
local RETRY_SECONDS = 10

local Channel = {}

local remote
local retryIn
local connected = false
-- Hears every echo of the development server: (text).
local echoListener

local function hello()
  remote:SendMessage(HELLO_ID, '{"hello":"sample game"}')
end

local function onUpdate(dt)
  if retryIn == nil then return end
  retryIn = retryIn - dt
  if retryIn <= 0 then
    retryIn = nil
    Logger.Info("Channel: connecting to " .. HOST .. ":" .. PORT)
    remote:Connect(HOST, PORT)
  end
end

-- The connection calls these by name, the connection's name first.
NetChannel = NetChannel or {}

function NetChannel.onConnectSuccess(name)
  connected = true
  Logger.Info("Channel: " .. name .. " connected")
  hello()
end

function NetChannel.onConnectFail(name, error)
  connected = false
  Logger.Warn("Channel: " .. name .. " could not connect (" .. tostring(error) .. "), trying again in " .. RETRY_SECONDS .. " s")
  retryIn = RETRY_SECONDS
end

function NetChannel.onDisconnect(name)
  connected = false
  Logger.Warn("Channel: " .. name .. " lost the server, reconnecting")
  remote:Reconnect()
end

function NetChannel.onReconnect(name, attempt, total)
  Logger.Info("Channel: " .. name .. " reconnect " .. attempt .. "/" .. total)
end

function NetChannel.onReceive(name, msgId, text)
  if msgId == HELLO_ID then
    Logger.Info("Channel: " .. name .. " answered " .. text)
    if echoListener then echoListener(text) end
  end
end

function NetChannel.onError(name, text)
  Logger.Warn("Channel: " .. name .. " error " .. tostring(text))
end

-- Sends a text to the server; false when there is no connection to send it on.
function Channel.send(text)
  if remote == nil or not connected then return false end
  remote:SendMessage(HELLO_ID, text)
  return true
end

function Channel.onEcho(listener)
  echoListener = listener
end

function Channel.start()
  remote = Core.Net.RemoteManager.Instance:Register(NAME)
  UpdateBeat:Add(onUpdate)
  Logger.Info("Channel: connecting to " .. HOST .. ":" .. PORT)
  remote:Connect(HOST, PORT)
end

function Channel.stop()
  UpdateBeat:Remove(onUpdate)
  retryIn = nil
  echoListener = nil
end

return Channel
