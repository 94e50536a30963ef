-- Positions and speeds of N quads bouncing inside a box, top-left origin, y down. The same file drives the
-- shell's sprites and the peer's quads, so both sides do the same arithmetic on the same numbers.
local Swarm = {}
Swarm.__index = Swarm

-- Park-Miller: exact in doubles and in 64-bit integers alike, so both Luas draw the same sequence.
local function generator(seed)
  return function()
    seed = (seed * 16807) % 2147483647
    return seed / 2147483647
  end
end

function Swarm.New(count, width, height, size)
  local s = setmetatable({ count = count, x = {}, y = {}, vx = {}, vy = {}, maxX = width - size, maxY = height - size }, Swarm)
  local random = generator(20240601)
  for i = 1, count do
    s.x[i] = random() * s.maxX
    s.y[i] = random() * s.maxY
    local angle, speed = random() * 2 * math.pi, 60 + random() * 180
    s.vx[i] = math.cos(angle) * speed
    s.vy[i] = math.sin(angle) * speed
  end
  return s
end

-- Moves every quad by dt seconds (at most a tenth, so a stall does not fling them out), bouncing off the walls.
function Swarm:Step(dt)
  if dt > 0.1 then dt = 0.1 end
  local x, y, vx, vy, maxX, maxY = self.x, self.y, self.vx, self.vy, self.maxX, self.maxY
  for i = 1, self.count do
    local nx, ny = x[i] + vx[i] * dt, y[i] + vy[i] * dt
    if nx < 0 then nx, vx[i] = -nx, -vx[i] elseif nx > maxX then nx, vx[i] = 2 * maxX - nx, -vx[i] end
    if ny < 0 then ny, vy[i] = -ny, -vy[i] elseif ny > maxY then ny, vy[i] = 2 * maxY - ny, -vy[i] end
    x[i], y[i] = nx, ny
  end
end

return Swarm
