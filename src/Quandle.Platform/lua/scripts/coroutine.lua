-- Coroutine helpers on the host's wait functions. The waits resume the coroutine from a frame task; errors after
-- a wait are logged by the host.
local create, resume, yield, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status
local WaitForSeconds, WaitForFixedUpdate, WaitForEndOfFrame, Yield, StopWait =
    WaitForSeconds, WaitForFixedUpdate, WaitForEndOfFrame, Yield, StopWait
local rawrunning = coroutine.running

local function current(co)
  if co ~= nil then return co end
  local c, main = rawrunning()
  if c == nil or main then error("this wait must run inside a coroutine", 3) end
  return c
end

-- Starts f as a coroutine at once; it runs until its first wait. An error before that is raised here.
function coroutine.start(f, ...)
  local co = create(f)
  local ok, err = resume(co, ...)
  if not ok then error(debug.traceback(co, err), 2) end
  return co
end

function coroutine.wait(seconds, co)
  co = current(co)
  WaitForSeconds(seconds, co)
  return yield()
end

function coroutine.step(frames, co)
  co = current(co)
  Yield(co, frames or 1)
  return yield()
end

function coroutine.waitforfixedupdate(co)
  co = current(co)
  WaitForFixedUpdate(co)
  return yield()
end

function coroutine.waitforendofframe(co)
  co = current(co)
  WaitForEndOfFrame(co)
  return yield()
end

function coroutine.stop(co)
  if co ~= nil and status(co) ~= "dead" then StopWait(co) end
end
