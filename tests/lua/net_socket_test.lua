-- The socket road as scripts see it, against the demo server: Framework.NetManager's SendConnect,
-- SendMessage and CloseConnect, and every event delivered to Network.OnSocket on the main thread.
local NetTest = require "NetTest"
local DemoLogin = require "DemoLogin"
local Cmd = DemoLogin.Cmd
local server = TestHost.StartDemoServer()

local function send_echo(net, data)
  local frame = DemoLogin.NewFrame(Cmd.ECHO)
  frame:WriteBytes(data, true)
  DemoLogin.Send(net, frame)
end

test("before any connection SendMessage does nothing and leaves the buffer open", function()
  -- first in the file: each file runs in a shell of its own, whose manager has no transport yet
  local frame = Framework.ByteBuffer.New()
  frame:WriteInt(1)
  Extension.XUtils.GetNetManager():SendMessage(frame)
  frame:WriteInt(2)
  assert_eq(frame:GetSize(), 8)
  frame:Close()
  assert_eq(TestHost.QueuedSocketEvents(), 0)
  assert_error(function() Extension.XUtils.GetNetManager():SendMessage(nil) end, "the buffer is nil")
end)

test("connect and echo over TCP: the connect event carries an empty write-mode buffer", function()
  local net, rec = NetTest.connect(server.tcpHost, server.tcpPort)
  local b = rec.connect.buffer
  assert_eq(b:GetSize(), 0)
  assert_error(function() b:ReadByte() end)
  send_echo(net, "\0\1\255 hello")
  local echo = rec.take(20, Cmd.ECHO)
  assert_eq(echo.marker, 0x4257)
  assert_eq(echo.length, echo.buffer:GetSize())
  assert_eq(echo.buffer:ReadBytes(), "\0\1\255 hello")
  assert_true(echo.buffer:IsReadEnd())
  NetTest.close(net)
end)

test("the same road over WebSocket and over IPv6", function()
  for _, host in ipairs({ server.ws, "::1&&ipv6" }) do
    local net, rec = NetTest.connect(host, server.tcpPort)
    send_echo(net, host)
    assert_eq(rec.take(20, Cmd.ECHO).buffer:ReadBytes(), host)
    NetTest.close(net)
  end
end)

test("three frames that arrive between two game frames are delivered in the next frame, in order", function()
  local net, rec = NetTest.connect(server.tcpHost, server.tcpPort)
  local before = #rec.events
  for i = 1, 3 do send_echo(net, "frame " .. i) end
  NetTest.wait_queued(3)
  assert_eq(#rec.events, before, "nothing is delivered before the next frame")
  wait_frames(1)
  assert_eq(#rec.events, before + 3)
  local frame = rec.events[before + 1].frame
  for i = 1, 3 do
    local e = rec.events[before + i]
    assert_eq(e.state, 20)
    assert_eq(e.frame, frame, "one frame delivers all three")
    assert_eq(e.buffer:ReadBytes(), "frame " .. i)
  end
  NetTest.close(net)
end)

test("SendMessage sends the buffer's bytes and closes it", function()
  local net, rec = NetTest.connect(server.tcpHost, server.tcpPort)
  local frame = DemoLogin.NewFrame(Cmd.ECHO)
  frame:WriteBytes("once", true)
  DemoLogin.Send(net, frame)
  assert_error(function() frame:WriteByte(1) end)
  assert_error(function() frame:ToBytes() end)
  assert_eq(rec.take(20, Cmd.ECHO).buffer:ReadBytes(), "once")
  NetTest.close(net)
end)

test("a server that closes the connection gives a Disconnect with an empty buffer", function()
  local net, rec = NetTest.connect(server.tcpHost, server.tcpPort)
  local garbage = Framework.ByteBuffer.New()
  garbage:WriteBytes("\0\8XX\0\3\0\0", false) -- a bad marker: the server hangs up
  net:SendMessage(garbage)
  local gone = rec.take(19)
  assert_eq(gone.buffer:GetSize(), 0)
  NetTest.close(net)
end)

test("a Disconnect while the application is in the background never reaches the scripts", function()
  local net, rec = NetTest.connect(server.tcpHost, server.tcpPort)
  TestHost.SetPaused(true)
  local garbage = Framework.ByteBuffer.New()
  garbage:WriteBytes("\0\8XX\0\3\0\0", false)
  net:SendMessage(garbage)
  NetTest.wait_queued(1) -- the Disconnect, queued while no frame runs
  TestHost.SetPaused(false)
  assert_eq(TestHost.QueuedSocketEvents(), 0, "resuming drops what came in the background")
  wait_frames(5)
  assert_eq(rec.count(19), 0)
  assert_eq(#rec.events, 1, "only the connect event was delivered")
  NetTest.close(net)
end)

test("an error in Network.OnSocket ends that frame's delivery; the rest come in the next frame", function()
  local net, rec = NetTest.connect(server.tcpHost, server.tcpPort)
  local seen = {}
  Network.OnSocket = function(state, buffer)
    buffer:ReadShort() buffer:ReadShort() buffer:ReadShort()
    local data = buffer:ReadBytes()
    seen[#seen + 1] = { data = data, frame = Engine.Time.frameCount }
    if data == "first" then error("script failure on the first frame") end
  end
  send_echo(net, "first")
  send_echo(net, "second")
  NetTest.wait_queued(2)
  wait_frames(1)
  assert_eq(#seen, 1)
  assert_logged("script failure on the first frame")
  wait_frames(1)
  assert_eq(#seen, 2)
  assert_eq(seen[2].data, "second")
  assert_eq(seen[2].frame, seen[1].frame + 1)
  NetTest.close(net)
end)
