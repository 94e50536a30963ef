-- XUtils' slot reel operations on reels made from templates: cells reported to a Lua function, spins, stops, the
-- cascade refill, the accelerating reel's one stop report, and the rules for a node without a reel.
local U = Extension.XUtils
local X = Extension.XObject

local function camera() return Engine.Node.FindWithTag("CameraScene") end

local made = 0

-- A reel of six cells, 100 apart from y = 250 down, whose component is `kind` with the extra fields `fields`.
local function reel(kind, fields)
  made = made + 1
  local name = "Reel" .. made
  local cells = {}
  for i = 0, 5 do
    cells[#cells + 1] = string.format([[{ "name": "Cell", "position": [0, %d, 0], "components": [
      { "type": "UITexture", "width": 280, "height": 90 } ] }]], 250 - 100 * i)
  end
  TestHost.AddTemplate(name, string.format([[{ "format": 1, "root": { "name": "%s", "components": [
    { "type": "UIPanel", "clipping": "HardClip", "clipRegion": [0, 0, 300, 400] } ],
    "children": [ { "name": "Strip", "components": [ { "type": "%s" %s } ], "children": [ %s ] } ] } }]],
    name, kind, fields or "", table.concat(cells, ",")))
  local root = Extension.XUtils.GetViewManager():CreateTemplate(name, camera())
  return X.Find(root, "Strip")
end

test("a reel spins, wraps its cells, stops with the result report and rests where it started", function()
  local r = reel("UIEndlessSwapScroll", [[, "rowSpacing": 100]])
  local counts = { [0] = 0, [1] = 0, [2] = 0 }
  U.AddEndlessWrapUpdateItemEvent(r, function(cell, wrap, state, real)
    assert_eq(cell.name, tostring(real), "the cell is named by its real index")
    counts[state] = counts[state] + 1
  end)
  wait_frames(1)
  U.PlayEndlessWrapAnim(r, -2000)
  assert_eq(counts[0], 6)
  wait_until(function() return counts[1] >= 6 end, 3, "no cell wrapped")
  U.SetEndlessWrapSpeed(r, -3000)
  U.StopEndlessWrapAnim(r)
  wait_until(function() return counts[2] == 6 end, 5, "the stop was not reported")
  wait_until(function() return X.GetLocalPosition(r).y == 0 end, 5, "the reel did not come to rest")
  assert_eq(counts[2], 6)
  assert_eq(X.Find(r, "0") ~= nil and X.Find(r, "5") ~= nil, true)
end)

test("the cascade refill reports the top rows and refuses bad positions", function()
  local r = reel("UIEndlessSwapScroll")
  local reported = {}
  U.AddEndlessWrapUpdateItemEvent(r, function(cell, wrap, state, real) reported[#reported + 1] = wrap .. ":" .. state .. ":" .. real end)
  wait_frames(1)
  U.ResetEndlessWrapItemsPos(r, { 2, 4 })
  assert_eq(table.concat(reported, ","), "0:2:0,1:2:1,2:2:2,3:2:3,4:2:4")
  assert_error(function() U.ResetEndlessWrapItemsPos(r, { 4, 2 }) end, "ascend")
  assert_error(function() U.ResetEndlessWrapItemsPos(r, { 9 }) end, "outside the pool")
  assert_error(function() U.ResetEndlessWrapItemsPos(r, {}) end, "at least one")
end)

test("the accelerating reel speeds up, stops on a row with a spring and reports the stop once", function()
  local r = reel("UIEndlessSwapSmoothScroll", [[, "springOffset": -30]])
  local stops, cells = 0, 0
  U.AddEndlessWrapSmoothUpdateItemEvent(r, function() cells = cells + 1 end)
  U.SetEndlessWrapSmoothStopCallback(r, function() stops = stops + 1 end)
  U.SetEndlessWrapSmoothStopCallback(r, nil)
  wait_frames(1)
  U.PlayEndlessWrapSmoothAnim(r, -1500)
  assert_eq(U.GetEndlessWrapSmoothState(r), 1)
  wait_until(function() return U.GetEndlessWrapSmoothState(r) == 2 end, 2, "the reel did not reach its speed")
  U.StopEndlessWrapSmoothAnim(r, true)
  assert_eq(U.GetEndlessWrapSmoothState(r), 3)
  assert_true(U.GetEndlessWrapSmoothStopDistance(r) > 1200, "the stop row is two cycles on")
  wait_until(function() return stops > 0 end, 5, "the stop was not reported")
  wait_frames(30)
  assert_eq(stops, 1)
  assert_eq(U.GetEndlessWrapSmoothState(r), 0)
  assert_eq(X.GetLocalPosition(r).y, 0)
  assert_true(cells > 12)
end)

test("a node without a reel is left alone and answers 0; a nil node is an error", function()
  local plain = X.NewNode(camera(), "Plain")
  local f = function() end
  local before = TestHost.LiveFunctionHandles()
  U.AddEndlessWrapUpdateItemEvent(plain, f)
  U.AddEndlessWrapSmoothUpdateItemEvent(plain, f)
  U.SetEndlessWrapSmoothStopCallback(plain, f)
  assert_eq(TestHost.LiveFunctionHandles(), before, "a function handed to a node without a reel was kept")
  U.PlayEndlessWrapAnim(plain, -100)
  U.SetEndlessWrapSpeed(plain, 5)
  U.StopEndlessWrapAnim(plain)
  U.ResetEndlessWrapScrollPosition(plain)
  U.ResetEndlessWrapItemsPos(plain, { 1 })
  U.PlayEndlessWrapSmoothAnim(plain, -100)
  U.SetEndlessWrapSmoothSpeed(plain, 5)
  U.StopEndlessWrapSmoothAnim(plain, true)
  assert_eq(U.GetEndlessWrapSmoothState(plain), 0)
  assert_eq(U.GetEndlessWrapSmoothStopDistance(plain), 0)
  assert_error(function() U.PlayEndlessWrapAnim(nil, 5) end, "nil or destroyed")
  assert_error(function() U.GetEndlessWrapSmoothState(nil) end, "nil or destroyed")
end)
