-- XObject's scroll view, spring, wrap content and panel operations on lists made from templates, driven by drags
-- through the input path. The view is 300 x 200 around the list node's origin; items are 300 x 50, the first one
-- at the top of the view, each with a collider that passes its drags to the scroll view.
local X = Extension.XObject

local function camera() return Engine.Node.FindWithTag("CameraScene") end

local made = 0

-- A list of `count` items; options: pivot (content pivot name), bar (a vertical scroll bar), wrap (the items go
-- under a wrap content), restrict (false: content may leave the view), panel (false: no panel).
local function list(count, options)
  options = options or {}
  made = made + 1
  local name = "List" .. made
  local items = {}
  for i = 0, count - 1 do
    items[#items + 1] = string.format([[{ "name": "%d", "position": [0, %d, 0], "components": [
      { "type": "UITexture", "width": 300, "height": 50 }, { "type": "UIBoxCollider" }, { "type": "UIDragScrollView" } ] }]],
      i, options.wrap and -50 * i or 75 - 50 * i)
  end
  local content = table.concat(items, ",")
  if options.wrap then
    content = [[{ "name": "Wrap", "position": [0, 75, 0], "components": [ { "type": "UIWrapContent", "itemSize": 50 } ],
      "children": [ ]] .. content .. [[ ] }]]
  end
  local components = {}
  if options.panel ~= false then components[#components + 1] = [[{ "type": "UIPanel", "clipping": "HardClip", "clipRegion": [0, 0, 300, 200] }]] end
  if options.panel ~= false then
    components[#components + 1] = string.format([[{ "type": "UIScrollView", "movement": "Vertical", "contentPivot": "%s",
      "restrictWithinPanel": %s %s }]], options.pivot or "TopLeft", tostring(options.restrict ~= false),
      options.bar and [[, "verticalScrollBar": "Bar"]] or "")
  end
  local bar = ""
  if options.bar then
    content = content .. [[, { "name": "Bar", "position": [200, 0, 0],
      "components": [ { "type": "UITexture", "width": 20, "height": 200 }, { "type": "UIScrollBar", "direction": "TopToBottom" } ],
      "children": [ { "name": "Thumb", "components": [ { "type": "UITexture", "width": 20, "height": 20 } ] } ] }]]
  end
  TestHost.AddTemplate(name, string.format([[{ "format": 1, "root": { "name": "%s", "components": [ %s ], "children": [ %s ] } }]],
    name, table.concat(components, ","), content))
  local node = Extension.XUtils.GetViewManager():CreateTemplate(name, camera())
  wait_frames(1)
  return node
end

local function y(node) return X.GetLocalPosition(node).y end

-- The item nearest the middle of the view, a good place to start a drag.
local function middle_item(n)
  local best, distance
  for i = 0, X.ChildCount(n) - 1 do
    local item = X.Find(n, i)
    local d = math.abs(X.GetLocalPosition(item).y + y(n))
    if not distance or d < distance then best, distance = item, d end
  end
  return best
end

test("the content's size decides whether the view moves vertically and where its bottom is", function()
  local long, short = list(10), list(2)
  assert_true(X.ShouldMoveScrollVertically(long))
  assert_false(X.ShouldMoveScrollVertically(short))
  assert_true(X.IsScrollViewBottomBound(short), "content shorter than the view is always at its bottom")
  assert_false(X.IsScrollViewBottomBound(long), "at the top, 300 units of content lie below the view")
  X.ResetScrollToBottom(long)
  assert_near(y(long), 300, 0.01)
  assert_true(X.IsScrollViewBottomBound(long))
  local plain = X.NewNode(camera(), "Plain")
  assert_false(X.ShouldMoveScrollVertically(plain))
  assert_false(X.IsScrollViewBottomBound(plain))
end)

test("ResetScrollToTop, ToBottom and ToPivot leave the content pivot as it was", function()
  local n = list(10, { pivot = "Bottom" })
  X.ResetScroll(n)
  assert_near(y(n), 300, 0.01, "the list's own pivot aligns its bottom")
  X.ResetScrollToTop(n)
  assert_near(y(n), 0, 0.01)
  X.ResetScroll(n)
  assert_near(y(n), 300, 0.01, "the pivot is Bottom again")
  X.ResetScrollToPivot(n, 4)
  assert_near(y(n), 150, 0.01, "centre")
  X.ResetScrollToPivot(n, 1)
  assert_near(y(n), 0, 0.01)
  X.ResetScroll(n)
  assert_near(y(n), 300, 0.01)
  assert_error(function() X.ResetScrollToPivot(n, 9) end, "9 is no pivot code")
  local plain = X.NewNode(camera(), "Plain")
  X.ResetScroll(plain)
  X.ResetScrollToTop(plain)
  X.ResetScrollToPivot(plain, 8)
end)

