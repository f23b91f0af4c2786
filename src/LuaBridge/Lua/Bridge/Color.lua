local format = string.format
local setmetatable, type = setmetatable, type

Color = {}
local C = Color

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
local get, sget = require("Bridge.class")(C, new)

C.New = new
function C:Set(r, g, b, a) self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1 return self end
function C:Get() return self.r, self.g, self.b, self.a end
function C:Clone() return new(self.r, self.g, self.b, self.a) end

function C.Lerp(x, y, t)
  t = Mathf.Clamp01(t)
  return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

C.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__sub = function(x, y) return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
C.__div = function(x, d) return new(x.r / d, x.g / d, x.b / d, x.a / d) end
C.__mul = function(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
  return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__eq = function(x, y)
  local dr, dg, db, da = x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a
  return dr * dr + dg * dg + db * db + da * da < 1e-10
end
C.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

get.grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
sget.red = function() return new(1, 0, 0, 1) end
sget.green = function() return new(0, 1, 0, 1) end
sget.blue = function() return new(0, 0, 1, 1) end
sget.white = function() return new(1, 1, 1, 1) end
sget.black = function() return new(0, 0, 0, 1) end
sget.yellow = function() return new(1, 0.92156863, 0.015686275, 1) end
sget.cyan = function() return new(0, 1, 1, 1) end
sget.magenta = function() return new(1, 0, 1, 1) end
sget.gray = function() return new(0.5, 0.5, 0.5, 1) end
sget.grey = sget.gray
sget.clear = function() return new(0, 0, 0, 0) end

return C
