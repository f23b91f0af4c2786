-- Builds a value type: the type table is the metatable of its values; instance getters (t.magnitude) live in
-- `get`, class getters (Vector3.zero) in `sget`; calling the type table constructs a value.
local rawget, setmetatable = rawget, setmetatable

return function(T, new)
  local get, sget = {}, {}
  T.__index = function(t, k)
    local v = rawget(T, k)
    if v ~= nil then return v end
    local g = rawget(get, k)
    if g ~= nil then return g(t) end
    return nil
  end
  setmetatable(T, {
    __index = function(_, k)
      local g = rawget(sget, k)
      if g ~= nil then return g() end
      return nil
    end,
    __call = function(_, ...) return new(...) end,
  })
  return get, sget
end
