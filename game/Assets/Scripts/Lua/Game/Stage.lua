-- The sample's scene: a template from the "Sample" package (a camera and a sprite), instantiated and moved
-- every frame from UpdateBeat, and a greeting read from a text asset of the same package.
local Logger = Core.Logger

local PACKAGE = "Sample"
local STAGE = "Assets/Sample/Prefabs/Stage.prefab"
local GREETING = "Assets/Sample/Texts/greeting.txt"

-- The mover swings left and right around the middle of the view.
local SWING, SPEED = 2.2, 1.4

local Stage = {}

local stage, mover
local shown = false
local elapsed = 0

local function onUpdate(dt)
  if mover == nil then return end
  elapsed = elapsed + dt
  mover.transform.localPosition = Vector3.New(SWING * math.sin(elapsed * SPEED), 0, 0)
end

local function onStageLoaded(asset, path)
  -- Hidden again before the load was done: no copy is made.
  if not shown or stage ~= nil then return end
  if asset == nil then
    Logger.Error("Stage: " .. path .. " did not load")
    return
  end
  -- A template's Get makes a new copy each time.
  stage = asset:Get()
  mover = stage.transform:Find("Mover")
  Logger.Info("Stage: " .. stage.name .. " instantiated from " .. tostring(asset.AssetMode))
end

local function readGreeting(pkg)
  local asset = pkg:Load(GREETING)
  if asset == nil then
    Logger.Warn("Stage: no greeting at " .. GREETING)
    return nil
  end
  local text = asset:Get()
  local greeting = (text.text:gsub("%s+$", ""))
  Logger.Info("Stage: greeting says " .. greeting)
  asset:Release()
  return greeting
end

-- showGreeting, when given, gets the greeting text.
function Stage.start(showGreeting)
  local pkg = Core.FS.ResourceManager.Instance:Get(PACKAGE)
  local greeting = readGreeting(pkg)
  if greeting and showGreeting then showGreeting(greeting) end
  Stage.show()
end

-- Brings the stage's objects (back) on screen.
function Stage.show()
  if shown then return end
  shown = true
  Core.FS.ResourceManager.Instance:Get(PACKAGE):LoadAsync(STAGE):AddCompleted(onStageLoaded)
  UpdateBeat:Add(onUpdate)
end

-- Leaves the screen to the next one: the stage's objects go.
function Stage.hide()
  shown = false
  UpdateBeat:Remove(onUpdate)
  if stage ~= nil then Engine.GameObject.Destroy(stage) end
  mover, stage = nil, nil
end

function Stage.stop()
  shown = false
  UpdateBeat:Remove(onUpdate)
  mover, stage = nil, nil
end

return Stage
