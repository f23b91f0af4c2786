-- Frame time as the looper feeds it each frame and fixed step.
Time = {
  deltaTime = 0,
  unscaledDeltaTime = 0,
  fixedDeltaTime = 0.02,
  time = 0,
  unscaledTime = 0,
  fixedTime = 0,
  frameCount = 0,
  timeScale = 1,
  realtimeSinceStartup = 0,
}

local T = Time

function T.SetDeltaTime(dt, unscaledDt, time, unscaledTime, frameCount, timeScale, realtime)
  T.deltaTime, T.unscaledDeltaTime = dt, unscaledDt
  T.time, T.unscaledTime = time, unscaledTime
  T.frameCount, T.timeScale = frameCount, timeScale
  T.realtimeSinceStartup = realtime
end

function T.SetFixedDelta(fixedDt, fixedTime)
  T.fixedDeltaTime = fixedDt
  T.fixedTime = fixedTime or T.fixedTime
end

return T
