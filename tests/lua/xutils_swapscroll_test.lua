-- XUtils' recycling list operations on lists made from templates: the pool filled by a Lua function, recycled by
-- drags through the input path, reset, deleted from, and the rules for a node without the list. The view is
-- 300 x 400 around the list node's origin; the pool is 8 items of 280 x 90, 100 apart.
local U = Extension.XUtils
local X = Extension.XObject

local function camera() return Engine.Node.FindWithTag("CameraScene") end

local made = 0

-- A list whose component is `kind` with the extra template fields `fields` (text after the type).
local function list(kind, fields)
  made = made + 1
  local name = "SwapList" .. made
  local items = {}
  for i = 0, 7 do
    items[#items + 1] = string.format([[{ "name": "Item", "position": [0, %d, 0], "components": [
      { "type": "UITexture", "width": 280, "height": 90 }, { "type": "UIBoxCollider" }, { "type": "UIDragScrollView" } ] }]],
      150 - 100 * i)
  end
  TestHost.AddTemplate(name, string.format([[{ "format": 1, "root": { "name": "%s", "components": [
    { "type": "UIPanel", "clipping": "HardClip", "clipRegion": [0, 0, 300, 400] },
    { "type": "UIScrollView", "movement": "Vertical", "contentPivot": "Top" },
    { "type": "%s" %s } ], "children": [ %s ] } }]], name, kind, fields or "", table.concat(items, ",")))
  return Extension.XUtils.GetViewManager():CreateTemplate(name, camera())
end

