-- The game's node pools, kept by GameManager. Every node taken is counted; the first time a pool hands a
-- node out it is named after the pool and a serial number ("Chip#7"), so a node taken again under that
-- name shows that the pool reused it instead of making one.
Pools = { counts = {} }

local function gm() return XUtils.GetGameManager() end

local function countsOf(name)
  local c = Pools.counts[name]
  if c == nil then
    c = { taken = 0, reused = 0, returned = 0, serial = 0 }
    Pools.counts[name] = c
  end
  return c
end

function Pools.Create(name, initSize, maxSize, template)
  gm():CreatePool(name, initSize, maxSize, template)
  countsOf(name)
end

-- A node of the pool under `parent`, at its origin.
function Pools.Take(name, parent)
  local go = gm():GetPool(name, parent)
  local c = countsOf(name)
  c.taken = c.taken + 1
  local mark = name .. "#"
  if string.sub(go.name, 1, #mark) == mark then
    c.reused = c.reused + 1
  else
    c.serial = c.serial + 1
    go.name = mark .. c.serial
  end
  return go
end

function Pools.Release(name, go)
  gm():ReleasePool(name, go)
  local c = countsOf(name)
  c.returned = c.returned + 1
end

-- The counts since the last call, by pool name ({ taken, reused, returned }); they start again at zero.
function Pools.TakeCounts()
  local out = {}
  for name, c in pairs(Pools.counts) do
    out[name] = { taken = c.taken, reused = c.reused, returned = c.returned }
    c.taken, c.reused, c.returned = 0, 0, 0
  end
  return out
end
