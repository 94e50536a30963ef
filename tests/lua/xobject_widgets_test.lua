-- XObject widget, sprite and texture operations as the scripts call them.
local X = Extension.XObject
local Node = Engine.Node

-- Two atlases: "icons" (gem 32 x 24, coin 16 x 16, star 40 x 40) and "cards" (ace 60 x 90).
local function atlases()
  TestHost.AddAtlas("icons", { { "gem", 32, 24 }, { "coin", 16, 16 }, { "star", 40, 40 } })
  TestHost.AddAtlas("cards", { { "ace", 60, 90 } })
end

-- A node whose sprite has the atlas "icons" and shows the gem at its pixel size.
local function gem()
  atlases()
  local n = Node.New("gem")
  local s = n:AddComponent("UISprite")
  TestHost.SetSpriteAtlas(n, "icons")
  X.SetSprite(n, "gem")
  return n, s
end

local function colour(r, g, b, a) return Color.New(r, g, b, a or 1) end

test("SetSprite puts \"none\" in place of an empty or nil name, so the sprite draws nothing", function()
  local n, s = gem()
  assert_true(s.isValid)
  X.SetSprite(n, "")
  assert_eq(X.GetSprite(n), "none")
  assert_false(s.isValid, "no atlas has a sprite \"none\"")
  X.SetSprite(n, "gem", false)
  X.SetSprite(n, nil, false)
  assert_eq(X.GetSprite(n), "none")
  X.SetSprite(n, "icons", nil, false)
  assert_eq(X.GetSprite(n), "none")
end)

test("SetSprite sizes to the sprite's pixels unless told not to", function()
  local n = gem()
  assert_eq(X.GetSize(n), Vector2.New(32, 24))
  X.SetSprite(n, "star", false)
  assert_eq(X.GetSprite(n), "star")
  assert_eq(X.GetSize(n), Vector2.New(32, 24))
  X.SetSprite(n, "star", true)
  assert_eq(X.GetSize(n), Vector2.New(40, 40))
end)

test("TrySetSprite refuses a sprite the atlas lacks and keeps the old sprite and size", function()
  local n = gem()
  X.SetSize(n, 50, 50)
  assert_false(X.TrySetSprite(n, "ace"), "ace is on another atlas")
  assert_false(X.TrySetSprite(n, nil))
  assert_eq(X.GetSprite(n), "gem")
  assert_eq(X.GetSize(n), Vector2.New(50, 50))
  assert_true(X.TrySetSprite(n, "coin", false))
  assert_eq(X.GetSprite(n), "coin")
  assert_eq(X.GetSize(n), Vector2.New(50, 50), "not sized without isPerfect")
  assert_true(X.TrySetSprite(n, "star"))
  assert_eq(X.GetSize(n), Vector2.New(40, 40), "sized to its pixels")
end)

test("SetSpriteAtlas and SetSprite with an atlas name change atlases through the resource manager", function()
  local n, s = gem()
  X.SetSpriteAtlas(n, "icons")
  assert_eq(s.atlasName, "icons", "the same name: nothing")
  X.SetSpriteAtlas(n, "cards")
  assert_eq(s.atlasName, "cards")
  X.SetSpriteAtlas(n, "no_such_atlas")
  assert_eq(s.atlasName, "cards", "a template that does not load leaves the atlas")
  X.SetSprite(n, "icons", "star", true)
  assert_eq(s.atlasName, "icons")
  assert_eq(X.GetSprite(n), "star")
  assert_eq(X.GetSize(n), Vector2.New(40, 40))
  X.SetSprite(n, "no_such_atlas", "coin", false)
  assert_eq(s.atlasName, "icons", "the atlas stays; the sprite is set")
  assert_eq(X.GetSprite(n), "coin")
  assert_logged("bundle 'no_such_atlas.ass': the file does not exist")
  assert_eq(X.GetSize(n), Vector2.New(40, 40))
end)

