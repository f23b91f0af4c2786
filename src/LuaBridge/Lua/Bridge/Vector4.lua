local sqrt, format = math.sqrt, string.format
local setmetatable, type = setmetatable, type
local clamp = Mathf.Clamp

Vector4 = {}
local V = Vector4

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V) end
local get, sget = require("Bridge.class")(V, new)

V.New = new
function V:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0 return self end
function V:Get() return self.x, self.y, self.z, self.w end
function V:Clone() return new(self.x, self.y, self.z, self.w) end
function V:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w end
function V:Magnitude() return sqrt(self:SqrMagnitude()) end

function V:Normalized()
  local m = self:Magnitude()
  if m > 1e-5 then return self / m end
  return new(0, 0, 0, 0)
end

function V.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function V.Lerp(a, b, t) t = clamp(t, 0, 1) return a + (b - a) * t end

V.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V.__unm = function(a) return new(-a.x, -a.y, -a.z, -a.w) end
V.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d, a.w / d) end
V.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return new(a.x * b, a.y * b, a.z * b, a.w * b)
end
V.__eq = function(a, b) return (a - b):SqrMagnitude() < 1e-10 end
V.__tostring = function(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

get.magnitude = V.Magnitude
get.sqrMagnitude = V.SqrMagnitude
get.normalized = V.Normalized
sget.zero = function() return new(0, 0, 0, 0) end
sget.one = function() return new(1, 1, 1, 1) end

return V
