-- XTween moves, paths, Bezier flights and GoToTransform on the virtual clock (60 frames a second).
-- Tests first wait a frame: from then on they run in the frame-task step, before the tween step, so a tween made
-- there gets its first frame in that same frame and has run k/60 s after wait_frames(k).
local X = Extension.XTween

local function node(name, pos)
  local n = Engine.Node.New(name)
  if pos then n.localPosition = pos end
  return n
end

local function counter()
  local c = { n = 0 }
  c.fn = function() c.n = c.n + 1 end
  return c
end

local function assert_vec(v, x, y, z, eps, msg)
  assert_near(v.x, x, eps or 1e-3, (msg or "") .. " x")
  assert_near(v.y, y, eps or 1e-3, (msg or "") .. " y")
  assert_near(v.z, z, eps or 1e-3, (msg or "") .. " z")
end

test("a move reaches its end position and calls its handler exactly once", function()
  wait_frames(1)
  local n = node("mover", Vector3(-100, 0, 0))
  local done = counter()
  X.Move(n, 0.5, Vector3(100, 50, 0), done.fn)
  wait_frames(15)
  local p = n.localPosition
  assert_true(p.x > -100 and p.x < 100, "half way the node is between its ends, got " .. p.x)
  assert_eq(done.n, 0, "not complete half way")
  wait_frames(15)
  assert_vec(n.localPosition, 100, 50, 0, 1e-4, "at the end")
  assert_eq(done.n, 1)
  wait_frames(30)
  assert_eq(done.n, 1, "called once only")
  assert_vec(n.localPosition, 100, 50, 0, 1e-4, "stays at the end")
end)

test("a move with a delay waits, then runs its full duration", function()
  wait_frames(1)
  local n = node("late mover")
  local done = counter()
  X.Move(n, 0.5, 0.5, Vector3(0, 30, 0), done.fn)
  wait_frames(29)
  assert_vec(n.localPosition, 0, 0, 0, 1e-6, "untouched during the delay")
  wait_frames(31)
  assert_vec(n.localPosition, 0, 30, 0, 1e-4)
  assert_eq(done.n, 1)
end)

test("MoveTo with MotionArgs left at its defaults lands at the origin on the next frame", function()
  wait_frames(1)
  local n = node("to origin", Vector3(5, 6, 7))
  local args = MotionArgs()
  assert_vec(args.target, 0, 0, 0)
  assert_eq(args.duration, 0)
  assert_eq(args.delay, 0)
  assert_eq(args.ease, 1)
  local done = counter()
  X.MoveTo(n, args, done.fn)
  wait_frames(1)
  assert_vec(n.localPosition, 0, 0, 0, 1e-6)
  assert_eq(done.n, 1)
end)

test("MoveTo follows the ease and delay of its MotionArgs", function()
  wait_frames(1)
  local n = node("eased")
  local args = MotionArgs.New()
  args.target = Vector3(100, 0, 0)
  args.duration = 1
  args.delay = 0.25
  args.ease = 5 -- in-quad
  X.MoveTo(n, args, nil)
  wait_frames(15 + 30)
  assert_near(n.localPosition.x, 25, 0.05, "in-quad at half time is a quarter of the way")
  wait_frames(30)
  assert_near(n.localPosition.x, 100, 1e-4)
  args.ease = 99
  assert_error(function() X.MoveTo(n, args, nil) end, "XTween.MoveTo: 99 is not an ease code")
end)

test("MovePath runs through its points at constant speed with a linear ease", function()
  wait_frames(1)
  local n = node("walker")
  local done = counter()
  -- 100 across, then 100 up: half the time is the corner, three quarters is half way up
  X.MovePath(n, { Vector3(100, 0, 0), Vector3(100, 100, 0) }, 1, done.fn)
  wait_frames(30)
  assert_vec(n.localPosition, 100, 0, 0, 0.05, "the corner at half time")
  wait_frames(15)
  assert_vec(n.localPosition, 100, 50, 0, 0.05, "half way up at three quarters")
  wait_frames(16) -- sixty frames of 1/60 s add up to a hair under a second in single precision
  assert_vec(n.localPosition, 100, 100, 0, 1e-4, "the last point at the end")
  assert_eq(done.n, 1)
  assert_error(function() X.MovePath(n, {}, 1, nil) end, "XTween.MovePath: the path has no points")
end)

