-- The start-up asset update: the update address from the version record, a comparison with the update
-- server, the changed files downloaded (progress in the log), applied and reloaded, then the game goes on.
-- Every step is a callback, so frames keep running; whatever goes wrong, one line says so and the game
-- starts with the files it has.
local Logger = Core.Logger
local json = require "cjson.safe"

local RECORD_PACKAGE = "Quarn"
local RECORD = "Assets/RawResources/VersionInfos/AppVersion.txt"
-- A progress line at each finished file and at every further step of this many percent.
local PERCENT_STEP = 10

local Update = {}

local updater
local finished
local goOn
-- Told of every progress step: (files done, files in all, percent); the UI shows it.
local progressListener

-- The version record's update address; nil (and the reason) when there is none to use.
local function readUpdateUrl()
  local asset = Core.FS.ResourceManager.Instance:Get(RECORD_PACKAGE):Load(RECORD)
  if asset == nil then return nil, "no version record" end
  local raw = asset:Get()
  local text = raw ~= nil and raw.text or nil
  asset:Release()
  local record = text and json.decode(text)
  if type(record) ~= "table" then return nil, "the version record is not valid JSON" end
  if record.skipUpdate == true then return nil, "the version record skips the update" end
  -- A development run may point the update at a server of its own.
  local url = os.getenv("QUARN_UPDATE_URL") or record.assetUpdateUrl
  if type(url) ~= "string" or url == "" then return nil, "the version record has no update address" end
  -- A development run may move the update server to another port (README: QUARN_UPDATE_PORT).
  local port = tonumber(os.getenv("QUARN_UPDATE_PORT") or "")
  if port then
    local scheme, host, rest = url:match("^(%a+://)([^/:]+):?%d*(.*)$")
    if scheme then url = scheme .. host .. ":" .. math.floor(port) .. rest end
  end
  return url
end

-- The update ends here, once; the game goes on after the step that ended it has unwound (see guarded).
-- Update.result keeps the closing line, Update.current whether the files are now the server's.
local function finish(continue, line, current)
  if finished then return end
  finished = true
  Update.result = line
  Update.current = current == true
  if line then Logger.Info(line) end
  if updater ~= nil then
    updater:Dispose()
    updater = nil
  end
  goOn = continue
end

-- Runs one step; an error there ends the update like any other failure. The game is started outside the
-- protected call, so its own errors keep their usual report.
local function guarded(continue, body)
  return function(...)
    local ok, err = pcall(body, ...)
    if not ok then finish(continue, "Update: failed (" .. tostring(err) .. "), starting with the files at hand") end
    local go = goOn
    goOn = nil
    if go then go() end
  end
end

local function onDownloaded(continue, count, downloader)
  if not downloader.IsSuccess then
    finish(continue, "Update: the download failed, starting with the files at hand")
    return
  end
  if not updater:ApplyDownloadFiles() then
    finish(continue, "Update: the downloaded files could not be applied, starting with the files at hand")
    return
  end
  Core.FS.ResourceManager.Instance:HotReload()
  finish(continue, "Update: " .. count .. " files applied and reloaded", true)
end

local function onCompared(continue, url)
  local manifest = updater.UpdateManifest
  if manifest == nil then
    finish(continue, "Update: no asset manifest from " .. url .. ", starting with the files at hand")
    return
  end
  local count = manifest.TotalCount
  if count == 0 then
    finish(continue, "Update: the asset files are up to date", true)
    return
  end
  Logger.Info("Update: " .. count .. " files, " .. string.format("%.0f", manifest:GetTotalSize()) .. " bytes to download from " .. url)
  local lastFiles, lastStep = -1, -1
  local function onProgress(downloader)
    local percent = downloader.Percent
    -- Counted by the manifest itself: its text, split and summed here, held up the frame by a third of a second.
    local n = math.min(manifest:CountFilesWithin(downloader.CompletedLength), count)
    local step = math.floor(percent / PERCENT_STEP)
    if n == lastFiles and step == lastStep then return end
    lastFiles, lastStep = n, step
    Logger.Info(string.format("Update: %d/%d files, %.0f%%", n, count, percent))
    if progressListener then progressListener(n, count, percent) end
  end
  updater:Download(url, guarded(continue, onProgress), guarded(continue, function(d) onDownloaded(continue, count, d) end))
end

-- Calls continue once, after the update or instead of it; onProgress, when given, hears each progress step.
function Update.run(continue, onProgress)
  finished = false
  progressListener = onProgress
  guarded(continue, function()
    -- Development runs read the loose files, never the update folder: there is nothing to update.
    if Engine.Application.isEditor then
      finish(continue, "Update: skipped in a development run")
      return
    end
    local url, why = readUpdateUrl()
    if url == nil then
      finish(continue, "Update: " .. why .. ", starting with the files at hand")
      return
    end
    Logger.Info("Update: comparing the asset files with " .. url)
    updater = Core.FS.AssetFilesUpdater.New(url, guarded(continue, function() onCompared(continue, url) end))
    updater:Compare()
  end)()
end

-- Leaves a download that is still running to finish silently.
function Update.stop()
  finished = true
  progressListener = nil
  if updater ~= nil then
    updater:Dispose()
    updater = nil
  end
end

return Update
