-- XObject's input fields and sliders as the scripts use them: text, type codes, and the event lists (no duplicates,
-- removal by function, the handles given back), driven by typed text and keys through the input path.
local X = Extension.XObject
local KeyCode = Engine.KeyCode

local function camera() return Engine.Node.FindWithTag("CameraScene") end

-- An input field under the view camera: a collider to take the focus by a click, a label below to show the text.
local function field(name)
  local n = X.NewNode(camera(), name or "Field")
  local label = X.NewNode(n, "Label")
  label:AddComponent("UILabel")
  TestHost.SetLabelFont(label, "DejaVu Sans Mono")
  n:AddComponent("UIInput") -- finds its label when created
  X.AddBoxCollider(n, Vector3.New(300, 50, 1))
  wait_frames(1)
  return n, label:GetComponent("UILabel")
end

local function counter()
  local c = { n = 0, args = -1 }
  c.fn = function(...) c.n = c.n + 1 c.args = select("#", ...) end
  return c
end

test("the value and the default text, and errors without a field or a node", function()
  local n = field()
  X.SetInput(n, "hello")
  assert_eq(X.GetInput(n), "hello")
  X.SetInput(n, nil)
  assert_eq(X.GetInput(n), "")
  X.SetInputDefault(n, "your name")
  assert_eq(X.GetInput(n), "", "the default text is no value")

  local plain = X.NewNode(camera(), "Plain")
  assert_error(function() X.SetInput(plain, "x") end, "XObject.SetInput: node 'Plain' has no input field")
  assert_error(function() X.GetInput(plain) end, "has no input field")
  assert_error(function() X.SetInputDefault(plain, "x") end, "has no input field")
  assert_error(function() X.AddInputSubmit(plain, function() end) end, "has no input field")
  assert_error(function() X.RemoveInputChange(plain, function() end) end, "has no input field")
  assert_error(function() X.GetInput(nil) end, "XObject.GetInput: the node is nil or destroyed")
  X.SetInputType(plain, 2) -- ignored without a field
end)

test("typing and Enter reach the change and submit lists; a function added twice runs once", function()
  local n = field()
  local change, submit = counter(), counter()
  X.AddInputChange(n, change.fn)
  X.AddInputSubmit(n, submit.fn)
  X.AddInputSubmit(n, submit.fn)
  input_click(n)
  input_type("ab")
  assert_eq(X.GetInput(n), "ab")
  assert_eq(change.n, 1, "one change for the frame's typed text")
  assert_eq(change.args, 0, "handlers get no arguments")
  input_key(KeyCode.Return)
  assert_eq(submit.n, 1, "the second add of the same function had no effect")
  assert_eq(submit.args, 0)
  X.SetInput(n, "abc")
  assert_eq(change.n, 2, "setting the value is a change too")
  X.SetInput(n, "abc")
  assert_eq(change.n, 2, "the same value is no change")
end)

test("RemoveInputSubmit takes out that function's entry only and gives its handle back", function()
  local n = field()
  local before = TestHost.LiveFunctionHandles()
  local a, b = counter(), counter()
  X.AddInputSubmit(n, a.fn)
  X.AddInputSubmit(n, b.fn)
  X.AddInputChange(n, a.fn)
  assert_eq(TestHost.LiveFunctionHandles(), before + 2, "one handle per function")
  X.RemoveInputSubmit(n, a.fn)
  X.RemoveInputSubmit(n, function() end) -- not in the list: nothing
  input_click(n)
  input_key(KeyCode.Return)
  assert_eq(a.n, 0)
  assert_eq(b.n, 1)
  -- the same function in the change list still runs: its own entry holds its own reference
  input_type("x")
  assert_eq(a.n, 1)
  X.RemoveInputChange(n, a.fn)
  X.RemoveInputSubmit(n, b.fn)
  wait_frames(1) -- given back once the frame's dispatches are over
  assert_eq(TestHost.LiveFunctionHandles(), before, "every handle given back")
  input_type("y")
  input_key(KeyCode.Return)
  assert_eq(a.n, 1)
  assert_eq(b.n, 1)
end)

test("SetInputType refreshes the label only when the code changes", function()
  local n, label = field()
  X.SetInput(n, "abc")
  assert_eq(label.text, "abc")
  X.SetInputType(n, 2)
  assert_eq(label.text, "***", "a password shows its mask at once")
  label.text = "untouched"
  X.SetInputType(n, 2)
  assert_eq(label.text, "untouched", "the same code does not refresh the label")
  X.SetInputType(n, 0)
  assert_eq(label.text, "abc")
  assert_error(function() X.SetInputType(n, 7) end, "7 is no input type")
end)

test("destroying the field gives back the handles its lists held", function()
  local n = field()
  local before = TestHost.LiveFunctionHandles()
  X.AddInputSubmit(n, function() end)
  X.AddInputChange(n, function() end)
  assert_eq(TestHost.LiveFunctionHandles(), before + 2)
  Engine.Node.Destroy(n)
  wait_frames(1)
  assert_eq(TestHost.LiveFunctionHandles(), before)
  assert_error(function() X.SetInput(n, "x") end, "the node is nil or destroyed")
end)

-- A slider on a 200-unit bar under the view camera.
local function slider()
  local n = X.NewNode(camera(), "Slider")
  local bar = n:AddComponent("UISprite")
  bar.width, bar.height = 200, 20
  n:AddComponent("UISlider")
  X.AddBoxCollider(n, Vector3.New(200, 20, 1))
  wait_frames(1)
  return n
end

test("the slider's change list: no duplicates, removal by function, and the function stays usable", function()
  local n = slider()
  local a, b = counter(), counter()
  X.AddSliderChange(n, a.fn)
  X.AddSliderChange(n, a.fn)
  X.AddSliderChange(n, b.fn)
  X.SetProgressValue(n, 0.25)
  assert_eq(a.n, 1)
  assert_eq(a.args, 0)
  assert_eq(b.n, 1)
  -- a press on the bar moves the value to the pointer: a change by the user
  local x, y = TestHost.ScreenPoint(n)
  input_click(x + 50, y)
  assert_eq(a.n, 2)
  X.RemoveSliderChange(n, a.fn)
  X.SetProgressValue(n, 0.9)
  assert_eq(a.n, 2)
  assert_eq(b.n, 3)
  X.AddSliderChange(n, a.fn)
  X.SetProgressValue(n, 0.5)
  assert_eq(a.n, 3, "a removed function can be added again")

  local plain = X.NewNode(camera(), "Plain")
  assert_error(function() X.AddSliderChange(plain, a.fn) end, "has no slider")
  assert_error(function() X.RemoveSliderChange(plain, a.fn) end, "has no slider")
end)

test("a submit handler that removes a later one: that one still runs this time, and never again", function()
  local n = field()
  local first, second = counter(), counter()
  X.AddInputSubmit(n, function() X.RemoveInputSubmit(n, second.fn) first.fn() end)
  X.AddInputSubmit(n, second.fn)
  input_click(n)
  input_key(KeyCode.Return)
  assert_eq(first.n, 1)
  assert_eq(second.n, 1, "the submit went over the list as it was")
  assert_false(logged("disposed"), "its function was not given back before its turn")
  input_key(KeyCode.Return)
  assert_eq(first.n, 2)
  assert_eq(second.n, 1)
end)
