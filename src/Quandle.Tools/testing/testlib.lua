-- The assertion library of script tests. A test file declares tests with test(name, fn); each runs in its own
-- coroutine, so it may wait (coroutine.wait, coroutine.step, wait_frames, wait_until) while the runner steps
-- frames on the virtual clock.
local tests = {}
local fmt = string.format

local function show(v)
  if type(v) == "string" then return fmt("%q", v) end
  return tostring(v)
end

local function fail(msg, level) error(msg, (level or 1) + 2) end

function test(name, fn)
  assert(type(name) == "string" and type(fn) == "function", "test(name, fn)")
  tests[#tests + 1] = { name = name, fn = fn }
end

function assert_true(v, msg) if not v then fail(msg or ("expected a true value, got " .. show(v))) end return v end
function assert_false(v, msg) if v then fail(msg or ("expected a false value, got " .. show(v))) end end
function assert_nil(v, msg) if v ~= nil then fail(msg or ("expected nil, got " .. show(v))) end end
function assert_not_nil(v, msg) if v == nil then fail(msg or "expected a value, got nil") end return v end

function assert_eq(actual, expected, msg)
  if actual ~= expected then
    fail((msg and msg .. ": " or "") .. "expected " .. show(expected) .. ", got " .. show(actual))
  end
end

function assert_near(actual, expected, eps, msg)
  eps = eps or 1e-5
  if type(actual) ~= "number" or math.abs(actual - expected) > eps then
    fail((msg and msg .. ": " or "") .. "expected " .. show(expected) .. " within " .. eps .. ", got " .. show(actual))
  end
end

function assert_match(s, pattern, msg)
  if type(s) ~= "string" or not string.find(s, pattern) then
    fail((msg and msg .. ": " or "") .. "expected text matching " .. show(pattern) .. ", got " .. show(s))
  end
end

-- Runs fn, which must fail; returns the message. With a pattern, the message must match it (plain text).
function assert_error(fn, text, msg)
  local ok, err = pcall(fn)
  if ok then fail(msg or "expected an error, got none") end
  err = tostring(err)
  if text ~= nil and not string.find(err, text, 1, true) then
    fail((msg and msg .. ": " or "") .. "expected an error containing " .. show(text) .. ", got " .. show(err))
  end
  return err
end

-- true when a log line since the test began contains the text (plain text). The lines found count as expected:
-- an error the shell logs during a test fails it unless logged or assert_logged found it (at a file's top level,
-- the errors of the shell's or the game's start).
function logged(text)
  local found = false
  for i, line in ipairs(__test_log()) do
    if string.find(line, text, 1, true) then
      __test_expect_log(i)
      found = true
    end
  end
  return found
end

function assert_logged(text, msg) if not logged(text) then fail(msg or ("no log line contains " .. show(text))) end end

function wait_frames(n) coroutine.step(n or 1) end

-- Steps frames until pred() is true; fails after `seconds` of virtual time (default 10).
function wait_until(pred, seconds, msg)
  local limit = Engine.Time.time + (seconds or 10)
  while not pred() do
    if Engine.Time.time > limit then fail(msg or "condition not met in time") end
    coroutine.step(1)
  end
end

-- runner side
function __test_count() return #tests end
function __test_name(i) return tests[i].name end

function __test_start(i)
  local t = tests[i]
  t.done, t.ok, t.err = false, false, nil
  local co = coroutine.create(function()
    local ok, err = xpcall(t.fn, function(e) return tostring(e) end)
    t.ok, t.err, t.done = ok, err, true
  end)
  local ok, err = coroutine.resume(co)
  if not ok then t.ok, t.err, t.done = false, tostring(err), true end
end

function __test_done(i) return tests[i].done end
function __test_error(i) local t = tests[i] if t.ok then return nil end return t.err or "failed" end

-- Input through the shell's input path (TestHost's queued frames, the cameras' hit test, the event processing). A
-- place is a node or screen coordinates x, y in pixels (origin bottom left). Each call waits until its frames played.
local function settle()
  wait_until(function() return TestHost.PendingInput() == 0 end, 30, "the queued input was not played")
end
function input_click(...) TestHost.Click(...) settle() end
function input_tap(...) TestHost.Tap(...) settle() end
function input_press(...) TestHost.Press(...) settle() end
function input_release(...) TestHost.Release(...) settle() end
function input_move(...) TestHost.Move(...) settle() end
-- input_drag(place, dx, dy [, steps [, release]]): a drag by dx, dy pixels in steps frames (default 6)
function input_drag(...) TestHost.Drag(...) settle() end
function input_drag_to(...) TestHost.DragTo(...) settle() end
function input_scroll(...) TestHost.Scroll(...) settle() end
function input_type(text) TestHost.Type(text) settle() end
-- input_key(code [, modifier...]): codes of Engine.KeyCode
function input_key(...) TestHost.Key(...) settle() end
function input_idle(frames) TestHost.Idle(frames) settle() end
