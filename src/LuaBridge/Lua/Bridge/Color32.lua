local format, floor = string.format, math.floor
local setmetatable = setmetatable

-- Byte components 0..255.
Color32 = {}
local C = Color32

local function b(v) v = floor((v or 0) + 0) if v < 0 then return 0 end if v > 255 then return 255 end return v end
local function new(r, g, bl, a) return setmetatable({ r = b(r), g = b(g), b = b(bl), a = a == nil and 255 or b(a) }, C) end
require("Bridge.class")(C, new)

C.New = new
function C:Clone() return new(self.r, self.g, self.b, self.a) end
function C:ToColor() return Color.New(self.r / 255, self.g / 255, self.b / 255, self.a / 255) end
function C.FromColor(c)
  local function to(v) return floor(Mathf.Round(Mathf.Clamp01(v) * 255)) end
  return new(to(c.r), to(c.g), to(c.b), to(c.a))
end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(c) return format("RGBA(%d, %d, %d, %d)", c.r, c.g, c.b, c.a) end

return C
