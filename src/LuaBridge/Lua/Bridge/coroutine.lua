-- Resumable functions: coroutine.start runs a function as a coroutine whose waits are resumed by the host's
-- runner (LuaResumable.Register). An error inside is reported with its traceback and ends that coroutine only.
local create, running, yield, resume, status = coroutine.create, coroutine.running, coroutine.yield, coroutine.resume, coroutine.status
local xpcall, error, rawget = xpcall, error, rawget
local report, traceback = __bridge.report, __bridge.traceback

local SECONDS, FRAMES, FIXED, ENDOFFRAME, ENUMERATOR = 1, 2, 3, 4, 5

local function host()
  local h = rawget(_G, "LuaResumable")
  if not h then error("resumable functions are not registered", 3) end
  return h
end

local function wait(kind, value, co)
  local cur = running()
  co = co or cur
  if not co then error("a wait runs inside a coroutine", 3) end
  host().Wait(co, kind, value)
  if co == cur then return yield() end
end

function coroutine.start(f, ...)
  local co = create(function(...)
    local ok, err = xpcall(f, traceback, ...)
    if not ok then report(err) end
  end)
  local ok, err = resume(co, ...)
  if not ok then report(err) end
  return co
end

function coroutine.wait(seconds, co) return wait(SECONDS, seconds, co) end
function coroutine.step(frames, co) return wait(FRAMES, frames or 1, co) end
function coroutine.waitforfixedupdate(co) return wait(FIXED, 0, co) end
function coroutine.waitforendofframe(co) return wait(ENDOFFRAME, 0, co) end
function coroutine.waitfor(enumerator, co) return wait(ENUMERATOR, enumerator, co) end
coroutine.www = coroutine.waitfor

function coroutine.stop(co)
  if co == nil then return end
  local h = rawget(_G, "LuaResumable")
  if h then h.Stop(co) end
end

return coroutine