local function names(n)
  local out = {}
  for i = 0, X.ChildCount(n) - 1 do out[#out + 1] = tonumber(X.Find(n, i).name) end
  table.sort(out)
  return out
end

local function consecutive(t)
  for i = 2, #t do if t[i] ~= t[i - 1] + 1 then return false end end
  return true
end

-- The item nearest the middle of the view, a good place to start a drag.
local function middle_item(n)
  local best, distance
  local y = X.GetLocalPosition(n).y
  for i = 0, X.ChildCount(n) - 1 do
    local item = X.Find(n, i)
    local d = math.abs(X.GetLocalPosition(item).y + y)
    if not distance or d < distance then best, distance = item, d end
  end
  return best
end

test("a templated list fills its pool through a Lua function and recycles it as the player drags", function()
  local n = list("UISwapScrollView", [[, "maxIndex": 999, "rowSpacing": 100]])
  local fills = {}
  U.AddWrapScrollUpdateItemEvent(n, function(item, index)
    assert_eq(item.name, tostring(index), "the item is named by the index it is filled for")
    fills[#fills + 1] = index
  end)
  wait_frames(1)
  assert_eq(table.concat(names(n), ","), "0,1,2,3,4,5,6,7")
  assert_eq(#fills, 8)
  for _ = 1, 4 do input_drag(middle_item(n), 0, 150, 5) end
  local now = names(n)
  assert_true(now[#now] > 7, "the drags brought later items into the pool: " .. table.concat(now, ","))
  assert_true(consecutive(now))
  assert_eq(X.ChildCount(n), 8, "no item was made")
  assert_eq(U.ListBottomDirectionOfClipBottom(n), -1, "the last item is far below")
end)

test("a second fill function replaces the first, whose function is given back", function()
  local n = list("UISwapScrollView", [[, "maxIndex": 50]])
  local first, second = 0, 0
  wait_frames(1)
  local before = TestHost.LiveFunctionHandles()
  U.AddWrapScrollUpdateItemEvent(n, function() first = first + 1 end)
  U.AddWrapScrollUpdateItemEvent(n, function() second = second + 1 end)
  wait_frames(1)
  assert_eq(TestHost.LiveFunctionHandles(), before + 1)
  U.ResetWrapScrollPosition(n)
  assert_eq(first, 0)
  assert_eq(second, 8)
end)

test("reset to the bottom, delete an item and reset to an index", function()
  local n = list("UISwapScrollView", [[, "maxIndex": 5]])
  local filled = {}
  U.AddWrapScrollUpdateItemEvent(n, function(item, index)
    filled[item.name] = index
    X.SetActive(item, index <= 19)
  end)
  wait_frames(1)
  U.SetWrapScrollMaxIndex(n, 19)
  U.ResetWrapScrollToBottom(n)
  assert_eq(table.concat(names(n), ","), "12,13,14,15,16,17,18,19")
  assert_eq(U.ListBottomDirectionOfClipBottom(n), 0)
  local item = X.Find(n, "15")
  U.DeleteWrapScrollItem(n, item)
  assert_eq(item.name, "19", "the deleted item comes back as the window's last")
  assert_eq(filled["19"], 19)
  assert_eq(table.concat(names(n), ","), "12,13,14,15,16,17,18,19")
  U.ResetWrapScrollToIndex(n, 3)
  assert_eq(names(n)[1] <= 3 and names(n)[8] >= 3, true)
  U.UpdateItems(n)
end)

test("the self-moving list steps by itself and its move type is set by code", function()
  local n = list("UISwapMoveScrollView", [[, "maxIndex": 99, "moveType": "BySpacing", "moveInterval": 0.5]])
  wait_frames(1)
  local y = X.GetLocalPosition(n).y
  wait_until(function() return X.GetLocalPosition(n).y > y + 99 end, 3, "the list did not step a line")
  U.SetMoveWrapScrollMoveType(n, 0)
  assert_error(function() U.SetMoveWrapScrollMoveType(n, 9) end, "move type")
  U.MoveWrapScrollItemToCenter(n, true, 2, 0, 0.2)
end)

test("the expandable list and the ticker are driven from Lua", function()
  local e = list("UIExpandSwapScroll", [[, "expandSpace": 60]])
  local shown = {}
  U.AddExpandScrollUpdateItemEvent(e, function(item, index) shown[index] = true end)
  U.SetExpandScrollMaxIndex(e, 30, true)
  wait_frames(1)
  assert_true(shown[0] and shown[7])
  local four = X.GetLocalPosition(X.Find(e, "4")).y
  U.ExpandItem(e, 2, true)
  assert_near(X.GetLocalPosition(X.Find(e, "4")).y, four - 60, 0.01)
  U.ResetExpandScrollToBottom(e)
  assert_eq(X.Find(e, "30") ~= nil, true)

  local t = list("UIRollingSwapScroll", [[, "rowSpacing": 100, "delay": 1]])
  local rows = 0
  U.AddRollingScrollUpdateItemEvent(t, function() rows = rows + 1 end)
  wait_frames(1)
  U.SetDoAutoRollingScroll(t, 1)
  wait_until(function() return rows > 8 end, 6, "the ticker did not roll new rows in")
  U.ResetRollingScrollPosition(t)
end)

test("a node without the list: most operations leave it alone, the others are errors; a nil node is always an error", function()
  local plain = X.NewNode(camera(), "Plain")
  local f = function() end
  local before = TestHost.LiveFunctionHandles()
  U.AddWrapScrollUpdateItemEvent(plain, f)
  U.AddExpandScrollUpdateItemEvent(plain, f)
  U.AddRollingScrollUpdateItemEvent(plain, f)
  assert_eq(TestHost.LiveFunctionHandles(), before, "a function handed to a node without the widget was kept")
  U.SetWrapScrollMaxIndex(plain, 3)
  U.ResetWrapScrollPosition(plain)
  U.ResetWrapScrollToBottom(plain)
  U.ResetWrapScrollToIndex(plain, 2)
  U.UpdateItems(plain)
  U.SetExpandScrollMaxIndex(plain, 3, true)
  U.ResetExpandScrollPosition(plain)
  U.ResetExpandScrollToBottom(plain)
  U.ExpandItem(plain, 1, true)
  U.SetDoAutoRollingScroll(plain, 2)
  U.ResetRollingScrollPosition(plain)
  U.ResetOrderRollScrollPosition(plain)
  U.PlayOrderRollScrollAnim(plain, 3)
  U.SetOrderRollScrollSpeed(plain, 100)
  assert_error(function() U.DeleteWrapScrollItem(plain, plain) end, "has no UISwapScrollView")
  assert_error(function() U.AddWrapScrollChild(plain, X.NewNode(camera(), "Child")) end, "has no UISwapScrollView")
  assert_error(function() U.ResetWrapScrollAwake(plain) end, "has no UISwapScrollView")
  assert_error(function() U.ListBottomDirectionOfClipBottom(plain) end, "has no UISwapScrollView")
  assert_error(function() U.MoveWrapScrollItemToCenter(plain, true, 1, 1, 1) end, "has no UISwapMoveScrollView")
  assert_error(function() U.SetMoveWrapScrollMoveType(plain, 1) end, "has no UISwapMoveScrollView")
  assert_error(function() U.ResetWrapScrollPosition(nil) end, "nil or destroyed")
  assert_error(function() U.AddWrapScrollUpdateItemEvent(nil, f) end, "nil or destroyed")
  local n = list("UISwapScrollView", [[, "maxIndex": 9]])
  assert_error(function() U.DeleteWrapScrollItem(n, nil) end, "item node is nil")
end)
