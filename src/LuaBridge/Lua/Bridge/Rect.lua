local format, min, max = string.format, math.min, math.max
local setmetatable = setmetatable

Rect = {}
local R = Rect

local function new(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
local get, sget = require("Bridge.class")(R, new)

R.New = new
function R:Set(x, y, w, h) self.x, self.y, self.width, self.height = x, y, w, h return self end
function R:Get() return self.x, self.y, self.width, self.height end
function R:Clone() return new(self.x, self.y, self.width, self.height) end
function R.MinMaxRect(xmin, ymin, xmax, ymax) return new(xmin, ymin, xmax - xmin, ymax - ymin) end

function R:Contains(p)
  local x0, x1 = min(self.x, self.x + self.width), max(self.x, self.x + self.width)
  local y0, y1 = min(self.y, self.y + self.height), max(self.y, self.y + self.height)
  return p.x >= x0 and p.x < x1 and p.y >= y0 and p.y < y1
end

function R:Overlaps(o)
  return o.x + o.width > self.x and o.x < self.x + self.width and o.y + o.height > self.y and o.y < self.y + self.height
end

R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

get.xMin = function(r) return min(r.x, r.x + r.width) end
get.yMin = function(r) return min(r.y, r.y + r.height) end
get.xMax = function(r) return max(r.x, r.x + r.width) end
get.yMax = function(r) return max(r.y, r.y + r.height) end
get.center = function(r) return Vector2.New(r.x + r.width / 2, r.y + r.height / 2) end
get.position = function(r) return Vector2.New(r.x, r.y) end
get.size = function(r) return Vector2.New(r.width, r.height) end
sget.zero = function() return new(0, 0, 0, 0) end

return R