test("PlayScroll adds one spring panel and moves; a second call retargets it", function()
  local n = X.NewNode(camera(), "Mover")
  X.PlayScroll(n, Vector3.New(0, 100, 0))
  local spring = n:GetComponent("UISpringPanel")
  assert_not_nil(spring, "the spring panel was added")
  wait_frames(3)
  assert_true(y(n) > 1 and y(n) < 100, "on its way")
  X.PlayScroll(n, Vector3.New(0, -50, 0), 30)
  assert_eq(n:GetComponentCount(), 1, "still the one spring panel")
  wait_until(function() return not spring.enabled end, 5)
  assert_near(y(n), -50, 0.01, "arrived at the second target")

  -- on a scroll view's node the spring moves the content under the clip region
  local l = list(10)
  X.PlayScroll(l, Vector3.New(0, 120, 0))
  wait_until(function() return math.abs(y(l) - 120) < 0.01 end, 5)
  assert_false(X.IsScrollViewBottomBound(l))
end)

test("a drag moves the list and the four notifications follow; RemoveStoppedMovingEvent empties its slot", function()
  local n = list(10)
  local seen = {}
  local function note(what) return function(...) assert_eq(select("#", ...), 0) seen[what] = (seen[what] or 0) + 1 end end
  X.AddDragStartedEvent(n, note("started"))
  X.AddDragFinishedEvent(n, note("finished"))
  X.AddDragMoveEvent(n, note("moving"))
  X.AddStoppedMovingEvent(n, note("stopped"))
  input_drag(X.Find(n, "3"), 0, 120, 4)
  assert_true(y(n) > 60, "the content followed the drag")
  assert_eq(seen.started, 1)
  assert_eq(seen.finished, 1)
  wait_until(function() return seen.stopped ~= nil end, 5, "the glide did not stop")
  assert_true((seen.moving or 0) > 0, "the glide reported its steps")
  assert_eq(seen.stopped, 1)

  X.RemoveStoppedMovingEvent(n)
  input_drag(middle_item(n), 0, -60, 4)
  coroutine.wait(2)
  assert_eq(seen.stopped, 1)
  assert_eq(seen.finished, 2)
end)

test("SetScroll false stops dragging; SetDisableDragIfFits refuses content that fits", function()
  local n = list(10)
  X.SetScroll(n, false)
  input_drag(X.Find(n, "3"), 0, 100, 4)
  assert_near(y(n), 0, 0.01)
  X.SetScroll(n, true)
  input_drag(X.Find(n, "3"), 0, 100, 4)
  assert_true(y(n) > 50)

  local short = list(2, { restrict = false })
  X.SetDisableDragIfFits(short, true)
  input_drag(X.Find(short, "0"), 0, -80, 4)
  assert_near(y(short), 0, 0.01, "content that fits does not move")
  X.SetDisableDragIfFits(short, false)
  input_drag(X.Find(short, "0"), 0, -80, 4)
  assert_true(y(short) < -40)
end)

test("AddDragOverTopEvent runs its function when the list is let go pulled down past its top by more than the threshold", function()
  local n = list(10)
  local calls = 0
  X.AddDragOverTopEvent(n, function() calls = calls + 1 end, 40)
  input_drag(X.Find(n, "1"), 0, -140, 6) -- at the top already: pulled down at half speed, about 70 units
  assert_eq(calls, 1)
  wait_until(function() return math.abs(y(n)) < 0.5 end, 5, "the list springs back")
  input_drag(X.Find(n, "1"), 0, -40, 6) -- about 20 units: under the threshold
  assert_eq(calls, 1)
  wait_until(function() return math.abs(y(n)) < 0.5 end, 5)

  -- AddDragFinishedEvent takes the shared slot: the pull test is gone
  local finished = 0
  X.AddDragFinishedEvent(n, function() finished = finished + 1 end)
  input_drag(X.Find(n, "1"), 0, -140, 6)
  assert_eq(calls, 1)
  assert_eq(finished, 1)
end)

test("AddDragOverTopEvent needs a panel on the node: without one nothing happens", function()
  local n = list(3, { panel = false })
  n:AddComponent("UIScrollView")
  local before = TestHost.LiveFunctionHandles()
  X.AddDragOverTopEvent(n, function() end, 10)
  assert_eq(TestHost.LiveFunctionHandles(), before, "the function was not kept")
  local plain = X.NewNode(camera(), "Plain")
  X.AddDragStartedEvent(plain, function() end)
  X.AddUIWrapUpdateItemEvent(plain, function() end)
  assert_eq(TestHost.LiveFunctionHandles(), before)
end)

test("setting a slot again gives back the handle it held; destroying the list gives back the rest", function()
  local n = list(4)
  local before = TestHost.LiveFunctionHandles()
  X.AddDragStartedEvent(n, function() end)
  X.AddDragStartedEvent(n, function() end)
  X.AddDragOverTopEvent(n, function() end, 10)
  X.AddDragFinishedEvent(n, function() end)
  wait_frames(1) -- the replaced ones are given back once the frame's dispatches are over
  assert_eq(TestHost.LiveFunctionHandles(), before + 2)
  X.AddDragFinishedEvent(n, nil)
  X.AddDragStartedEvent(n, nil)
  wait_frames(1)
  assert_eq(TestHost.LiveFunctionHandles(), before)
  X.AddStoppedMovingEvent(n, function() end)
  X.AddDragMoveEvent(n, function() end)
  Engine.Node.Destroy(n)
  wait_frames(1)
  assert_eq(TestHost.LiveFunctionHandles(), before)
end)