test("Bezier interpolates repeatedly and refuses an empty list", function()
  local a, b, c = Vector3(0, 0, 0), Vector3(10, 20, 0), Vector3(40, 0, 8)
  assert_vec(X.Bezier({ a }, 0.7), 0, 0, 0)
  assert_vec(X.Bezier({ a, c }, 0.25), 10, 0, 2)
  -- three points at 0.5: a quarter of each end and half of the middle
  assert_vec(X.Bezier({ a, b, c }, 0.5), 0.25 * 0 + 0.5 * 10 + 0.25 * 40, 0.5 * 20, 0.25 * 8)
  assert_vec(X.Bezier({ a, b, c }, 0), 0, 0, 0)
  assert_vec(X.Bezier({ a, b, c }, 1), 40, 0, 8)
  assert_error(function() X.Bezier({}, 0.5) end, "XTween.Bezier: the curve has no points")
end)

-- Distance from p to the segment a-b.
local function segment_distance(p, a, b)
  local ab = b - a
  local len2 = ab:SqrMagnitude()
  local t = len2 > 0 and math.max(0, math.min(1, Vector3.Dot(p - a, ab) / len2)) or 0
  return Vector3.Distance(p, a + ab * t)
end

test("BezierFly flies a Catmull-Rom curve through five points of the arc, from its start to its end", function()
  wait_frames(1)
  local n = node("card", Vector3(999, 999, 0))
  local from, to = Vector3(-300, -100, 0), Vector3(300, -100, 0)
  local done = counter()
  X.BezierFly(n, from, to, 1, done.fn)
  assert_vec(n.localPosition, -300, -100, 0, 1e-6, "put at the start at once")
  local track = { n.localPosition }
  for _ = 1, 61 do -- sixty frames of 1/60 s add up to a hair under a second in single precision
    wait_frames(1)
    track[#track + 1] = n.localPosition
  end
  assert_eq(done.n, 1)
  assert_vec(track[#track], 300, -100, 0, 1e-3, "at the end")
  -- The arc's control point is 360 above the middle; the curve passes through the arc at t = 0, 1/4, 1/2, 3/4, 1.
  local control = Vector3(0, -100 + 360, 0)
  for i = 0, 4 do
    local p = X.Bezier({ from, control, to }, i / 4)
    local best = math.huge
    for k = 2, #track do best = math.min(best, segment_distance(p, track[k - 1], track[k])) end
    assert_true(best < 0.5, "the flight passes through arc point " .. i .. " (" .. tostring(p) .. "), nearest " .. best)
  end
  assert_near(X.Bezier({ from, control, to }, 0.5).y, 80, 1e-4, "the top of the arc is half the bulge above the ends")
end)

test("BezierFly2 bends the other way with a negative bulge", function()
  wait_frames(1)
  local n = node("card2")
  local lowest = 0
  X.BezierFly2(n, Vector3(-200, 0, 0), Vector3(200, 0, 0), 0.5, -100, nil)
  for _ = 1, 30 do
    wait_frames(1)
    lowest = math.min(lowest, n.localPosition.y)
  end
  assert_near(lowest, -50, 2, "half the bulge below the chord")
  assert_vec(n.localPosition, 200, 0, 0, 1e-3)
end)

test("GoToTransform takes the target's local position, rotation and scale, with the handler on the scale", function()
  wait_frames(1)
  local n = node("follower")
  local target = node("target", Vector3(40, -20, 0))
  target.localEulerAngles = Vector3(0, 0, 45)
  target.localScale = Vector3(2, 3, 1)
  local done = counter()
  X.GoToTransform(n, target, 0.5, done.fn)
  wait_frames(30)
  assert_vec(n.localPosition, 40, -20, 0, 1e-3)
  assert_vec(n.localEulerAngles, 0, 0, 45, 1e-2)
  assert_vec(n.localScale, 2, 3, 1, 1e-4)
  assert_eq(done.n, 1)
end)

test("a nil or destroyed node is an error raised before any tween starts", function()
  wait_frames(1)
  local err = assert_error(function() X.Move(nil, 1, Vector3(1, 0, 0)) end, "XTween.Move: the node is nil or destroyed")
  assert_match(err, "xtween_moves_test.lua:%d+:")
  assert_error(function() X.GoToTransform(node("alone"), nil, 1, nil) end, "XTween.GoToTransform: the node is nil or destroyed")
  local n = node("doomed")
  Engine.Node.Destroy(n)
  wait_frames(2)
  assert_error(function() X.Rotation(n, 1, Vector3(0, 0, 90)) end, "XTween.Rotation: the node is nil or destroyed")
  assert_error(function() X.Move(node("x"), -1, Vector3(1, 0, 0)) end, "XTween.Move: a duration is a finite number of seconds")
end)

test("a tween of a destroyed node ends quietly without calling its handler", function()
  wait_frames(1)
  local n = node("short lived")
  local done = counter()
  X.Move(n, 0.5, Vector3(10, 0, 0), done.fn)
  wait_frames(5)
  Engine.Node.Destroy(n)
  wait_frames(40)
  assert_eq(done.n, 0)
end)
