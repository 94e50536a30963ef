-- The shell's API as scripts see it.

test("AppConfig constants read, and refuse writes", function()
  assert_eq(Framework.AppConfig.VersionCode, "1250")
  assert_eq(Framework.AppConfig.PackageName, "com.mirefox.quandle")
  assert_error(function() Framework.AppConfig.VersionCode = "1" end, "property 'VersionCode' of Framework.AppConfig is read-only")
  assert_eq(Framework.AppConfig.VersionCode, "1250")
end)

test("AppConfig settings can be changed by scripts", function()
  local before = Framework.AppConfig.UserId
  Framework.AppConfig.UserId = "player-7"
  assert_eq(Framework.AppConfig.UserId, "player-7")
  Framework.AppConfig.UserId = before
end)

test("the managers are reachable once the registry exists", function()
  local res = Extension.XUtils.GetResManager()
  assert_not_nil(res)
  assert_eq(res, Extension.XUtils.GetResManager(), "one object, one value")
  assert_not_nil(Extension.XUtils.GetLuaManager())
  assert_not_nil(Extension.XUtils.GetNetManager().SendConnect, "NetManager methods")
end)

test("a wrong argument list names the method", function()
  assert_error(function() Extension.XNetwork.Request("http://127.0.0.1/") end,
    "invalid arguments to method: Extension.XNetwork.Request")
  assert_error(function() Extension.XUtils.MD5() end, "invalid arguments to method: Extension.XUtils.MD5")
end)

test("an exception inside a bound call is a Lua error at the call, and the shell goes on", function()
  local buffer = Framework.ByteBuffer.New()
  buffer:WriteInt(5)
  buffer:Close()
  local err = assert_error(function() buffer:WriteInt(6) end)
  assert_match(err, "binding_test.lua:%d+:")
  assert_eq(Extension.XUtils.MD5("abc"), "900150983cd24fb0d6963f7d28e17f72")
end)

test("byte buffers carry raw bytes through Lua strings", function()
  local out = Framework.ByteBuffer()
  out:WriteByte(255)
  out:WriteShort(513)
  out:WriteString("héllo")
  out:WriteBytes("\0\1\2", true)
  local bytes = out:ToBytes()
  out:Close()
  local back = Framework.ByteBuffer.New(bytes)
  assert_eq(back:ReadByte(), 255)
  assert_eq(back:ReadShort(), 513)
  assert_eq(back:ReadString(), "héllo")
  assert_eq(back:ReadBytes(), "\0\1\2")
  assert_true(back:IsReadEnd())
  back:Close()
end)

test("nodes: create, find, transform, destroy", function()
  local root = Engine.Node.New("root")
  local child = Engine.Node("child", root)
  assert_eq(child.parent, root)
  assert_eq(root.childCount, 1)
  child.localPosition = Vector3.New(1, 2, 3)
  assert_eq(tostring(child.localPosition), "(1.00, 2.00, 3.00)")
  root.localPosition = Vector3(10, 0, 0)
  assert_near(child.position.x, 11)
  assert_eq(Engine.Node.Find("root"), root)
  assert_eq(root:FindChild("child"), child)
  child.name = "renamed"
  assert_eq(root:GetChild(0).name, "renamed")
  assert_error(function() root.wings = 2 end, "field or property 'wings' does not exist in Engine.Node")
  Engine.Node.Destroy(root)
  wait_frames(2)
  assert_nil(Engine.Node.Find("root"))
end)

test("components by name: the one name templates give a class, its qualified name, or a base class's name", function()
  local n = Engine.Node("named")
  local label = n:AddComponent("UILabel")
  local sprite = n:AddComponent("UISprite")
  -- name, the component found first (false: none on this node)
  local cases = {
    { "UILabel", label }, { "UISprite", sprite }, { "UIWidget", label }, { "UIBasicSprite", sprite }, { "UIRect", label },
    { "Component", label }, { "Engine.Component", label },
    { "UITexture", false }, { "UIButton", false }, { "LuaBehaviour", false }, { "Framework.View", false }, { "View", false },
  }
  for _, c in ipairs(cases) do
    local found = n:GetComponent(c[1])
    if c[2] then assert_eq(found, c[2], c[1]) else assert_nil(found, c[1]) end
  end
  -- the shell's own classes, bare and qualified
  local res = Extension.XUtils.GetResManager()
  assert_eq(res.node:GetComponent("Framework.ResManager"), res)
  assert_eq(res.node:GetComponent("ResManager"), res)
  assert_not_nil(res.node:GetComponent("Framework.Manager"))
  Engine.Node.Destroy(n)
end)

