-- Delayed and repeated calls on the binding layer's coroutine waits. Every timer can be stopped; Stop is
-- safe to call twice and on a timer that already ran.
Timer = { running = {} }

local function guarded(fn, ...)
  local ok, err = xpcall(fn, debug.traceback, ...)
  if not ok then XDebug.LogError("Timer: " .. tostring(err)) end
end

local function track(t)
  Timer.running[t] = true
  return t
end

local function stop(t)
  t.stopped = true
  Timer.running[t] = nil
end

-- fn() once after `seconds`.
function Timer.After(seconds, fn)
  local t = track({ Stop = stop })
  t.co = coroutine.start(function()
    coroutine.wait(seconds)
    if not t.stopped then
      Timer.running[t] = nil
      guarded(fn)
    end
  end)
  return t
end

-- fn() every `seconds` until stopped (the first call after one interval).
function Timer.Every(seconds, fn)
  local t = track({ Stop = stop })
  t.co = coroutine.start(function()
    while true do
      coroutine.wait(seconds)
      if t.stopped then return end
      guarded(fn)
    end
  end)
  return t
end

function Timer.StopAll()
  for t in pairs(Timer.running) do t.stopped = true end
  Timer.running = {}
end
