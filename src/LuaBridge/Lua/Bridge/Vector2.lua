local sqrt, acos, min, max, format = math.sqrt, math.acos, math.min, math.max, string.format
local setmetatable, type = setmetatable, type
local clamp = Mathf.Clamp

Vector2 = {}
local V = Vector2

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V) end
local get, sget = require("Bridge.class")(V, new)

V.New = new
function V:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function V:Get() return self.x, self.y end
function V:Clone() return new(self.x, self.y) end
function V:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end

function V:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
  return self
end

function V:Normalized() return self:Clone():Normalize() end
function V.Dot(a, b) return a.x * b.x + a.y * b.y end
function V.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function V.LerpUnclamped(a, b, t) return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function V.Lerp(a, b, t) return V.LerpUnclamped(a, b, clamp(t, 0, 1)) end
function V.Scale(a, b) return new(a.x * b.x, a.y * b.y) end
function V.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y)) end
function V.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y)) end

function V.Angle(from, to)
  local d = sqrt(from:SqrMagnitude() * to:SqrMagnitude())
  if d < 1e-15 then return 0 end
  return acos(clamp(V.Dot(from, to) / d, -1, 1)) * Mathf.Rad2Deg
end

function V.MoveTowards(current, target, maxDelta)
  local d = target - current
  local m = d:Magnitude()
  if m <= maxDelta or m == 0 then return target:Clone() end
  return current + d / m * maxDelta
end

V.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
V.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
V.__unm = function(a) return new(-a.x, -a.y) end
V.__div = function(a, d) return new(a.x / d, a.y / d) end
V.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
V.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y return dx * dx + dy * dy < 1e-10 end
V.__tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end

get.magnitude = V.Magnitude
get.sqrMagnitude = V.SqrMagnitude
get.normalized = V.Normalized

sget.zero = function() return new(0, 0) end
sget.one = function() return new(1, 1) end
sget.up = function() return new(0, 1) end
sget.down = function() return new(0, -1) end
sget.left = function() return new(-1, 0) end
sget.right = function() return new(1, 0) end

return V
