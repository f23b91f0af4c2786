local sin, cos, sqrt, acos, asin, atan2, abs, min, format = math.sin, math.cos, math.sqrt, math.acos, math.asin, math.atan2, math.abs, math.min, string.format
local setmetatable, getmetatable = setmetatable, getmetatable
local Deg2Rad, Rad2Deg = Mathf.Deg2Rad, Mathf.Rad2Deg

Quaternion = {}
local Q = Quaternion

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
local get, sget = require("Bridge.class")(Q, new)

Q.New = new
function Q:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 1 return self end
function Q:Get() return self.x, self.y, self.z, self.w end
function Q:Clone() return new(self.x, self.y, self.z, self.w) end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Q.AngleAxis(degrees, axis)
  local n = axis:Normalized()
  if n:SqrMagnitude() < 1e-12 then return new(0, 0, 0, 1) end
  local h = degrees * Deg2Rad * 0.5
  local s = sin(h)
  return new(n.x * s, n.y * s, n.z * s, cos(h))
end

-- Yaw about y, then pitch about x, then roll about z, as the engine composes them.
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  return Q.AngleAxis(y, Vector3.up) * Q.AngleAxis(x, Vector3.right) * Q.AngleAxis(z, Vector3.forward)
end

function Q.Inverse(q)
  local n = Q.Dot(q, q)
  if n < 1e-12 then return new(0, 0, 0, 1) end
  return new(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end

function Q:Normalized()
  local m = sqrt(Q.Dot(self, self))
  if m < 1e-12 then return new(0, 0, 0, 1) end
  return new(self.x / m, self.y / m, self.z / m, self.w / m)
end

function Q:Normalize()
  local n = self:Normalized()
  self.x, self.y, self.z, self.w = n.x, n.y, n.z, n.w
  return self
end

function Q.Angle(a, b)
  local d = min(abs(Q.Dot(a, b)), 1)
  if d > 1 - 1e-6 then return 0 end
  return acos(d) * 2 * Rad2Deg
end

function Q.SlerpUnclamped(a, b, t)
  local d = Q.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
  local s0, s1
  if d > 0.9995 then
    s0, s1 = 1 - t, t
  else
    local th = acos(d)
    local st = sin(th)
    s0, s1 = sin((1 - t) * th) / st, sin(t * th) / st
  end
  return new(a.x * s0 + bx * s1, a.y * s0 + by * s1, a.z * s0 + bz * s1, a.w * s0 + bw * s1):Normalized()
end

function Q.Slerp(a, b, t) return Q.SlerpUnclamped(a, b, Mathf.Clamp01(t)) end

function Q.Lerp(a, b, t)
  t = Mathf.Clamp01(t)
  local s = Q.Dot(a, b) < 0 and -1 or 1
  return new(a.x + (b.x * s - a.x) * t, a.y + (b.y * s - a.y) * t, a.z + (b.z * s - a.z) * t, a.w + (b.w * s - a.w) * t):Normalized()
end

local function wrap360(a)
  a = a % 360
  if a < 0 then a = a + 360 end
  if a >= 359.9999 then return 0 end
  return a
end

function Q:ToEulerAngles()
  local x, y, z, w = self.x, self.y, self.z, self.w
  local r12 = 2 * (y * z - w * x)
  local ex, ey, ez
  if abs(r12) > 0.99999 then
    ex = r12 < 0 and 90 or -90
    ey = atan2(-(2 * (x * z - w * y)), 1 - 2 * (y * y + z * z)) * Rad2Deg
    ez = 0
  else
    ex = asin(-r12) * Rad2Deg
    ey = atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y)) * Rad2Deg
    ez = atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z)) * Rad2Deg
  end
  return Vector3.New(wrap360(ex), wrap360(ey), wrap360(ez))
end

function Q.MulVec3(q, v)
  local x2, y2, z2 = q.x * 2, q.y * 2, q.z * 2
  local xx, yy, zz = q.x * x2, q.y * y2, q.z * z2
  local xy, xz, yz = q.x * y2, q.x * z2, q.y * z2
  local wx, wy, wz = q.w * x2, q.w * y2, q.w * z2
  return Vector3.New(
    (1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
    (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
    (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z)
end

Q.__mul = function(a, b)
  if getmetatable(b) == Vector3 then return Q.MulVec3(a, b) end
  return new(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return Q.Dot(a, b) > 1 - 1e-6 end
Q.__tostring = function(q) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

get.eulerAngles = Q.ToEulerAngles
get.normalized = Q.Normalized
sget.identity = function() return new(0, 0, 0, 1) end

return Q
