local format = string.format
local setmetatable = setmetatable

-- center and extents (half the size), as the engine keeps them.
Bounds = {}
local B = Bounds

local function new(center, size)
  center = center or Vector3.zero
  size = size or Vector3.zero
  return setmetatable({ center = center:Clone(), extents = size * 0.5 }, B)
end
local get = require("Bridge.class")(B, new)

B.New = new
function B:Clone() return setmetatable({ center = self.center:Clone(), extents = self.extents:Clone() }, B) end
function B:GetMin() return self.center - self.extents end
function B:GetMax() return self.center + self.extents end
function B:GetSize() return self.extents * 2 end

function B:SetMinMax(mn, mx)
  self.extents = (mx - mn) * 0.5
  self.center = mn + self.extents
end

function B:Encapsulate(p)
  if getmetatable(p) == B then
    self:Encapsulate(p:GetMin())
    self:Encapsulate(p:GetMax())
    return
  end
  self:SetMinMax(Vector3.Min(self:GetMin(), p), Vector3.Max(self:GetMax(), p))
end

function B:Expand(amount) self.extents = self.extents + Vector3.New(amount, amount, amount) * 0.5 end

function B:Contains(p)
  local mn, mx = self:GetMin(), self:GetMax()
  return p.x >= mn.x and p.x <= mx.x and p.y >= mn.y and p.y <= mx.y and p.z >= mn.z and p.z <= mx.z
end

function B:Intersects(o)
  local a0, a1, b0, b1 = self:GetMin(), self:GetMax(), o:GetMin(), o:GetMax()
  return a0.x <= b1.x and a1.x >= b0.x and a0.y <= b1.y and a1.y >= b0.y and a0.z <= b1.z and a1.z >= b0.z
end

B.__eq = function(a, b) return a.center == b.center and a.extents == b.extents end
B.__tostring = function(b) return format("Center: %s, Extents: %s", tostring(b.center), tostring(b.extents)) end

get.min = B.GetMin
get.max = B.GetMax
get.size = B.GetSize

return B
