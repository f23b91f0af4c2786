-- Events with Add/Remove(func, self). Handlers added while the event runs wait for the next run; handlers removed
-- while it runs are skipped. A safe event runs each handler in its own protected call and reports its error.
local xpcall, select, setmetatable, error, type = xpcall, select, setmetatable, error, type
local report, traceback = __bridge.report, __bridge.traceback

local Event = {}
Event.__index = Event

function event(name, safe)
  return setmetatable({ name = name, safe = safe and true or false, list = {}, n = 0, running = 0 }, Event)
end

local function find(self, func, obj)
  local list = self.list
  for i = 1, self.n do
    local h = list[i]
    if h and not h.removed and h.func == func and h.obj == obj then return i end
  end
  return nil
end

function Event:Add(func, obj)
  if type(func) ~= "function" then error("event " .. tostring(self.name) .. ": Add needs a function", 2) end
  local n = self.n + 1
  self.n = n
  self.list[n] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
  local i = find(self, func, obj)
  if not i then return false end
  self.list[i].removed = true
  if self.running == 0 then self:compact() end
  return true
end

function Event:Count()
  local c = 0
  for i = 1, self.n do if not self.list[i].removed then c = c + 1 end end
  return c
end

function Event:Clear()
  for i = 1, self.n do self.list[i].removed = true end
  if self.running == 0 then self:compact() end
end

function Event:compact()
  local list, w = self.list, 0
  for i = 1, self.n do
    local h = list[i]
    if not h.removed then w = w + 1 list[w] = h end
  end
  for i = w + 1, self.n do list[i] = nil end
  self.n = w
end

local function call(h, ...)
  if h.obj ~= nil then return h.func(h.obj, ...) end
  return h.func(...)
end

function Event:__call(...)
  local n = self.n
  local list = self.list
  self.running = self.running + 1
  for i = 1, n do
    local h = list[i]
    if h and not h.removed then
      if self.safe then
        local ok, err = xpcall(call, traceback, h, ...)
        if not ok then report("event " .. tostring(self.name) .. ": " .. tostring(err)) end
      else
        call(h, ...)
      end
    end
  end
  self.running = self.running - 1
  if self.running == 0 then self:compact() end
end

return event
