-- The sample's screen: component "Main" of the UI package "Main" (game/Assets/RawResources/UIPanels), made
-- through the UI host and filled in by the game: the greeting as its title, the update's progress, a button
-- that sends a message to the server and the echo it gets back, a button to the showcase and back, a list of
-- items and a picture by URL.
local Logger = Core.Logger

local PACKAGE, COMPONENT = "Main", "Main"
local TITLE_FONT = "Assets/RawResources/Fonts/Title.ttf"
-- A file beside the game's data (outside Assets, so no package takes it): the loader reads it by URL.
local PICTURE = "/Pictures/quarters.png"
local DESIGN_WIDTH, DESIGN_HEIGHT = 1280, 720
local ITEMS = 7

local Hud = {}

local view
local parts = {}

local function child(name)
  local c = view:GetChild(name)
  if c == nil then Logger.Warn("Hud: component " .. COMPONENT .. " has no " .. name) end
  return c
end

local function fillList(list)
  -- Rows stack upward from the list's top, the newest row highest.
  list.reverseArrange = true
  for i = 1, ITEMS do
    local item = list:AddItemFromPool()
    if item ~= nil then item.title = "Item " .. i end
  end
  list:SetBoundsChangedFlag()
end

-- Builds the screen; onSend and onShowcase are called when their buttons are clicked.
function Hud.start(onSend, onShowcase)
  local ui = Core.UI.FGUIManager.Instance
  Gui.Stage.inst.scaler:SetDesignResolution(DESIGN_WIDTH, DESIGN_HEIGHT)
  if ui:RegisterFont(TITLE_FONT) == nil then Logger.Warn("Hud: no title font at " .. TITLE_FONT) end
  view = ui:CreateObject(PACKAGE, COMPONENT)
  if view == nil then
    Logger.Error("Hud: the UI package " .. PACKAGE .. " has no component " .. COMPONENT)
    return
  end
  Gui.RootWidget.inst:AddChild(view)
  -- Now that the screen is on the root, fit it to the safe area.
  ui:Start()

  parts.title = child("title")
  parts.bar = child("update")
  parts.updateText = child("updateText")
  parts.echo = child("echo")
  parts.list = child("items")
  parts.picture = child("picture")
  local send = child("send")
  if send ~= nil then send.onClick:Add(function() onSend() end) end
  parts.showcase = child("showcase")
  if parts.showcase ~= nil then parts.showcase.onClick:Add(function() onShowcase() end) end
  if parts.list ~= nil then fillList(parts.list) end
  if parts.picture ~= nil then parts.picture.url = "file://" .. Engine.Application.dataPath .. PICTURE end
  Logger.Info("Hud: shown, " .. DESIGN_WIDTH .. "x" .. DESIGN_HEIGHT .. " at " .. string.format("%.2f", Gui.Stage.inst.scaler.scaleFactor) .. " pixels per unit")
end

function Hud.setTitle(text)
  if parts.title ~= nil then parts.title.text = text end
end

-- One step of the start-up update: files done of all, percent.
function Hud.progress(done, total, percent)
  if parts.bar ~= nil then parts.bar.value = percent end
  if parts.updateText ~= nil then parts.updateText.text = string.format("Update: %d/%d files, %.0f%%", done, total, percent) end
end

-- current: the files are now the update server's, so the bar shows it done.
function Hud.updateFinished(line, current)
  if parts.updateText ~= nil and line ~= nil then parts.updateText.text = line end
  if current and parts.bar ~= nil then parts.bar.value = 100 end
end

-- The showcase button's caption: where a click takes the user.
function Hud.setShowcaseCaption(text)
  if parts.showcase ~= nil then parts.showcase.title = text end
end

function Hud.showEcho(text)
  if parts.echo ~= nil then parts.echo.text = "Echo: " .. text end
end

function Hud.stop()
  if view ~= nil then view:Dispose() end
  view = nil
  parts = {}
end

return Hud
