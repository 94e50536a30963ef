-- The peer's side of the benchmark: PEER_QUADS quads cut from the same atlas page as the shell's sprite
-- (PEER_SPRITE = "x y width height" on atlas.png), moved every frame by the same Swarm and drawn one by one.
-- After a warm-up the frames of PEER_SECONDS seconds are counted on the wall clock; "fps ..." goes to stdout.
local Swarm = require("Swarm")
local FrameMeter = require("FrameMeter")

local Width, Height, Size = 1280, 720, 16

local function number(name, default)
  local v = tonumber(os.getenv(name) or "")
  return v or default
end

local count, seconds = number("PEER_QUADS", 1000), number("PEER_SECONDS", 5)
local image, quad, swarm, meter

function love.load()
  image = love.graphics.newImage("atlas.png")
  local sx, sy, sw, sh = (os.getenv("PEER_SPRITE") or ""):match("^(%d+) (%d+) (%d+) (%d+)$")
  assert(sx, "PEER_SPRITE must be 'x y width height'")
  quad = love.graphics.newQuad(tonumber(sx), tonumber(sy), tonumber(sw), tonumber(sh), image:getDimensions())
  swarm = Swarm.New(count, Width, Height, Size)
  meter = FrameMeter.New(1, seconds)
end

function love.update(dt)
  swarm:Step(dt)
end

function love.draw()
  local x, y, draw = swarm.x, swarm.y, love.graphics.draw
  for i = 1, count do draw(image, quad, x[i], y[i]) end
end

-- The frame loop without the default's sleep between frames: no frame cap, as on the shell's side.
function love.run()
  love.load()
  love.timer.step()
  return function()
    love.event.pump()
    for name, a, b, c, d, e, f in love.event.poll() do
      if name == "quit" then return a or 0 end
      love.handlers[name](a, b, c, d, e, f)
    end
    love.update(love.timer.step())
    love.graphics.origin()
    love.graphics.clear(0, 0, 0, 1)
    love.draw()
    love.graphics.present()
    local report = meter:Tick(love.timer.getTime())
    if report then
      io.stdout:write(report, " quads ", count, "\n")
      io.stdout:flush()
      return 0
    end
  end
end
