-- XObject node operations as the scripts call them.
local X = Extension.XObject
local Node = Engine.Node

local function v3(x, y, z) return Vector3.New(x, y, z) end

local function tree()
  -- root
  --   a            (children: b, c; c inactive)
  --     b
  --       d
  --     c
  --   b            (a second "b", at the top)
  --   a            (a second "a": the first one wins)
  local root = Node.New("root")
  local a = Node("a", root)
  local b = Node("b", a)
  local d = Node("d", b)
  local c = Node("c", a)
  c:SetActive(false)
  local top_b = Node("b", root)
  local a2 = Node("a", root)
  return { root = root, a = a, b = b, c = c, d = d, top_b = top_b, a2 = a2 }
end

test("a node counts as visible while its local z is below 10000; hiding keeps x and y and the node active", function()
  local n = Node.New("v")
  n.localPosition = v3(5, 7, 37)
  assert_true(X.IsVisible(n))
  X.SetVisible(n, false)
  assert_false(X.IsVisible(n))
  assert_eq(X.GetLocalPosition(n), v3(5, 7, 100000))
  assert_true(n.activeSelf, "a hidden node stays active")
  X.SetVisible(n, true)
  assert_eq(X.GetLocalPosition(n), v3(5, 7, 0), "shown at z 0, not at the z it had before hiding")
  for _, case in ipairs({ { 9999, true }, { 9999.9, true }, { 10000, false }, { 100000, false }, { -50000, true } }) do
    X.SetLocalPosition(n, v3(1, 2, case[1]))
    assert_eq(X.IsVisible(n), case[2], "z " .. case[1])
  end
end)

test("SetActive ignores a nil or destroyed node and switches a live one", function()
  X.SetActive(nil, false)
  local n = Node.New("gone")
  Node.Destroy(n)
  wait_frames(2)
  assert_error(function() X.IsVisible(n) end, "destroyed", "the node is gone")
  X.SetActive(n, true)
  local live = Node.New("live")
  X.SetActive(live, false)
  assert_false(live.activeSelf)
  X.SetActive(live, true)
  assert_true(live.activeSelf)
end)

test("every other operation raises for a nil or a destroyed node", function()
  local other = Node.New("other")
  local p = v3(1, 2, 3)
  local calls = {
    { "SetLocalX", 1 }, { "SetLocalY", 1 }, { "SetLocalPosition", p }, { "SetLocalPosition", other },
    { "GetLocalPosition" }, { "GetPosition" }, { "SetPosition", p }, { "SetLocalRotation", p }, { "GetLocalRotation" },
    { "SetRotation", p }, { "SetScale", p }, { "GetScale" }, { "SetVisible", true }, { "IsVisible" },
    { "LocalToWorld", p }, { "WorldToLocal", p }, { "SetToTransform", other }, { "Find", "a" }, { "Find", 0 },
    { "Peer", "a" }, { "ChildCount" }, { "SetEnable", true }, { "SetEnable", "UILabel", true }, { "SetParent", other },
    { "ResetTransform" }, { "Copy" }, { "NewNode", "n" }, { "SetLayer", 3 }, { "SetSiblingIndex", 0 },
    { "GetSiblingIndex", 0 }, { "GetWidgetBounds" },
    { "SetWidth", 10 }, { "SetHeight", 10 }, { "SetSize", 10, 10 }, { "GetSize" }, { "SetDepth", 1 }, { "GetDepth" },
    { "SetAlpha", 0.5 }, { "SetAnimatedAlpha", 0.5 }, { "SetColor", Color.New(1, 0, 0, 1) }, { "SetColor", "ff0000" },
    { "SetWidget", false }, { "SetSprite", "x" }, { "SetSprite", "x", true }, { "SetSprite", "atlas", "x", true },
    { "GetSprite" }, { "TrySetSprite", "x" }, { "TrySetSprite", "x", false }, { "SetSpriteAtlas", "atlas" },
    { "SetSpriteFlip", 1 }, { "SetSpriteSize", 4, 4 }, { "SetSpriteColor", Color.New(1, 1, 1, 1) },
    { "LoadTexture", "/nonexistent.png" }, { "MakeUITexturePixelPerfect" },
    { "SetLabel", "t" }, { "GetLabel" }, { "SetLabelEffectColor", Color.New(1, 1, 1, 1) },
    { "SetOutlineColor", Color.New(1, 1, 1, 1) }, { "SetOutlineColor", "fff" },
    { "SetGradientColor", Color.New(1, 1, 1, 1), Color.New(0, 0, 0, 1) }, { "SetGradientColor", "fff", "000" },
    { "SetLabelEffect", Color.New(1, 1, 1, 1), Color.New(1, 1, 1, 1), Color.New(1, 1, 1, 1) },
    { "SetLabelColor", Color.New(1, 1, 1, 1), Color.New(1, 1, 1, 1) }, { "SetFontType", 1 }, { "SetFontSize", 20 },
    { "GetLabelPrintSize" }, { "SetLabelOverFlowMethod", 1 }, { "SetClampLabel", "t" },
    { "SetProgressValue", 0.5 }, { "UpdateLayout" },
  }
  local destroyed = Node.New("destroyed")
  Node.Destroy(destroyed)
  wait_frames(2)
  for _, call in ipairs(calls) do
    local name = call[1]
    for _, go in ipairs({ false, destroyed }) do
      local target = go or nil
      local err = assert_error(function() X[name](target, table.unpack(call, 2)) end, nil,
        name .. (go and " with a destroyed node" or " with nil"))
      assert_match(err, "XObject%." .. name .. ": the node is nil or destroyed", name)
    end
  end
end)

