-- XObject label operations, progress bars and grids as the scripts call them. The known font is DejaVu Sans Mono
-- (Debian's fonts-dejavu-core): every character advances 1233/2048 em, and at 20 units (a 20-pixel line: the
-- font's 1901 + 483 units of ascent and descent) that is 1233 * 20 / 2384 = 10.3, 10 whole units.
local X = Extension.XObject
local Node = Engine.Node

local function label(text, w, h)
  local n = Node.New("label")
  local l = n:AddComponent("UILabel")
  local file = TestHost.SetLabelFont(n, "DejaVu Sans Mono")
  assert_match(file, "DejaVuSansMono%.ttf$", "the known font is installed")
  X.SetFontSize(n, 20)
  X.SetSize(n, w or 200, h or 20)
  X.SetLabelOverFlowMethod(n, 1)
  X.SetLabel(n, text or "")
  return n, l
end

local function colour(r, g, b, a) return Color.New(r, g, b, a or 1) end

test("GetLabelPrintSize for a known font and text", function()
  local n = label("Hello")
  assert_eq(X.GetLabelPrintSize(n), Vector2.New(50, 20))
  X.SetLabel(n, "Hello\nHi")
  X.SetSize(n, 200, 100)
  assert_eq(X.GetLabelPrintSize(n), Vector2.New(50, 40), "two lines")
  X.SetFontSize(n, 40)
  assert_eq(X.GetLabelPrintSize(n), Vector2.New(100, 80), "twice the size")
  X.SetLabel(n, "")
  assert_eq(X.GetLabelPrintSize(n), Vector2.New(0, 0))
end)

test("SetClampLabel sets a text that fits as it is", function()
  local n = label("", 50, 20)
  X.SetClampLabel(n, "Hello")
  assert_eq(X.GetLabel(n), "Hello")
  X.SetClampLabel(n, "Hi")
  assert_eq(X.GetLabel(n), "Hi")
end)

test("SetClampLabel shortens a text too long for the box: one character less of what fits, then ...", function()
  local n = label("", 50, 20)
  X.SetClampLabel(n, "HelloWorld")
  assert_eq(X.GetLabel(n), "Hell...", "five characters fit in 50 units")
  X.SetClampLabel(n, "Hi there all")
  assert_eq(X.GetLabel(n), "Hi...", "the line wraps after 'Hi ', and that part loses its last character, the space")
  local two = label("", 50, 40)
  X.SetClampLabel(two, "Hello World again")
  assert_eq(X.GetLabel(two), "Hello World...", "two lines fit: 'Hello ' and 'World '")
end)

test("SetClampLabel on a node without a label does nothing", function()
  X.SetClampLabel(Node.New("plain"), "whatever")
end)

test("text, font style, size and overflow codes", function()
  local n, l = label("score")
  assert_eq(X.GetLabel(n), "score")
  X.SetLabel(n, nil)
  assert_eq(X.GetLabel(n), "")
  for code = 0, 3 do
    X.SetFontType(n, code)
    assert_eq(l.fontStyle, code)
    X.SetLabelOverFlowMethod(n, code)
    assert_eq(l.overflowMethod, code)
  end
  assert_error(function() X.SetFontType(n, 4) end, "a font style code is 0..3")
  assert_error(function() X.SetLabelOverFlowMethod(n, -1) end, "an overflow code is 0..3")
  X.SetFontSize(n, 33)
  assert_eq(l.fontSize, 33)
end)

test("resize freely takes the printed size as the box", function()
  local n = label("Hello", 10, 10)
  X.SetLabelOverFlowMethod(n, 2)
  assert_eq(X.GetLabelPrintSize(n), Vector2.New(50, 20))
  assert_eq(X.GetSize(n), Vector2.New(50, 20))
end)

test("gradient, effect and label colours, from colours and from strings", function()
  local n, l = label("x")
  local applied = l.applyGradient
  X.SetGradientColor(n, colour(1, 0, 0), colour(0, 0, 1))
  assert_eq(l.gradientTop, colour(1, 0, 0))
  assert_eq(l.gradientBottom, colour(0, 0, 1))
  assert_eq(l.applyGradient, applied, "whether the gradient is drawn is the label's own setting")
  X.SetGradientColor(n, "00ff00", "zz")
  assert_eq(l.gradientTop, colour(0, 1, 0))
  assert_eq(l.gradientBottom, colour(0, 0, 0, 0), "the colour-string parser: a text that is no colour is (0, 0, 0, 0)")
  X.SetLabelEffect(n, colour(1, 1, 0), colour(0, 1, 1), colour(0.5, 0.5, 0.5))
  assert_eq(l.gradientTop, colour(1, 1, 0))
  assert_eq(l.gradientBottom, colour(0, 1, 1))
  assert_eq(l.effectColor, colour(0.5, 0.5, 0.5))
  X.SetLabelColor(n, colour(0.1, 0.2, 0.3), colour(0.9, 0.8, 0.7))
  assert_eq(l.color, colour(0.1, 0.2, 0.3))
  assert_eq(l.effectColor, colour(0.9, 0.8, 0.7))
  X.SetLabelEffectColor(n, colour(0, 0, 0, 0.5))
  assert_eq(l.effectColor, colour(0, 0, 0, 0.5))
end)
