-- XTween scales, the yoyo pulse of ShakeScale, and the open and close of windows, over time on the virtual clock.
-- Each test first waits a frame so that it runs in the frame-task step, before the tween step: a tween made there
-- has run k/60 s after wait_frames(k).
local X = Extension.XTween
local BACK = 1.70158

local function out_back(t) t = t - 1 return t * t * ((BACK + 1) * t + BACK) + 1 end
local function in_back(t) return t * t * ((BACK + 1) * t - BACK) end

local function counter()
  local c = { n = 0 }
  c.fn = function() c.n = c.n + 1 end
  return c
end

local function uniform(n, s, eps, msg)
  local v = n.localScale
  assert_near(v.x, s, eps or 1e-4, msg)
  assert_near(v.y, s, eps or 1e-4, msg)
  assert_near(v.z, s, eps or 1e-4, msg)
end

test("a delayed scale leaves the scale alone during its delay and calls its handler when it arrives", function()
  wait_frames(1)
  local n = Engine.Node.New("delayed")
  local done = counter()
  X.Scale(n, 0.5, 1, Vector3(2, 3, 4), done.fn)
  wait_frames(59)
  uniform(n, 1, 1e-6, "untouched before 1 s")
  wait_frames(32) -- frames of 1/60 s add up to a hair under 1.5 s in single precision
  local v = n.localScale
  assert_near(v.x, 2, 1e-4) assert_near(v.y, 3, 1e-4) assert_near(v.z, 4, 1e-4)
  assert_eq(done.n, 1)
end)

test("the Scale overloads: uniform, vector, and MotionArgs with ease and delay", function()
  wait_frames(1)
  local a, b, c, d = Engine.Node.New("a"), Engine.Node.New("b"), Engine.Node.New("c"), Engine.Node.New("d")
  local args = MotionArgs()
  args.duration = 0.5
  args.delay = 0.25
  args.ease = 1
  args.target = Vector3(99, 99, 99) -- not used by scales
  local done = counter()
  X.Scale(a, 0.5, 2)
  X.Scale(b, 0.5, Vector3(2, 1, 1))
  X.Scale(c, 3, args, done.fn)
  X.Scale(d, Vector3(1, 5, 1), args, nil)
  wait_frames(30)
  uniform(a, 2)
  assert_near(b.localScale.x, 2, 1e-4)
  assert_near(c.localScale.x, 1 + 2 * 0.5, 1e-3, "linear, half way after the delay")
  wait_frames(15)
  uniform(c, 3)
  assert_near(d.localScale.y, 5, 1e-4)
  assert_eq(done.n, 1)
  assert_error(function() X.Scale(a, 1, nil, nil) end, "XTween.Scale: the MotionArgs are nil")
end)

test("ScaleY scales only y", function()
  wait_frames(1)
  local n = Engine.Node.New("tall")
  local done = counter()
  X.ScaleY(n, 0.25, 4, done.fn)
  wait_frames(15)
  local v = n.localScale
  assert_near(v.x, 1, 1e-6) assert_near(v.y, 4, 1e-4) assert_near(v.z, 1, 1e-6)
  assert_eq(done.n, 1)
end)

test("ShakeScale pulses up and down twice in a yoyo and ends at the scale it had", function()
  wait_frames(1)
  local n = Engine.Node.New("pulse")
  n.localScale = Vector3(0.5, 0.5, 0.5)
  X.ShakeScale(n, 0.25)
  local legs = {}
  for leg = 1, 4 do
    wait_frames(15)
    legs[leg] = n.localScale.x
  end
  assert_near(legs[1], 1.2, 1e-3, "up")
  assert_near(legs[2], 0.5, 1e-3, "down")
  assert_near(legs[3], 1.2, 1e-3, "up again")
  wait_frames(2)
  uniform(n, 0.5, 1e-6, "back at its start after four legs")
  wait_frames(15)
  uniform(n, 0.5, 1e-6, "and it stays there")
end)

test("PlayScale with a duration always starts from zero; with a scale it starts where the node is", function()
  wait_frames(1)
  local a, b = Engine.Node.New("pop"), Engine.Node.New("grow")
  a.localScale = Vector3(0.8, 0.8, 0.8)
  b.localScale = Vector3(0.8, 0.8, 0.8)
  local done = counter()
  X.PlayScale(a, 0.5)
  uniform(a, 0, 1e-6, "reset to zero at once")
  X.PlayScale(b, 0.5, 1.5, done.fn)
  uniform(b, 0.8, 1e-6, "no reset")
  wait_frames(15)
  uniform(a, out_back(0.5), 1e-3, "out-back from zero")
  uniform(b, 0.8 + 0.7 * out_back(0.5), 1e-3, "out-back from 0.8")
  wait_frames(16)
  uniform(a, 1) uniform(b, 1.5)
  assert_eq(done.n, 1)
end)

test("ShowWindow scales to 1 with an out-back overshoot from wherever the window stands", function()
  wait_frames(1)
  local n = Engine.Node.New("window")
  n.localScale = Vector3(0.5, 0.5, 0.5)
  local done = counter()
  X.ShowWindow(n, 0.6, done.fn)
  local peak = 0
  for k = 1, 36 do
    wait_frames(1)
    local s = n.localScale.x
    if k % 6 == 0 and k < 36 then uniform(n, 0.5 + 0.5 * out_back(k / 36), 1e-3, "at frame " .. k) end
    peak = math.max(peak, s)
  end
  assert_true(peak > 1.04, "the window overshoots before it settles, peak " .. peak)
  uniform(n, 1, 1e-4)
  assert_eq(done.n, 1)
end)

test("CloseWindow shrinks to 0.3 with an in-back ease; a window already gone calls the handler at once", function()
  wait_frames(1)
  local n = Engine.Node.New("closing")
  local done = counter()
  X.CloseWindow(n, 0.5, done.fn)
  for k = 1, 30 do
    wait_frames(1)
    if k % 5 == 0 and k < 30 then uniform(n, 1 - 0.7 * in_back(k / 30), 1e-3, "at frame " .. k) end
  end
  uniform(n, 0.3, 1e-4)
  assert_eq(done.n, 1)

  local gone = counter()
  X.CloseWindow(nil, 0.5, gone.fn)
  assert_eq(gone.n, 1, "called at once for a nil window")
  local doomed = Engine.Node.New("doomed")
  Engine.Node.Destroy(doomed)
  wait_frames(2)
  X.CloseWindow(doomed, 0.5, gone.fn)
  assert_eq(gone.n, 2, "called at once for a destroyed window")
  X.CloseWindow(nil, 0.5, nil)
  wait_frames(40)
  assert_eq(gone.n, 2)
end)
