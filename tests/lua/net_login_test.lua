-- The demo game's login against the demo server: the keys and the hybrid-encrypted guest login over HTTP
-- (RSA-sealed session key, AES request, encrypted answer), then the socket login sealed with the
-- byte-substitution codec and its check byte.
local cjson = require "cjson"
local NetTest = require "NetTest"
local DemoLogin = require "DemoLogin"
local Cmd = DemoLogin.Cmd
local server = TestHost.StartDemoServer()

-- Runs the HTTP half; returns the account the encrypted answer carried.
local function guest_login(device, name)
  local keys, account, refusal
  DemoLogin.FetchKeys(server.api, function(ok, body) keys = ok or body end)
  NetTest.wait_real(function() return keys ~= nil end, 15, "the keys")
  assert_eq(keys, true)
  DemoLogin.Guest(server.api, device, name, function(a, body) account, refusal = a, body or "" end)
  NetTest.wait_real(function() return account ~= nil or refusal ~= nil end, 15, "the guest login")
  return assert_not_nil(account, refusal)
end

local function socket_login(host, port, account, token)
  local net, rec = NetTest.connect(host, port)
  DemoLogin.SendLogin(net, account.uid, token or account.token)
  local answer = DemoLogin.ReadLogin(rec.take(20, Cmd.LOGIN).buffer)
  return net, rec, answer
end

local function echo(net, rec, data)
  local frame = DemoLogin.NewFrame(Cmd.ECHO)
  frame:WriteBytes(data, true)
  DemoLogin.Send(net, frame)
  return rec.take(20, Cmd.ECHO).buffer:ReadBytes()
end

test("the guest login runs the full hybrid exchange, then the socket login with the codec", function()
  local account = guest_login("lua-device-1", "Lua Tester")
  -- SetPrivateKey stored the decoded keys: a PEM body, a 16-character IV text and the event key
  assert_match(Extension.XNetwork.AES_Key, "^MII[%w+/=]+$")
  assert_eq(#Extension.XNetwork.AES_Vec, 16)
  assert_true(#Extension.XNetwork.EventKey > 0)
  assert_eq(account.name, "Lua Tester")
  assert_eq(account.balance, 10000)
  assert_eq(account.tcpPort, server.tcpPort)
  local net, rec, answer = socket_login(account.tcpHost, account.tcpPort, account)
  assert_eq(answer.check, 0, "the server's check byte matches")
  assert_eq(answer.result, DemoLogin.Result.OK)
  assert_eq(answer.uid, account.uid)
  assert_eq(answer.name, "Lua Tester")
  assert_eq(answer.balance, 10000)
  -- logged in: a command that needs a login is answered
  DemoLogin.Send(net, DemoLogin.NewFrame(Cmd.LOBBY))
  local lobby = rec.take(20, Cmd.LOBBY)
  assert_eq(lobby.buffer:ReadShort(), 3, "three tables")
  assert_match(TestHost.DemoServerLog(), "login uid " .. account.uid)
  NetTest.close(net)
end)

test("the same login over WebSocket; the same device keeps its account", function()
  local first = guest_login("lua-device-2", "Ws Tester")
  local again = guest_login("lua-device-2", "Ws Tester")
  assert_eq(again.uid, first.uid)
  local net, rec, answer = socket_login(again.ws, 0, again)
  assert_eq(answer.check, 0)
  assert_eq(answer.result, DemoLogin.Result.OK)
  assert_eq(answer.uid, first.uid)
  NetTest.close(net)
end)

test("a wrong token is refused and the connection stays open", function()
  local account = guest_login("lua-device-3", "Wrong Token")
  local net, rec, answer = socket_login(account.tcpHost, account.tcpPort, account, "not-the-token")
  assert_eq(answer.check, 0)
  assert_eq(answer.result, DemoLogin.Result.BAD_TOKEN)
  assert_eq(echo(net, rec, "still here"), "still here")
  assert_eq(rec.count(19), 0)
  NetTest.close(net)
end)

test("a guest payload the server cannot open comes back as (false, its error page)", function()
  local ok, body
  local form = Engine.WebForm.New()
  form:AddField("act", "guest")
  form:AddField("key", "bm90IGEgc2VhbGVkIGtleQ==")
  form:AddField("data", "bm90IGRhdGE=")
  Extension.XNetwork.Request(server.api, form, function(o, b) ok, body = o, b end)
  NetTest.wait_real(function() return ok ~= nil end, 15, "the answer")
  assert_false(ok)
  assert_eq(cjson.decode(body).code, 1)
end)
