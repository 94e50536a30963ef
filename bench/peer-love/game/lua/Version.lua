-- The shell's side of the peer benchmark: PEER_QUADS sprites of the atlas "bench", each an instance of the
-- template "Quad", moved every frame by this script through XObject.SetLocalPosition. After a warm-up the frames
-- of PEER_SECONDS seconds are counted on the wall clock; the line "fps ..." goes to stdout and the shell quits.
local Swarm = require("Swarm")
local FrameMeter = require("FrameMeter")

local X = Extension.XObject
local Vector3 = Vector3
local Application, Time = Engine.Application, Engine.Time

local Width, Height, Size = 1280, 720, 16

Version = {}

local function number(name, default)
  local v = tonumber(os.getenv(name) or "")
  return v or default
end

local function run(field, count, seconds)
  local vm = Extension.XUtils.GetViewManager()
  local nodes = {}
  for i = 1, count do nodes[i] = vm:CreateTemplate("Quad", field) end
  local swarm = Swarm.New(count, Width, Height, Size)
  local meter = FrameMeter.New(1, seconds)
  -- The swarm's box has its origin top-left with y down; the interface has it in the centre with y up.
  local left, top = -Width / 2 + Size / 2, Height / 2 - Size / 2
  local SetLocalPosition = X.SetLocalPosition
  -- One vector carries every position (the call copies it), so the frame makes no garbage, as on the peer's side.
  local position = Vector3.New(0, 0, 0)
  UpdateBeat:Add(function(deltaTime)
    swarm:Step(deltaTime)
    local x, y = swarm.x, swarm.y
    for i = 1, count do
      position.x, position.y = left + x[i], top - y[i]
      SetLocalPosition(nodes[i], position)
    end
    local report = meter:Tick(Time.realtimeSinceStartup)
    if report then
      io.stdout:write(report, " quads ", count, "\n")
      io.stdout:flush()
      Application.Quit()
    end
  end)
  Extension.XUtils.GetAppManager():OnGameReady()
end

-- The view's script module; the sprite field needs no call-backs of its own.
SpriteField = {}
function SpriteField.Awake() end
function SpriteField.Start() end

Game = {}
function Game.OnDestroy() end

function Version.OnVersion()
  -- Only the sprites are drawn, as on the peer's side: the start view's backgrounds go.
  X.SetActive(Engine.Node.Find("StartView"), false)
  -- No frame cap: the loop runs as fast as it can.
  Application.targetFrameRate = 0
  local count, seconds = number("PEER_QUADS", 1000), number("PEER_SECONDS", 5)
  Extension.XUtils.GetViewManager():CreateView("SpriteField", function(field) run(field, count, seconds) end)
end