test("components by name: a name that is no component class is an error naming the call and listing the names", function()
  local n = Engine.Node("named")
  n:AddComponent("UILabel")
  for _, bad in ipairs({ "UiLabel", "Label", "Engine.Node", "Framework.UILabel", "" }) do
    assert_error(function() n:GetComponent(bad) end,
      "Engine.Node.GetComponent: no component class is named '" .. bad .. "'; the known names are AppMain, AppManager, Base, Component, Engine.Component, ")
    assert_error(function() n:AddComponent(bad) end,
      "Engine.Node.AddComponent: no component class is named '" .. bad .. "'; the classes it adds are ProgressEffectMoving, UIAnimatedAlpha, ")
  end
  assert_error(function() n:GetComponent(nil) end, "Engine.Node.GetComponent: nil is not a component class name; the known names are ")
  for _, base in ipairs({ "UIWidget", "Component", "Framework.View", "LuaBehaviour" }) do
    assert_error(function() n:AddComponent(base) end,
      "Engine.Node.AddComponent: '" .. base .. "' is a component class that is not added by name; the classes it adds are ")
  end
  assert_eq(n:GetComponentCount(), 1, "nothing was added")
  Engine.Node.Destroy(n)
end)

test("components of a destroyed node: the usual error, for each component call", function()
  local n = Engine.Node("gone")
  n:AddComponent("UILabel")
  Engine.Node.Destroy(n)
  wait_frames(2)
  assert_error(function() n:GetComponent("UILabel") end, "Engine.Node.GetComponent: the node is nil or destroyed")
  assert_error(function() n:AddComponent("UILabel") end, "Engine.Node.AddComponent: the node is nil or destroyed")
  assert_error(function() n:GetComponentCount() end, "Engine.Node.GetComponentCount: the node is nil or destroyed")
  assert_error(function() n:GetComponentAt(0) end, "Engine.Node.GetComponentAt: the node is nil or destroyed")
end)

test("engine time and key codes", function()
  local t0 = Engine.Time.time
  wait_frames(3)
  assert_true(Engine.Time.time > t0)
  assert_eq(Engine.KeyCode.Escape, 27)
  assert_false(Engine.Input.GetKey(Engine.KeyCode.Escape))
end)

test("typed callbacks wrap Lua functions", function()
  local fn = function(v) end
  -- the callback made of a Lua function comes back to Lua as that same function
  assert_eq(System.Action_int(fn), fn)
  assert_error(function() System.Action_int(5) end, "invalid arguments to method: System.Action_int.New")
end)

test("the frame events reach subscribed functions", function()
  local frames, fixed, late = 0, 0, 0
  local obj = {}
  local function onUpdate(self, dt) assert_eq(self, obj) frames = frames + 1 end
  local function onFixed(fdt) fixed = fixed + 1 end
  local function onLate() late = late + 1 end
  UpdateBeat:Add(onUpdate, obj)
  FixedUpdateBeat:Add(onFixed)
  LateUpdateBeat:Add(onLate)
  wait_frames(10)
  UpdateBeat:Remove(onUpdate, obj)
  FixedUpdateBeat:Remove(onFixed)
  LateUpdateBeat:Remove(onLate)
  local seen = frames
  wait_frames(2)
  assert_eq(frames, seen, "no calls after Remove")
  assert_true(frames >= 9 and late >= 9 and fixed >= 5, frames .. " " .. late .. " " .. fixed)
end)

test("text lists come back as Lua arrays", function()
  local words = Extension.XUtils.GetResManager():LoadChatVulgarChars("no_such_list")
  assert_eq(type(words), "table")
  assert_eq(#words, 0)
  assert_logged("bundle 'no_such_list.ass': the file does not exist")
end)
