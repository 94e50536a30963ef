-- The binding layer's start-up script: run once by LuaManager.StartLua before any game script. It turns the
-- per-frame driver's ticks into three event lists that scripts subscribe to:
--   UpdateBeat:Add(fn, self)  fn(self, deltaTime, unscaledDeltaTime) every frame
--   LateUpdateBeat:Add(fn, self)  after the updates
--   FixedUpdateBeat:Add(fn, self)  fn(self, fixedDeltaTime) every fixed step
-- A listener may add or remove listeners while the list runs; changes apply from the next tick.

local Beat = {}
Beat.__index = Beat

function Beat.New(name)
  return setmetatable({ name = name, list = {}, pending = nil }, Beat)
end

local function same(entry, fn, obj) return entry.fn == fn and entry.obj == obj end

function Beat:Add(fn, obj)
  assert(type(fn) == "function", self.name .. ":Add needs a function")
  for _, e in ipairs(self.list) do if same(e, fn, obj) and not e.removed then return end end
  self.list[#self.list + 1] = { fn = fn, obj = obj }
end

function Beat:Remove(fn, obj)
  for _, e in ipairs(self.list) do
    if same(e, fn, obj) then e.removed = true self.dirty = true end
  end
end

function Beat:Count()
  local n = 0
  for _, e in ipairs(self.list) do if not e.removed then n = n + 1 end end
  return n
end

function Beat:Clear()
  for _, e in ipairs(self.list) do e.removed = true end
  self.dirty = true
end

function Beat:Invoke(...)
  local list = self.list
  for i = 1, #list do
    local e = list[i]
    if not e.removed then
      if e.obj ~= nil then e.fn(e.obj, ...) else e.fn(...) end
    end
  end
  if self.dirty then
    local kept = {}
    for _, e in ipairs(list) do if not e.removed then kept[#kept + 1] = e end end
    self.list = kept
    self.dirty = false
  end
end

UpdateBeat = Beat.New("UpdateBeat")
LateUpdateBeat = Beat.New("LateUpdateBeat")
FixedUpdateBeat = Beat.New("FixedUpdateBeat")
Event = Beat

function Update(deltaTime, unscaledDeltaTime) UpdateBeat:Invoke(deltaTime, unscaledDeltaTime) end
function LateUpdate() LateUpdateBeat:Invoke() end
function FixedUpdate(fixedDeltaTime) FixedUpdateBeat:Invoke(fixedDeltaTime) end