test("a sprite made by script takes its first atlas from SetSpriteAtlas or SetSprite with an atlas name", function()
  atlases()
  local n = Node.New("bare")
  local s = n:AddComponent("UISprite")
  assert_error(function() X.TrySetSprite(n, "gem") end, "XObject.TrySetSprite: the sprite of node 'bare' has no atlas yet")
  X.SetSprite(n, "gem") -- the overloads without an atlas name read no atlas
  assert_eq(X.GetSprite(n), "gem")
  X.SetSpriteAtlas(n, "no_such_atlas")
  assert_logged("bundle 'no_such_atlas.ass': the file does not exist")
  assert_true(s.atlasName == nil, "a template that does not load leaves it without one")
  X.SetSpriteAtlas(n, "icons")
  assert_eq(s.atlasName, "icons")
  assert_true(s.isValid)

  local m = Node.New("bare2")
  local t = m:AddComponent("UISprite")
  X.SetSprite(m, "cards", "ace", true)
  assert_eq(t.atlasName, "cards")
  assert_eq(X.GetSize(m), Vector2.New(60, 90))
end)

test("GetAtlasSpriteDataList lists an atlas's sprites in its own order, or nothing", function()
  atlases()
  local names = X.GetAtlasSpriteDataList("icons")
  assert_eq(#names, 3)
  assert_eq(table.concat(names, ","), "gem,coin,star")
  assert_eq(#X.GetAtlasSpriteDataList("no_such_atlas"), 0)
  assert_logged("bundle 'no_such_atlas.ass': the file does not exist")
  assert_eq(#X.GetAtlasSpriteDataList(nil), 0)
end)

test("SetColor with strings: a leading # is optional, and a text that is no colour gives white", function()
  local n = Node.New("tinted")
  n:AddComponent("UILabel")
  local w = n:GetComponent("UILabel")
  for _, case in ipairs({
    { "00ff00", colour(0, 1, 0) }, { "#ff0000", colour(1, 0, 0) }, { "0000ff80", colour(0, 0, 1, 128 / 255) },
    { "f0f", colour(1, 0, 1) }, { "zz", colour(1, 1, 1) }, { "", colour(1, 1, 1) }, { "#", colour(1, 1, 1) },
  }) do
    X.SetColor(n, colour(0.2, 0.2, 0.2))
    X.SetColor(n, case[1])
    assert_eq(w.color, case[2], "colour " .. case[1])
  end
  X.SetColor(n, colour(0.2, 0.2, 0.2))
  X.SetColor(n, nil)
  assert_eq(w.color, colour(1, 1, 1), "nil")
end)

test("the outline colour parser differs from SetColor on failure: (0, 0, 0, 0) against white", function()
  local n = Node.New("outlined")
  local l = n:AddComponent("UILabel")
  X.SetOutlineColor(n, "zz")
  assert_eq(l.effectColor, colour(0, 0, 0, 0))
  X.SetColor(n, "zz")
  assert_eq(l.color, colour(1, 1, 1))
  X.SetOutlineColor(n, "336699")
  assert_eq(l.effectColor, colour(0x33 / 255, 0x66 / 255, 0x99 / 255))
  X.SetOutlineColor(n, "")
  assert_eq(l.effectColor, colour(1, 1, 1), "empty is white")
  X.SetOutlineColor(n, colour(0, 0, 1))
  assert_eq(l.effectColor, colour(0, 0, 1))
end)

test("size, depth, alpha and the widget switch", function()
  local n = Node.New("box")
  local w = n:AddComponent("UILabel")
  X.SetSize(n, 120, 40)
  assert_eq(X.GetSize(n), Vector2.New(120, 40))
  X.SetWidth(n, 90)
  X.SetHeight(n, 30)
  assert_eq(X.GetSize(n), Vector2.New(90, 30))
  X.SetDepth(n, 12)
  assert_eq(X.GetDepth(n), 12)
  X.SetColor(n, colour(1, 0, 0, 1))
  X.SetAlpha(n, 0.25)
  assert_eq(w.color, colour(1, 0, 0, 0.25), "alpha is the a of the colour")
  X.SetWidget(n, false)
  assert_false(w.enabled)
  assert_true(n.activeSelf, "the node stays active")
  X.SetWidget(n, true)
  assert_true(w.enabled)
end)

test("the animated alpha is what its component gives the widget every frame", function()
  local n = Node.New("fading")
  local w = n:AddComponent("UILabel")
  n:AddComponent("UIAnimatedAlpha")
  X.SetAnimatedAlpha(n, 0.4)
  wait_frames(2)
  assert_near(w.alpha, 0.4)
  X.SetAlpha(n, 1)
  wait_frames(1)
  assert_near(w.alpha, 0.4, 1e-5, "the component drives it")
  assert_error(function() X.SetAnimatedAlpha(Node.New("plain"), 0.5) end, "has no alpha-animation component")
end)

test("sprite flip, size and colour", function()
  local n, s = gem()
  for code = 0, 3 do
    X.SetSpriteFlip(n, code)
    assert_eq(s.flip, code)
  end
  assert_error(function() X.SetSpriteFlip(n, 4) end, "a flip code is 0..3")
  s.type = 1
  assert_eq(s.type, 1)
  assert_error(function() s.type = 2 end, "a sprite type code is one of 0, 1, 3")
  X.SetSpriteSize(n, 64, 48)
  assert_eq(X.GetSize(n), Vector2.New(64, 48))
  X.SetSpriteColor(n, colour(0, 1, 0, 0.5))
  assert_eq(s.color, colour(0, 1, 0, 0.5))
end)

test("without the component: some operations do nothing, the others raise", function()
  local n = Node.New("empty")
  -- ignored
  X.SetAlpha(n, 0.5)
  X.SetColor(n, colour(1, 0, 0))
  X.SetWidget(n, false)
  X.SetClampLabel(n, "text")
  X.UpdateLayout(n)
  X.SetSprite(n, "icons", "gem", true)
  X.LoadTexture(n, "/no/such/file.png")
  -- raise, naming what is missing
  local c = colour(1, 1, 1)
  for _, call in ipairs({
    { "SetWidth", "widget", 1 }, { "SetHeight", "widget", 1 }, { "SetSize", "widget", 1, 1 }, { "GetSize", "widget" },
    { "SetDepth", "widget", 1 }, { "GetDepth", "widget" }, { "SetColor", "widget", "fff" },
    { "SetSprite", "sprite", "x" }, { "SetSprite", "sprite", "x", true }, { "GetSprite", "sprite" },
    { "TrySetSprite", "sprite", "x" }, { "TrySetSprite", "sprite", "x", true }, { "SetSpriteAtlas", "sprite", "icons" },
    { "SetSpriteFlip", "sprite", 1 }, { "SetSpriteSize", "sprite", 1, 1 }, { "SetSpriteColor", "sprite", c },
    { "MakeUITexturePixelPerfect", "texture widget" },
    { "SetLabel", "label", "x" }, { "GetLabel", "label" }, { "SetLabelEffectColor", "label", c },
    { "SetOutlineColor", "label", c }, { "SetOutlineColor", "label", "fff" }, { "SetGradientColor", "label", c, c },
    { "SetGradientColor", "label", "fff", "000" }, { "SetLabelEffect", "label", c, c, c }, { "SetLabelColor", "label", c, c },
    { "SetFontType", "label", 1 }, { "SetFontSize", "label", 10 }, { "GetLabelPrintSize", "label" },
    { "SetLabelOverFlowMethod", "label", 1 }, { "SetProgressValue", "progress bar", 0.5 },
  }) do
    local name, kind = call[1], call[2]
    assert_error(function() X[name](n, table.unpack(call, 3)) end, "XObject." .. name .. ": node 'empty' has no " .. kind, name)
  end
  -- a sprite is not a label, a label is not a sprite
  local l = Node.New("words")
  l:AddComponent("UILabel")
  assert_error(function() X.SetSprite(l, "gem") end, "has no sprite")
end)
