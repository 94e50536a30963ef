-- Counts the frames drawn over wall time after a warm-up, and gives one report line when the time is up.
-- Shared by both sides of the peer benchmark; each passes its own wall clock in seconds.
-- Beside the frame rate it reports the CPU time a frame takes on the main thread (where the scripts, the engine
-- and the driver's command building run) and on the process's other threads (on a software GL, the rasteriser's),
-- read from Linux's per-thread accounting (/proc, in clock ticks of 10 ms; over seconds that is close enough).
local FrameMeter = {}
FrameMeter.__index = FrameMeter

local Tick = 0.01 -- seconds per clock tick of /proc's CPU times (USER_HZ, 100 on Linux)

-- utime + stime of a /proc stat file, in seconds; nil where there is no such file.
local function cpuSeconds(path)
  local f = io.open(path, "r")
  if not f then return nil end
  local line = f:read("*l")
  f:close()
  if not line then return nil end
  -- The command name (field 2) is in parentheses and may hold spaces: fields 14 and 15 count from after it.
  local rest = line:match("%) (.*)$")
  if not rest then return nil end
  local fields = {}
  for field in rest:gmatch("%S+") do fields[#fields + 1] = field end
  local utime, stime = tonumber(fields[12]), tonumber(fields[13])
  if not utime or not stime then return nil end
  return (utime + stime) * Tick
end

-- The process's and its main thread's CPU seconds (the main thread's id is the process id).
local function cpuNow()
  local f = io.open("/proc/self/stat", "r")
  if not f then return nil, nil end
  local pid = f:read("*l"):match("^(%d+)")
  f:close()
  return cpuSeconds("/proc/self/stat"), cpuSeconds("/proc/self/task/" .. pid .. "/stat")
end

function FrameMeter.New(warmup, seconds)
  return setmetatable({ warmup = warmup, seconds = seconds, first = nil, started = nil, frames = 0 }, FrameMeter)
end

-- Call once a frame; returns the report line once the measured time has passed, nil before.
function FrameMeter:Tick(now)
  if self.first == nil then self.first = now end
  if self.started == nil then
    if now - self.first >= self.warmup then
      self.started = now
      self.process, self.main = cpuNow()
    end
    return nil
  end
  self.frames = self.frames + 1
  local elapsed = now - self.started
  if elapsed < self.seconds then return nil end
  local process, main = cpuNow()
  local cpu = ""
  if process and main and self.process and self.main then
    local mainMs = (main - self.main) * 1000 / self.frames
    local otherMs = ((process - self.process) - (main - self.main)) * 1000 / self.frames
    cpu = string.format(" main_ms %.2f other_ms %.2f", mainMs, otherMs)
  end
  return string.format("fps %.1f frames %d seconds %.3f", self.frames / elapsed, self.frames, elapsed) .. cpu
end

return FrameMeter
