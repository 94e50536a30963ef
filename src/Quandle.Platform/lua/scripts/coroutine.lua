-- Coroutine helpers on the host's wait functions. The waits resume the coroutine from a frame task; errors after
-- a wait are logged by the host.
local create, resume, yield, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status
local WaitForSeconds, WaitForFixedUpdate, WaitForEndOfFrame, Yield, StopWait =
    WaitForSeconds, WaitForFixedUpdate, WaitForEndOfFrame, Yield, StopWait
local rawrunning = coroutine.running

--@@ coroutine: The standard coroutine table with helpers that wait on the frame loop; a wait outside a coroutine is an error, and an error after a wait is logged with its traceback.
--@ coroutine.start(f, ...): Creates a coroutine of f and runs it at once with the arguments up to its first wait; returns the coroutine.
--@ coroutine.wait(seconds, co): Waits that many seconds of game time (co: the running coroutine when left out).
--@ coroutine.step(frames, co): Waits that many frames (default 1).
--@ coroutine.waitforfixedupdate(co): Waits for the next fixed step.
--@ coroutine.waitforendofframe(co): Waits for the end of this frame, after drawing.
--@ coroutine.stop(co): Cancels the coroutine's pending wait, so it is never resumed; nothing when it is dead.
--@@ Waits: The host's wait functions under the coroutine helpers; each resumes the given coroutine from a frame task.
--@ WaitForSeconds(seconds, co): Resumes co after that many seconds of game time.
--@ WaitForFixedUpdate(co): Resumes co at the next fixed step.
--@ WaitForEndOfFrame(co): Resumes co at the end of the frame.
--@ Yield(co, frames): Resumes co after that many frames (default 1).
--@ StopWait(co): Cancels co's pending wait; returns whether one was pending.
--@ WrapLuaCoroutine(co): Makes co a frame task object, for members that take one.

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