test("Find follows a path of direct children; the first child of a name wins; inactive nodes are found", function()
  local t = tree()
  assert_eq(X.Find(t.root, "a/b"), t.b, "a/b is the grandchild b under a")
  assert_eq(X.Find(t.root, "b"), t.top_b, "b alone is the direct child, never the grandchild")
  assert_eq(X.Find(t.root, "a"), t.a, "the first child named a")
  assert_eq(X.Find(t.root, "a/b/d"), t.d)
  assert_eq(X.Find(t.root, "a/c"), t.c, "an inactive node is found")
  assert_nil(X.Find(t.root, "d"), "no deep search")
  assert_nil(X.Find(t.root, "a/x"))
  assert_nil(X.Find(t.a2, "b"), "the second a has no children")
  assert_eq(X.Find(t.root, 0), t.a)
  assert_eq(X.Find(t.root, 2), t.a2)
  assert_error(function() X.Find(t.root, 3) end, "has 3 children, so no child at index 3")
  assert_error(function() X.Find(t.root, -1) end, "no child at index -1")
  assert_eq(X.ChildCount(t.root), 3)
end)

test("Peer searches from the parent; a root has no peers and raises", function()
  local t = tree()
  assert_eq(X.Peer(t.b, "c"), t.c, "a sibling")
  assert_eq(X.Peer(t.c, "b/d"), t.d, "a sibling's child")
  assert_eq(X.Peer(t.b, "b"), t.b, "the node itself is among its parent's children")
  assert_nil(X.Peer(t.b, "nothing"))
  assert_error(function() X.Peer(t.root, "a") end, "XObject.Peer: node 'root' has no parent")
end)

test("sibling index: set, and read whatever the second argument is", function()
  local t = tree()
  X.SetSiblingIndex(t.a2, 0)
  assert_eq(X.Find(t.root, 0), t.a2)
  for _, ignored in ipairs({ 0, 7, -3 }) do assert_eq(X.GetSiblingIndex(t.a, ignored), 1) end
  assert_eq(X.GetSiblingIndex(t.a, "any"), 1)
  assert_eq(X.GetSiblingIndex(t.a, nil), 1)
end)

