-- The sample's second screen, opened and closed from the first one's button: a yard on a map grid where a hero
-- with an animator walks A* paths (tap a tile to send it there), a spark effect played through EffectWrapper,
-- a 2D skeleton flag, a close-up camera feature on the hero, and a short generated video played above the UI
-- before the yard comes back; later the same clip plays once more behind the UI, on the back-UI camera.
local Logger = Core.Logger

local PACKAGE = "Sample"
local PREFABS = "Assets/Sample/Prefabs/"
local MAP, MASK = "Assets/Sample/Maps/yard.json", "Assets/Sample/Maps/yard_mask.json"
local VIDEO = "Assets/RawResources/Videos/Intro.mp4"

-- Frames of the yard before the close-up, before the video above the UI and before the one behind it.
local FEATURE_AFTER, VIDEO_AFTER, BACK_VIDEO_AFTER = 120, 240, 600

local Showcase = {}

local pkg, root, map, hero, heroChar, effect, flag, video, backVideo, feature
local openedAt
local targets = { { 0, 5 }, { 5, 0 } }
local nextTarget, restFrames, effectRest = 1, 0, 0
-- The yard's objects, destroyed when it closes (the video disposes of its own).
local owned = {}
local Stage = require "Game.Stage"

local function instantiate(name, x, y, z)
  local asset = pkg:Load(PREFABS .. name .. ".prefab")
  if asset == nil then
    Logger.Error("Showcase: no " .. name)
    return nil
  end
  local go = asset:Get()
  asset:Release()
  go.transform.position = Vector3.New(x, y, z)
  if name ~= "Video" then owned[#owned + 1] = go end
  return go
end

local function walkTo(row, column)
  local node = map:GetMapNode(row, column)
  if node ~= nil then map:SeekAndMoveToPoint(node.Pos) end
end

local function onWalker(state, pos)
  if state == 1 then
    heroChar:SetAnimatorInteger("Speed", 1)
  else
    heroChar:SetAnimatorInteger("Speed", 0)
    restFrames = 60
  end
end

local function onTap(node)
  Logger.Info("Showcase: walking to " .. node.IndexRow .. "," .. node.IndexColumn)
  map:SeekAndMoveToPoint(node.Pos)
end

local function playEffect()
  effect:Play()
end

local function onEffectFinished(fx)
  Logger.Info("Showcase: the sparks finished")
  -- autoStop has hidden it; show it again a moment later.
  effectRest = 30
end

local function closeVideo(why)
  if video == nil then return end
  Logger.Info("Showcase: video " .. why)
  video:Dispose()
  video = nil
end

local function playVideo()
  local go = instantiate("Video", 0, 0, 0)
  if go == nil then return end
  video = go:GetComponent(typeof(Game.VideoWrapper))
  video.startAction = function() Logger.Info("Showcase: video started") end
  video.finishedAction = function() closeVideo("finished") end
  video.errorAction = function() closeVideo("failed") end
  video:SetZOrder(true)
  video:Play(VIDEO)
end

local function closeBackVideo(why)
  if backVideo == nil then return end
  Logger.Info("Showcase: back video " .. why)
  backVideo:Dispose()
  backVideo = nil
end

-- Behind the UI: the wrapper draws it on the back-UI camera, and the UI keeps its touches.
local function playBackVideo()
  local go = instantiate("Video", 0, 0, 0)
  if go == nil then return end
  backVideo = go:GetComponent(typeof(Game.VideoWrapper))
  backVideo.startAction = function() Logger.Info("Showcase: back video started") end
  backVideo.finishedAction = function() closeBackVideo("finished") end
  backVideo.errorAction = function() closeBackVideo("failed") end
  backVideo:SetZOrder(false)
  backVideo:Play(VIDEO)
end

local function playFeature()
  local go = instantiate("CloseUp", 0, 0, 0)
  if go == nil then return end
  feature = go:GetComponent(typeof(Game.CameraFeaturePlayer))
  feature:Initial(heroChar)
  feature.playStateAction = function(inst, state)
    Logger.Info("Showcase: close-up " .. (state == 1 and "started" or "ended"))
  end
  feature:Play(heroChar)
end

function Showcase.isOpen()
  return openedAt ~= nil
end

function Showcase.open()
  if openedAt ~= nil then return end
  openedAt = Engine.Time.frameCount
  nextTarget, restFrames, effectRest = 1, 0, 0
  Stage.hide()
  pkg = Core.FS.ResourceManager.Instance:Get(PACKAGE)
  root = instantiate("Showcase", 0, 0, 0)
  map = root.transform:Find("Map").gameObject:GetComponent(typeof(Game.MapWrapper))
  map:SetAssetManager(PACKAGE)
  map:BuildMap(MAP)
  map:BuildMask(MASK, true)
  local heroGo = instantiate("Hero", 0, 0, 0)
  heroChar = heroGo:GetComponent(typeof(Game.CharacterWrapper))
  heroGo.transform.position = map:GetMapNode(5, 0).Pos
  map:SetWalker(heroGo)
  map.moveSpeed = 2
  map.WalkerMovingAction = map.WalkerMovingAction + onWalker
  map.TapMapNodeEvent = map.TapMapNodeEvent + onTap
  hero = heroGo

  local fxGo = instantiate("Sparks", -1.5, 0.2, -1.5)
  effect = fxGo:GetComponent(typeof(Game.EffectWrapper))
  effect.playFinishedAction = onEffectFinished
  playEffect()
  flag = instantiate("Flag", 2.0, 0, 1.6)

  walkTo(targets[nextTarget][1], targets[nextTarget][2])
  Logger.Info("Showcase: the yard is open")
end

-- Back to the first screen: the yard's objects go and the stage comes back.
function Showcase.close()
  if openedAt == nil then return end
  closeVideo("stopped")
  closeBackVideo("stopped")
  for i = #owned, 1, -1 do Engine.GameObject.Destroy(owned[i]) end
  owned = {}
  root, map, hero, heroChar, effect, flag, feature = nil, nil, nil, nil, nil, nil, nil
  openedAt = nil
  Stage.show()
  Logger.Info("Showcase: closed")
end

local function onUpdate(dt)
  if openedAt == nil then return end
  local frame = Engine.Time.frameCount
  if frame == openedAt + FEATURE_AFTER then playFeature() end
  if frame == openedAt + VIDEO_AFTER then playVideo() end
  if frame == openedAt + BACK_VIDEO_AFTER then playBackVideo() end
  if effectRest > 0 then
    effectRest = effectRest - 1
    if effectRest == 0 then playEffect() end
  end
  if restFrames > 0 then
    restFrames = restFrames - 1
    if restFrames == 0 then
      nextTarget = nextTarget % #targets + 1
      walkTo(targets[nextTarget][1], targets[nextTarget][2])
    end
  end
end

function Showcase.start()
  UpdateBeat:Add(onUpdate)
end

function Showcase.stop()
  UpdateBeat:Remove(onUpdate)
  closeVideo("stopped")
  closeBackVideo("stopped")
  openedAt = nil
end

return Showcase
