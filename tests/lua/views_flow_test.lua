-- A view's life as the game lives it: opened from a bundled template under the view camera, its button clicked
-- through the input path with the handler bound by its LuaBehaviour, then the game scene entered and left.

TestHost.AddTemplate("ClickView", [[{
  "format": 1,
  "root": { "name": "ClickView", "children": [
    { "name": "Ok", "position": [120, -60, 0],
      "components": [ { "type": "UIBoxCollider", "size": [200, 80, 1] }, { "type": "UIButton" } ] }
  ] }
}]])

TestHost.AddTemplate("GameTable", [[{
  "format": 1,
  "root": { "name": "GameTable", "children": [ { "name": "Seat" } ] }
}]])

ClickView = { awake = 0, started = 0 }
function ClickView.Awake(node) ClickView.awake = ClickView.awake + 1 ClickView.node = node end
function ClickView.Start() ClickView.started = ClickView.started + 1 end

GameTable = {}
function GameTable.Awake(node) GameTable.node = node end
function GameTable.Start() end

local function open_view()
  local made
  Extension.XUtils.GetViewManager():CreateView("ClickView", function(node) made = node end)
  wait_until(function() return made ~= nil end, 5, "the view was not created")
  return made
end

test("a view from its template, a click through the input path, the game scene entered and left", function()
  local view = open_view()
  local camera = Engine.Node.FindWithTag("CameraScene")
  assert_eq(view.parent, camera, "views go under the view camera")
  assert_eq(view.layer, camera.layer, "and take its layer")
  assert_eq(ClickView.node, view, "the module's Awake gets the view")
  wait_frames(1)
  assert_eq(ClickView.started, 1)

  local ok = view:FindChild("Ok")
  local behaviour = view:GetComponent("LuaBehaviour")
  local clicks = {}
  behaviour:AddClick(ok, function(go) clicks[#clicks + 1] = go end)
  input_click(ok)
  assert_eq(#clicks, 1, "the click reached the Lua handler")
  assert_eq(clicks[1], ok, "with the clicked node")

  -- a click beside the button reaches nothing
  local x, y = TestHost.ScreenPoint(ok)
  input_click(x + 150, y)
  assert_eq(#clicks, 1)

  local entered
  Extension.XUtils.GetGameManager():EnterGame("GameTable", function(node) entered = node end)
  wait_until(function() return entered ~= nil end, 5, "the game view was not delivered")
  assert_eq(entered.name, "GameTable")
  assert_eq(entered.parent, Engine.Node.FindWithTag("MainCamera"), "game views go under the game scene's camera")
  assert_eq(GameTable.node, entered)
  -- while the game scene is up the view camera is off: the view's button takes no click
  input_click(x, y)
  assert_eq(#clicks, 1, "no click through a camera that is off")

  Extension.XUtils.GetGameManager():ExitGame()
  wait_until(function() return Engine.Node.FindWithTag("MainCamera") == nil end, 5, "the game scene stayed")
  input_click(ok)
  assert_eq(#clicks, 2, "back in the main scene the button takes clicks again")
end)

test("the existing view is handed over again, and a replaced click handler lets the first go", function()
  local view = open_view()
  assert_eq(open_view(), view, "the same view, not a second one")
  local ok = view:FindChild("Ok")
  local behaviour = view:GetComponent("LuaBehaviour")
  local first, second = 0, 0
  behaviour:AddClick(ok, function() first = first + 1 end)
  behaviour:AddClick(ok, function() second = second + 1 end)
  input_click(ok)
  assert_eq(first, 0)
  assert_eq(second, 1)
  behaviour:RemoveClick(ok)
  input_click(ok)
  assert_eq(second, 1, "no handler after RemoveClick")
end)