test("ResetTransform under a rotated parent leaves the node unrotated in world space", function()
  local parent = Node.New("turned")
  X.SetLocalRotation(parent, v3(0, 0, 30))
  X.SetScale(parent, v3(2, 2, 2))
  local child = Node("child", parent)
  X.SetLocalPosition(child, v3(10, 4, 0))
  X.SetLocalRotation(child, v3(0, 0, 45))
  X.SetScale(child, v3(3, 1, 1))
  X.ResetTransform(child)
  assert_eq(X.GetLocalPosition(child), v3(0, 0, 0))
  assert_eq(X.GetScale(child), v3(1, 1, 1))
  local world = child.eulerAngles
  assert_near(math.abs(world.z) % 360, 0, 1e-3, "world rotation")
  assert_near(X.GetLocalRotation(child).z, 330, 1e-3, "the local rotation is the inverse of the parent's")
  -- a point on the child's x axis lies on the world x axis
  local p = X.LocalToWorld(child, v3(1, 0, 0))
  assert_near(p.y, 0, 1e-4)
end)

test("local and world positions, rotations and points", function()
  local parent = Node.New("p")
  X.SetPosition(parent, v3(100, 50, 0))
  X.SetLocalRotation(parent, v3(0, 0, 90))
  local child = Node("c", parent)
  X.SetPosition(child, v3(100, 60, 0))
  assert_eq(X.GetLocalPosition(child), v3(10, 0, 0), "10 units up in the world is 10 along the turned parent's x")
  X.SetLocalX(child, 20)
  X.SetLocalY(child, 5)
  assert_eq(X.GetLocalPosition(child), v3(20, 5, 0))
  assert_eq(X.GetPosition(child), v3(95, 70, 0))
  local w = X.LocalToWorld(child, v3(1, 0, 0))
  assert_eq(w, v3(95, 71, 0))
  assert_eq(X.WorldToLocal(child, w), v3(1, 0, 0))
  X.SetRotation(child, v3(0, 0, 0))
  assert_near(X.GetLocalRotation(child).z, 270, 1e-3)
  local other = Node.New("o")
  X.SetLocalPosition(other, v3(1, 2, 3))
  X.SetLocalRotation(other, v3(0, 0, 15))
  X.SetScale(other, v3(2, 3, 4))
  X.SetToTransform(child, other)
  assert_eq(X.GetLocalPosition(child), v3(1, 2, 3))
  assert_near(X.GetLocalRotation(child).z, 15, 1e-3)
  assert_eq(X.GetScale(child), v3(2, 3, 4))
  X.SetLocalPosition(child, parent)
  assert_eq(X.GetLocalPosition(child), v3(100, 50, 0), "the numbers of the target's local position")
  assert_error(function() X.SetLocalPosition(child, nil) end, "the target node is nil or destroyed")
end)

test("NewNode takes the parent's layer, at the parent's origin, unrotated, with unit scale", function()
  local parent = Node.New("layered")
  parent.layer = 5
  X.SetLocalPosition(parent, v3(30, 40, 0))
  X.SetLocalRotation(parent, v3(0, 0, 20))
  X.SetScale(parent, v3(2, 2, 1))
  local n = X.NewNode(parent, "fresh")
  assert_eq(n.name, "fresh")
  assert_eq(n.parent, parent)
  assert_eq(n.layer, 5)
  assert_eq(X.GetLocalPosition(n), v3(0, 0, 0))
  assert_eq(X.GetPosition(n), v3(30, 40, 0))
  assert_eq(X.GetLocalRotation(n), v3(0, 0, 0))
  assert_eq(X.GetScale(n), v3(1, 1, 1))
  assert_eq(X.ChildCount(parent), 1)
end)

