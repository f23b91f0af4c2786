local floor, abs, max, min = math.floor, math.abs, math.max, math.min

Mathf = {
  PI = math.pi,
  Deg2Rad = math.pi / 180,
  Rad2Deg = 180 / math.pi,
  Epsilon = 1.401298e-45,
  Infinity = math.huge,
  NegativeInfinity = -math.huge,
}

function Mathf.Clamp(v, lo, hi)
  if v < lo then return lo end
  if v > hi then return hi end
  return v
end

function Mathf.Clamp01(v)
  if v < 0 then return 0 end
  if v > 1 then return 1 end
  return v
end

function Mathf.Lerp(a, b, t) return a + (b - a) * Mathf.Clamp01(t) end
function Mathf.LerpUnclamped(a, b, t) return a + (b - a) * t end
function Mathf.Sign(v) return v >= 0 and 1 or -1 end
function Mathf.Approximately(a, b) return abs(b - a) < max(1e-6 * max(abs(a), abs(b)), 1.1e-44) end

function Mathf.Round(v)
  -- Halves go to the even neighbour, as the engine rounds.
  local f = floor(v)
  local d = v - f
  if d > 0.5 then return f + 1 end
  if d < 0.5 then return f end
  return (f % 2 == 0) and f or f + 1
end

function Mathf.RoundToInt(v) return Mathf.Round(v) end
function Mathf.FloorToInt(v) return floor(v) end
function Mathf.CeilToInt(v) return math.ceil(v) end

function Mathf.MoveTowards(current, target, maxDelta)
  if abs(target - current) <= maxDelta then return target end
  return current + Mathf.Sign(target - current) * maxDelta
end

function Mathf.Repeat(t, length) return t - floor(t / length) * length end

function Mathf.PingPong(t, length)
  t = Mathf.Repeat(t, length * 2)
  return length - abs(t - length)
end

function Mathf.InverseLerp(a, b, v)
  if a == b then return 0 end
  return Mathf.Clamp01((v - a) / (b - a))
end

function Mathf.DeltaAngle(current, target)
  local d = Mathf.Repeat(target - current, 360)
  if d > 180 then d = d - 360 end
  return d
end

Mathf.Min, Mathf.Max, Mathf.Abs, Mathf.Floor, Mathf.Sqrt = min, max, abs, floor, math.sqrt
Mathf.Sin, Mathf.Cos, Mathf.Tan, Mathf.Asin, Mathf.Acos, Mathf.Atan2 = math.sin, math.cos, math.tan, math.asin, math.acos, math.atan2
Mathf.Pow, Mathf.Exp, Mathf.Log, Mathf.Ceil = math.pow, math.exp, math.log, math.ceil

return Mathf
