-- XTween shakes, rotations, kills, parallel tweens and the icon wiggle on the virtual clock.
-- Each test first waits a frame so that it runs in the frame-task step, before the tween step.
local X = Extension.XTween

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

-- An angle in degrees brought into (-180, 180].
local function wrap(a)
  a = a % 360
  if a > 180 then a = a - 360 end
  return a
end

test("a position shake wanders within its strength and returns exactly to where it started", function()
  wait_frames(1)
  local n = Engine.Node.New("shaken")
  n.localPosition = Vector3(30, -40, 2)
  X.ShakePosition(n, 0.5, Vector3(20, 10, 0))
  local farthest = 0
  for _ = 1, 29 do
    wait_frames(1)
    local p = n.localPosition
    assert_true(math.abs(p.x - 30) <= 20.001 and math.abs(p.y + 40) <= 10.001, "within the strength: " .. tostring(p))
    assert_near(p.z, 2, 1e-6, "no strength on z")
    farthest = math.max(farthest, Vector3.Distance(p, Vector3(30, -40, 2)))
  end
  assert_true(farthest > 5, "it moved, farthest " .. farthest)
  wait_frames(2)
  assert_vec(n.localPosition, 30, -40, 2, 0, "back at the start")
end)

test("ShakePoker shakes by at most 5 on x and y", function()
  wait_frames(1)
  local n = Engine.Node.New("poker")
  X.ShakePoker(n, 0.3)
  for _ = 1, 17 do
    wait_frames(1)
    local p = n.localPosition
    assert_true(math.abs(p.x) <= 5.001 and math.abs(p.y) <= 5.001 and p.z == 0, tostring(p))
  end
  wait_frames(2)
  assert_vec(n.localPosition, 0, 0, 0, 0)
end)

test("a rotation shake turns about z and ends standing straight, then calls its handler once", function()
  wait_frames(1)
  local n = Engine.Node.New("wobble")
  n.localEulerAngles = Vector3(0, 0, 10)
  local done = counter()
  X.ShakeRotation(n, 0.5, done.fn)
  local widest = 0
  for _ = 1, 29 do
    wait_frames(1)
    widest = math.max(widest, math.abs(wrap(n.localEulerAngles.z - 10)))
    assert_eq(done.n, 0)
  end
  assert_true(widest > 3 and widest <= 30.01, "swings within 30 degrees, widest " .. widest)
  wait_frames(2)
  assert_eq(done.n, 1)
  assert_vec(n.eulerAngles, 0, 0, 0, 1e-3, "straight in the world")
  wait_frames(10)
  assert_eq(done.n, 1)
end)

test("KinexKill with completion puts the node at its target and calls the handler; without, it stops where it is", function()
  wait_frames(1)
  local a, b = Engine.Node.New("completed"), Engine.Node.New("stopped")
  local da, db = counter(), counter()
  X.Move(a, 1, Vector3(100, 0, 0), da.fn)
  X.Move(b, 1, Vector3(100, 0, 0), db.fn)
  X.Scale(a, 1, 3)
  wait_frames(20)
  X.KinexKill(a, true)
  assert_vec(a.localPosition, 100, 0, 0, 1e-4, "at the move's end")
  assert_near(a.localScale.x, 3, 1e-4, "and the scale's")
  assert_eq(da.n, 1)
  local stop = b.localPosition.x
  X.KinexKill(b, false)
  wait_frames(60)
  assert_near(b.localPosition.x, stop, 0, "stays where it was")
  assert_eq(db.n, 0, "a killed tween never calls its handler")
  assert_eq(da.n, 1)
end)

test("two moves of one node both run, and the one updated last wins", function()
  wait_frames(1)
  local n = Engine.Node.New("pulled")
  local first, second = counter(), counter()
  X.Move(n, 1, Vector3(100, 0, 0), first.fn)    -- alone it would be at x = 43.75 after a quarter second
  X.Move(n, 0.5, Vector3(0, 100, 0), second.fn) -- made later, so written later every frame
  wait_frames(15)
  assert_true(n.localPosition.x < 5, "the second move holds x near 0, got " .. n.localPosition.x)
  assert_true(n.localPosition.y > 50, "and carries y up, got " .. n.localPosition.y)
  wait_frames(15)
  assert_eq(second.n, 1)
  assert_eq(first.n, 0, "the first move is still running")
  wait_frames(31)
  assert_vec(n.localPosition, 100, 0, 0, 1e-4, "the first move has the last word once the second is done")
  assert_eq(first.n, 1)
end)

test("Rotation turns the short way to its angles", function()
  wait_frames(1)
  local n = Engine.Node.New("dial")
  local done = counter()
  X.Rotation(n, 0.5, Vector3(0, 0, 270), done.fn)
  wait_frames(15)
  -- the default ease (out-quad) is three quarters of the way at half time
  assert_near(wrap(n.localEulerAngles.z), -67.5, 0.5, "the short way round (-90), not up through 270")
  wait_frames(15)
  assert_near(wrap(n.localEulerAngles.z), -90, 1e-2)
  assert_eq(done.n, 1)
end)

test("RotationZ adds to where the node stands: 90 twice is 180, and whole turns count", function()
  wait_frames(1)
  local n = Engine.Node.New("spinner")
  local done = counter()
  X.RotationZ(n, 0.25, 90, done.fn)
  wait_until(function() return done.n == 1 end, 1)
  X.RotationZ(n, 0.25, 90, done.fn)
  wait_until(function() return done.n == 2 end, 1)
  assert_near(math.abs(wrap(n.localEulerAngles.z)), 180, 1e-2)

  local m = Engine.Node.New("full turn")
  X.RotationZ(m, 1, 360, nil)
  wait_frames(30)
  assert_near(wrap(m.localEulerAngles.z), 270 - 360, 0.5, "three quarters of a whole turn at half time (out-quad)")
  wait_frames(31)
  assert_near(wrap(m.localEulerAngles.z), 0, 1e-2)
end)

test("ShakeIcon does nothing while the node has a tween, and wiggles from its rest position otherwise", function()
  wait_frames(1)
  local n = Engine.Node.New("icon")
  n.localPosition = Vector3(10, 20, 0)
  X.Move(n, 0.3, Vector3(10, 0, 0), nil)
  local refused = counter()
  X.ShakeIcon(n, refused.fn)
  local highest = -math.huge
  for _ = 1, 20 do
    wait_frames(1)
    highest = math.max(highest, n.localPosition.y)
  end
  assert_true(highest <= 20, "no jump while the move ran, highest " .. highest)
  assert_vec(n.localPosition, 10, 0, 0, 1e-4)
  wait_frames(60)
  assert_eq(refused.n, 0, "a refused wiggle never calls its handler")

  for round = 1, 2 do
    local done, again = counter(), counter()
    X.ShakeIcon(n, done.fn)
    wait_frames(13)
    assert_vec(n.localPosition, 10, 15, 0, 1e-3, "up 15 after the jump (round " .. round .. ")")
    X.ShakeIcon(n, again.fn) -- still running: nothing
    wait_until(function() return done.n > 0 end, 2)
    assert_vec(n.localPosition, 10, 0, 0, 1e-4, "back at rest (round " .. round .. ")")
    assert_vec(n.eulerAngles, 0, 0, 0, 1e-3, "standing straight")
    wait_frames(30)
    assert_eq(done.n, 1)
    assert_eq(again.n, 0)
  end
end)
