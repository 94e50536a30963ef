-- XObject's touch events, the camera's click chain and the colliders, driven by clicks and drags through the input
-- path: listener slots take a function as often as it is added and are emptied as a whole; the camera chain takes
-- duplicates and removes one entry; a node takes touches only through an enabled box collider.
local X = Extension.XObject

local function camera() return Engine.Node.FindWithTag("CameraScene") end

-- A 100 x 100 touchable node under the view camera, at (x, 0).
local function pad(name, x, collider)
  local n = X.NewNode(camera(), name)
  X.SetLocalPosition(n, Vector3.New(x or 0, 0, 0))
  if collider ~= false then X.AddBoxCollider(n, Vector3.New(100, 100, 1)) end
  return n
end

local function recorder()
  local r = { calls = {} }
  r.fn = function(...) r.calls[#r.calls + 1] = { ... } end
  return r
end

test("AddPress twice calls the function twice per press and release; ClearPress empties the slot", function()
  local n = pad("Pad")
  local r, other = recorder(), recorder()
  X.AddPress(n, r.fn)
  X.AddPress(n, r.fn)
  X.AddPress(n, other.fn)
  input_click(n)
  assert_eq(#r.calls, 4, "two entries, each for the press and the release")
  assert_eq(r.calls[1][1], n)
  assert_eq(r.calls[1][2], true)
  assert_eq(r.calls[2][2], true)
  assert_eq(r.calls[3][2], false)
  assert_eq(#other.calls, 2)
  X.ClearPress(n)
  input_click(n)
  assert_eq(#r.calls, 4, "ClearPress removed both entries")
  assert_eq(#other.calls, 2, "and the other function too")
end)

test("AddDrag gets the node and each step's movement; RemoveDrag empties the slot", function()
  local n = pad("Pad")
  local r = recorder()
  X.AddDrag(n, r.fn)
  input_drag(n, 120, -30, 6)
  assert_true(#r.calls >= 5, "a call per moving step")
  local sx, sy = 0, 0
  for _, c in ipairs(r.calls) do
    assert_eq(c[1], n)
    sx, sy = sx + c[2].x, sy + c[2].y
  end
  assert_near(sx, 120, 0.01, "the steps add up to the drag")
  assert_near(sy, -30, 0.01)
  X.RemoveDrag(n)
  input_drag(n, 50, 0)
  assert_eq(#r.calls, 6)
end)

test("AddDragOver is called with the node dragged over, not the dragged one", function()
  local from, onto = pad("From", -200), pad("Onto", 200)
  local r = recorder()
  X.AddDragOver(onto, r.fn)
  X.AddDragOver(from, r.fn) -- the dragged node never gets it for itself
  input_drag_to(from, onto, 8)
  assert_eq(#r.calls, 1)
  assert_eq(r.calls[1][1], onto)
  X.RemoveDragOver(onto)
  input_drag_to(from, onto, 8)
  assert_eq(#r.calls, 1)
end)

test("AddOnSelect hears the node become and stop being the selected node; RemoveOnSelect with any function empties it", function()
  local a, b = pad("A", -200), pad("B", 200)
  local r = recorder()
  X.AddOnSelect(a, r.fn)
  input_click(a)
  input_click(b)
  assert_eq(#r.calls, 2)
  assert_eq(r.calls[1][1], a)
  assert_eq(r.calls[1][2], true)
  assert_eq(r.calls[2][2], false)
  X.RemoveOnSelect(a, function() end)
  input_click(a)
  assert_eq(#r.calls, 2)
  X.AddOnSelect(a, r.fn)
  X.RemoveOnSelect(a)
  input_click(b)
  assert_eq(#r.calls, 2)
end)

test("without a box collider no press, drag or select; SetButton silences the handlers and brings them back", function()
  local bare = pad("Bare", 0, false)
  local r = recorder()
  X.AddPress(bare, r.fn)
  X.AddDrag(bare, r.fn)
  X.AddOnSelect(bare, r.fn)
  input_click(bare)
  input_drag(bare, 80, 0)
  assert_eq(#r.calls, 0, "nothing reaches a node without a collider")
  X.SetButton(bare, false) -- no collider: ignored

  local n = pad("Pad")
  X.AddPress(n, r.fn)
  X.AddDrag(n, r.fn)
  X.AddOnSelect(n, r.fn)
  X.SetButton(n, false)
  input_click(n)
  input_drag(n, 80, 0)
  assert_eq(#r.calls, 0, "a switched-off collider takes no touch")
  X.SetButton(n, true)
  input_click(n)
  assert_eq(#r.calls, 3, "select, press, release: the handlers were kept")
end)

test("AddBoxCollider adds whatever the node has; RemoveBoxCollider takes one out per call", function()
  local n = pad("Pad")
  X.AddBoxCollider(n, Vector3.New(40, 40, 1))
  local r = recorder()
  X.AddPress(n, r.fn)
  X.RemoveBoxCollider(n)
  wait_frames(1)
  input_click(n)
  assert_eq(#r.calls, 2, "the second collider still takes the touch")
  X.RemoveBoxCollider(n)
  X.RemoveBoxCollider(n) -- none left: ignored
  wait_frames(1)
  input_click(n)
  assert_eq(#r.calls, 2, "no collider left to take the touch")
  X.AddBoxCollider(n, Vector3.New(100, 100, 1))
  input_click(n)
  assert_eq(#r.calls, 4)
end)

test("the camera's click chain: nil ignored, duplicates called twice, one entry removed per call", function()
  local a, b = pad("A", -200), pad("B", 200)
  local r = recorder()
  X.AddCameraClick(nil)
  X.RemoveCameraClick(nil)
  X.RemoveCameraClick(r.fn) -- not in the chain: nothing
  X.AddCameraClick(r.fn)
  Extension.XUtils.AddCameraClick(r.fn) -- the same chain through XUtils
  input_click(a)
  assert_eq(#r.calls, 2)
  assert_eq(r.calls[1][1], a, "called with the node that took the click")
  X.RemoveCameraClick(r.fn)
  input_click(b)
  assert_eq(#r.calls, 3, "one entry left")
  assert_eq(r.calls[3][1], b)
  Extension.XUtils.RemoveCameraClick(r.fn)
  input_click(a)
  assert_eq(#r.calls, 3)
  -- a click on nothing is no click
  X.AddCameraClick(r.fn)
  input_click(600, 700)
  assert_eq(#r.calls, 3)
  X.RemoveCameraClick(r.fn)
end)

test("handles: slots keep one per entry until emptied or the node goes; the camera chain until removal", function()
  wait_frames(1) -- the runner's own call into the test has returned
  local before = TestHost.LiveFunctionHandles()
  local n = pad("Pad")
  local f, g = function() end, function() end
  X.AddPress(n, f)
  X.AddPress(n, f)
  X.AddDrag(n, g)
  X.AddOnSelect(n, g)
  X.AddDragOver(n, g)
  assert_eq(TestHost.LiveFunctionHandles(), before + 2, "one handle per function")
  X.ClearPress(n)
  wait_frames(1) -- removed handlers give their functions back once the frame's dispatches are over
  assert_eq(TestHost.LiveFunctionHandles(), before + 1, "the press slot gave back both of f's entries")
  X.AddCameraClick(f)
  Engine.Node.Destroy(n)
  wait_frames(1)
  assert_eq(TestHost.LiveFunctionHandles(), before + 1, "the node's slots went with it; the chain still holds f")
  X.RemoveCameraClick(f)
  wait_frames(1)
  assert_eq(TestHost.LiveFunctionHandles(), before)
end)

test("a nil or destroyed node is an error, and the function handed over is not kept", function()
  local before = TestHost.LiveFunctionHandles()
  assert_error(function() X.AddPress(nil, function() end) end, "XObject.AddPress: the node is nil or destroyed")
  assert_error(function() X.AddDrag(nil, function() end) end, "XObject.AddDrag: the node is nil or destroyed")
  assert_error(function() X.ClearPress(nil) end, "XObject.ClearPress: the node is nil or destroyed")
  assert_error(function() X.SetButton(nil, true) end, "XObject.SetButton: the node is nil or destroyed")
  assert_error(function() X.AddBoxCollider(nil, Vector3.New(1, 1, 1)) end, "XObject.AddBoxCollider")
  assert_eq(TestHost.LiveFunctionHandles(), before)
end)

test("a handler that fails is logged with its slot and node; the others still run", function()
  local n = pad("Faulty")
  local ran = 0
  X.AddPress(n, function() error("press went wrong") end)
  X.AddPress(n, function() ran = ran + 1 end)
  local faulty = function() error("camera went wrong") end
  X.AddCameraClick(faulty)
  input_click(n)
  X.RemoveCameraClick(faulty)
  assert_eq(ran, 2, "the second handler ran on the press and the release")
  assert_logged("press handler of 'Faulty'")
  assert_logged("press went wrong")
  assert_logged("camera went wrong")
end)

test("a handler that empties its own slot during a press: the entries called with it still run, without an error", function()
  local n = pad("Pad")
  local later = 0
  X.AddPress(n, function() X.ClearPress(n) end)
  X.AddPress(n, function() later = later + 1 end)
  input_click(n)
  assert_eq(later, 1, "the press went over the slot as it was")
  assert_false(logged("disposed"), "no handler ran on a function given back too early")
  input_click(n)
  assert_eq(later, 1)
end)