test("SetLayer reaches every depth of the subtree", function()
  local root = Node.New("deep")
  local all = { root }
  local function grow(parent, depth)
    if depth == 0 then return end
    for i = 1, 2 do
      local c = Node("n" .. depth .. i, parent)
      all[#all + 1] = c
      grow(c, depth - 1)
    end
  end
  grow(root, 4)
  assert_eq(#all, 31)
  X.SetLayer(root, 7)
  for _, n in ipairs(all) do assert_eq(n.layer, 7, n.name) end
  X.SetLayer(X.Find(root, "n41"), 2)
  assert_eq(root.layer, 7)
  assert_eq(X.Find(root, "n41/n32/n21/n12").layer, 2)
  assert_eq(X.Find(root, "n42").layer, 7)
  assert_error(function() X.SetLayer(root, 32) end, "a layer is 0..31")
  assert_eq(root.layer, 7, "a refused layer changes nothing")
end)

test("SetParent keeps the world placement", function()
  local a = Node.New("from")
  X.SetPosition(a, v3(10, 0, 0))
  local b = Node.New("to")
  X.SetPosition(b, v3(-5, 5, 0))
  X.SetScale(b, v3(2, 2, 2))
  local n = Node("moving", a)
  X.SetLocalPosition(n, v3(1, 1, 0))
  X.SetParent(n, b)
  assert_eq(n.parent, b)
  assert_eq(X.GetPosition(n), v3(11, 1, 0))
  assert_eq(X.GetLocalPosition(n), v3(8, -2, 0))
  assert_eq(X.GetScale(n), v3(0.5, 0.5, 0.5))
  X.SetParent(n, nil)
  assert_nil(n.parent)
  assert_eq(X.GetPosition(n), v3(11, 1, 0))
end)

test("Copy clones the subtree and its components under the same parent", function()
  local parent = Node.New("list")
  parent.layer = 4
  local item = Node("item", parent)
  item.layer = 6
  X.SetLocalPosition(item, v3(3, -20, 0))
  X.SetLocalRotation(item, v3(0, 0, 10))
  X.SetScale(item, v3(1.5, 1.5, 1))
  local title = Node("title", item)
  local label = title:AddComponent("UILabel")
  label.text = "row 1"
  X.SetSize(title, 120, 30)
  local hidden = Node("hidden", item)
  hidden:SetActive(false)
  local copy = X.Copy(item)
  assert_true(copy ~= item)
  assert_eq(copy.parent, parent)
  assert_eq(X.GetSiblingIndex(copy, 0), 1, "placed after its source")
  assert_eq(copy.name, "item")
  assert_eq(copy.layer, 6)
  assert_eq(X.GetLocalPosition(copy), v3(3, -20, 0))
  assert_near(X.GetLocalRotation(copy).z, 10, 1e-3)
  assert_eq(X.GetScale(copy), v3(1.5, 1.5, 1))
  local copied_title = X.Find(copy, "title")
  assert_true(copied_title ~= title)
  assert_eq(X.GetLabel(copied_title), "row 1")
  assert_eq(X.GetSize(copied_title), Vector2.New(120, 30))
  assert_false(X.Find(copy, "hidden").activeSelf)
  X.SetLabel(copied_title, "row 2")
  assert_eq(X.GetLabel(title), "row 1", "the copy's label is its own")
end)

test("SetEnable: the first script component, or one by type name; engine components are passed over", function()
  local n = Node.New("button")
  local collider = n:AddComponent("UIBoxCollider")
  local button = n:AddComponent("UIButton")
  local label = n:AddComponent("UILabel")
  X.SetEnable(n, false)
  assert_true(collider.enabled, "the collider is the engine's own")
  assert_false(button.enabled, "the first script component")
  assert_true(label.enabled)
  X.SetEnable(n, "UILabel", false)
  assert_false(label.enabled)
  X.SetEnable(n, "UIBoxCollider", false)
  assert_true(collider.enabled, "not a script component: ignored")
  X.SetEnable(n, "UISlider", false) -- none: ignored
  X.SetEnable(Node.New("empty"), true) -- no script component: ignored
  X.SetEnable(n, true)
  assert_true(button.enabled)
end)

test("GetWidgetBounds encloses the subtree's widgets in the node's space", function()
  local root = Node.New("bounds")
  X.SetPosition(root, v3(500, 500, 0))
  local a = Node("a", root)
  a:AddComponent("UILabel")
  X.SetSize(a, 100, 40)
  X.SetLocalPosition(a, v3(-50, 0, 0))
  local b = Node("b", a)
  b:AddComponent("UILabel")
  X.SetSize(b, 20, 20)
  X.SetLocalPosition(b, v3(200, 100, 0))
  local bounds = X.GetWidgetBounds(root)
  -- a covers x -100..0, y -20..20; b covers x 140..160, y 90..110
  assert_eq(bounds.center, v3(30, 45, 0))
  assert_eq(bounds.size, v3(260, 130, 0))
  local empty = X.GetWidgetBounds(Node.New("none"))
  assert_eq(empty.size, v3(0, 0, 0))
end)
