-- Counts the frames drawn over wall time after a warm-up, and gives one report line when the time is up.
-- Shared by both sides of the peer benchmark; each passes its own wall clock in seconds.
local FrameMeter = {}
FrameMeter.__index = FrameMeter

function FrameMeter.New(warmup, seconds)
  return setmetatable({ warmup = warmup, seconds = seconds, first = nil, started = nil, frames = 0 }, FrameMeter)
end

-- Call once a frame; returns the report line once the measured time has passed, nil before.
function FrameMeter:Tick(now)
  if self.first == nil then self.first = now end
  if self.started == nil then
    if now - self.first >= self.warmup then self.started = now end
    return nil
  end
  self.frames = self.frames + 1
  local elapsed = now - self.started
  if elapsed < self.seconds then return nil end
  return string.format("fps %.1f frames %d seconds %.3f", self.frames / elapsed, self.frames, elapsed)
end

return FrameMeter