test("UpdateScrollbars puts the bar where the content now is", function()
  local n = list(10, { bar = true })
  local thumb = X.Find(n, "Bar/Thumb")
  X.UpdateScrollbars(n)
  assert_near(X.GetSize(thumb).y, 80, 0.5, "the view shows 200 of 500 units of the 200-unit track")
  for i = 5, 9 do X.SetActive(X.Find(n, tostring(i)), false) end
  assert_near(X.GetSize(thumb).y, 80, 0.5, "nothing told the bar yet")
  X.UpdateScrollbars(n)
  assert_near(X.GetSize(thumb).y, 160, 0.5, "200 of 250 units")
end)

test("the wrap content: item handler, re-sort by name with the scroll view reset, range limits", function()
  local n = list(5, { wrap = true, restrict = false })
  local wrap = X.Find(n, "Wrap")
  local calls = {}
  X.AddUIWrapUpdateItemEvent(wrap, function(item, wrapIndex, realIndex) calls[#calls + 1] = { item.name, wrapIndex, realIndex } end)
  input_drag(X.Find(wrap, "1"), 0, 200, 5, true)
  wait_until(function() return #calls > 0 end, 5, "no item was recycled")
  local max = 0
  for _, c in ipairs(calls) do if c[3] > max then max = c[3] end end
  assert_true(max >= 5, "items came round for real indices past the pool")

  calls = {}
  X.ResetUIWrapPosition(wrap)
  assert_near(y(n), 0, 0.01, "the scroll view went back to its start")
  local names = {}
  for i = 1, 5 do names[i] = calls[i][1] .. ":" .. calls[i][2] .. ":" .. calls[i][3] end
  assert_eq(table.concat(names, " "), "0:0:0 1:1:1 2:2:2 3:3:3 4:4:4", "laid out again by name from the start")

  X.SetUIWrapRangeLimit(wrap, 0, 5)
  calls = {}
  input_drag(X.Find(wrap, "1"), 0, 300, 5, true)
  coroutine.wait(2)
  for _, c in ipairs(calls) do assert_true(c[3] <= 5, "no real index past the limit: " .. c[3]) end

  X.SetUIWrapEnable(wrap, false)
  assert_false(wrap:GetComponent("UIWrapContent").enabled)
  local plain = X.NewNode(camera(), "Plain")
  X.SetUIWrapRangeLimit(plain, 0, 3)
  X.SetUIWrapEnable(plain, false)
  X.ResetUIWrapPosition(plain)
end)

test("the panel's offset, clip region, view size and depth", function()
  local n = list(1)
  X.SetPanelDeath(n, 7)
  assert_eq(X.GetPanelDepth(n), 7)
  assert_eq(X.GetPanelClipSize(n), Vector2.New(300, 200))
  X.SetPanelClip(n, { x = 0, y = 0, z = 240, w = 120 })
  assert_eq(X.GetPanelClipSize(n), Vector2.New(240, 120))
  X.SetPanelClip(n, { 0, 0, 100, 80 })
  assert_eq(X.GetPanelClipSize(n), Vector2.New(100, 80))
  X.SetPanelClip(n, 0, 0, 60, 40)
  assert_eq(X.GetPanelClipSize(n), Vector2.New(60, 40))
  assert_error(function() X.SetPanelClip(n, "wide") end, "invalid arguments to method: Extension.XObject.SetPanelClip")

  -- the clip offset shifts the region over the content: 300 units down, the view sees the list's bottom
  local l = list(10)
  assert_false(X.IsScrollViewBottomBound(l))
  X.SetPanelOffset(l, Vector2.New(0, -300))
  assert_true(X.IsScrollViewBottomBound(l))
  X.SetPanelOffset(l, Vector3.New(0, -100, 0))
  assert_false(X.IsScrollViewBottomBound(l))
  X.SetPanelOffset(l, 0, -299.5)
  assert_true(X.IsScrollViewBottomBound(l), "within one unit of the bottom counts")

  local unclipped = X.NewNode(camera(), "Unclipped")
  unclipped:AddComponent("UIPanel")
  assert_eq(X.GetPanelClipSize(unclipped), Vector2.New(1280, 720), "a panel that does not clip sees the screen")
  local plain = X.NewNode(camera(), "Plain")
  assert_eq(X.GetPanelDepth(plain), 0)
  assert_eq(X.GetPanelClipSize(plain), Vector2.New(0, 0))
  X.SetPanelDeath(plain, 3)
  X.SetPanelOffset(plain, Vector2.New(1, 1))
  X.SetPanelClip(plain, 0, 0, 1, 1)
  assert_error(function() X.GetPanelDepth(nil) end, "XObject.GetPanelDepth: the node is nil or destroyed")
end)
