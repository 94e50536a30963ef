-- Extension.XNetwork as scripts call it: the byte-substitution codec with its check byte, the simple codec and
-- the keys, gzip + Base64, and both Request operations with their one-shot script functions.
local NetTest = require "NetTest"
local X = Extension.XNetwork
local unreachable = "http://127.0.0.1:1/api.php"

-- Handles the shell holds on Lua functions, counted between frames (the runner holds one while a test's
-- first step runs).
local function handles_now()
  wait_frames(1)
  return TestHost.LiveFunctionHandles()
end

-- send adds 1 to every byte, receive takes 1 away: each is the other's inverse
local function set_shift_maps()
  local send, recv = {}, {}
  for b = 0, 255 do
    send[#send + 1] = string.char((b + 1) % 256)
    recv[#recv + 1] = string.char((b - 1) % 256)
  end
  X.SetByteMap(X.SimpleEncode(NetTest.base64(table.concat(send))), X.SimpleEncode(NetTest.base64(table.concat(recv))))
end

local function encode(payload)
  local calls, check, out = 0, nil, nil
  X.EncodeBuffer(payload, function(c, b) calls, check, out = calls + 1, c, b end)
  assert_eq(calls, 1, "the function is called once, before EncodeBuffer returns")
  return check, out
end

local function decode(bytes, check)
  local calls, result, out = 0, nil, nil
  X.DecodeBuffer(bytes, check, function(c, b) calls, result, out = calls + 1, c, b end)
  assert_eq(calls, 1, "the function is called once, before DecodeBuffer returns")
  return result, out
end

test("EncodeBuffer prefixes the length, substitutes every byte and gives the check byte", function()
  set_shift_maps()
  local cases = {
    { payload = "", check = 0, encoded = "\1\1\1\1" },
    { payload = "\1\2\3", check = 247, encoded = "\1\1\1\4\2\3\4" },
    { payload = "\255", check = 0, encoded = "\1\1\1\2\0" }, -- 1 + 255 = 256: the sum wraps to 0
  }
  for _, c in ipairs(cases) do
    local check, encoded = encode(c.payload)
    assert_eq(check, c.check, "check of " .. #c.payload .. " bytes")
    assert_eq(encoded, c.encoded)
  end
end)

test("DecodeBuffer of an encoding gives back the payload with a check result of 0", function()
  set_shift_maps()
  local bytes = {}
  for i = 1, 3000 do bytes[i] = string.char((i * 37) % 256) end
  for _, payload in ipairs({ "x", table.concat(bytes) }) do
    local check, encoded = encode(payload)
    local result, plain = decode(encoded, check)
    assert_eq(result, 0)
    assert_eq(plain, payload)
  end
  local check, encoded = encode("tamper")
  local result = decode(encoded:sub(1, -2) .. "!", check)
  assert_true(result ~= 0, "a changed byte shows in the check result")
  -- four bytes or fewer keep everything: no prefix is dropped, so the empty payload comes back as its prefix
  local r4, p4 = decode("\1\1\1\1", 0)
  assert_eq(r4, 0)
  assert_eq(p4, "\0\0\0\0")
  local r2, p2 = decode("\66\66", 0)
  assert_eq(p2, "AA")
  assert_eq(r2, 130)
end)

test("a failing codec function is an error at the call; wrong argument lists are refused", function()
  set_shift_maps()
  assert_error(function() X.EncodeBuffer("abc", function() error("inside the codec function") end) end, "inside the codec function")
  local f = function() end
  local cases = {
    { "EncodeBuffer", table.pack("abc") },
    { "EncodeBuffer", table.pack("abc", "not a function") },
    { "EncodeBuffer", table.pack(nil, f) },
    { "DecodeBuffer", table.pack("abc", f) },
    { "DecodeBuffer", table.pack("abc", "7", f) },
  }
  for _, c in ipairs(cases) do
    assert_error(function() X[c[1]](table.unpack(c[2], 1, c[2].n)) end, "invalid arguments to method: Extension.XNetwork." .. c[1])
  end
end)

test("the simple codec, the keys and BytesToString", function()
  assert_eq(X.SimpleDecode(X.SimpleEncode("  padded text \n")), "padded text")
  local before = { X.AES_Key, X.AES_Vec, X.EventKey }
  X.SetPrivateKey(X.SimpleEncode("public-key-body"), X.SimpleEncode("0123456789abcdef"), X.SimpleEncode("event-key"))
  assert_eq(X.AES_Key, "public-key-body")
  assert_eq(X.AES_Vec, "0123456789abcdef")
  assert_eq(X.EventKey, "event-key")
  X.EventKey = "changed"
  assert_eq(X.EventKey, "changed")
  X.AES_Key, X.AES_Vec, X.EventKey = before[1], before[2], before[3]
  assert_eq(X.BytesToString(""), "")
  assert_eq(X.BytesToString(nil), "")
  assert_match(X.BytesToString("hello hello hello"), "^H4sI") -- Base64 of the gzip magic 1f 8b 08
end)

test("Request refuses any other argument list with its own message", function()
  local form = Engine.WebForm.New()
  local fn = function() end
  local cases = {
    table.pack(), table.pack(unreachable), table.pack(unreachable, form), table.pack(unreachable, "not a function"),
    table.pack(unreachable, form, "f"), table.pack(unreachable, nil, fn), table.pack(42, fn),
    table.pack(unreachable, form, fn, 4), table.pack(unreachable, Framework.ByteBuffer.New(), fn),
  }
  for i, args in ipairs(cases) do
    assert_error(function() X.Request(table.unpack(args, 1, args.n)) end,
      "invalid arguments to method: Extension.XNetwork.Request", "case " .. i)
  end
  assert_error(function() X.Request("not a url", form, fn) end, "not an absolute http or https URL")
end)

test("a POST without an answer calls its function once with (false, \"404 Not Found!\"), then lets it go", function()
  local handles = handles_now()
  local calls = {}
  local form = Engine.WebForm.New()
  form:AddField("act", "keys")
  X.Request(unreachable, form, function(ok, body) calls[#calls + 1] = { ok = ok, body = body, main = coroutine.running() == nil } end)
  assert_eq(TestHost.LiveFunctionHandles(), handles + 1, "the request holds its function")
  NetTest.wait_real(function() return #calls > 0 end, 15, "the completion")
  wait_frames(10)
  assert_eq(#calls, 1)
  assert_false(calls[1].ok)
  assert_eq(calls[1].body, "404 Not Found!")
  assert_true(calls[1].main, "called from the frame loop, not from inside the script's call")
  assert_eq(TestHost.LiveFunctionHandles(), handles, "released after its one call")
end)

test("POST and GET answered by the demo server", function()
  local server = TestHost.StartDemoServer()
  local handles = handles_now()
  local post, get, typed = {}, {}, {}
  local form = Engine.WebForm.New()
  form:AddField("act", "keys")
  X.Request(server.api, form, function(ok, body) post[#post + 1] = { ok, body } end)
  X.Request(server.api, function(ok, body) get[#get + 1] = { ok, body } end) -- a GET of the API: 405
  X.Request(server.api, System.Action_bool_bytes(function(ok, body) typed[#typed + 1] = { ok, body } end))
  NetTest.wait_real(function() return #post + #get + #typed == 3 end, 15, "three answers")
  wait_frames(5)
  assert_eq(#post, 1)
  assert_true(post[1][1])
  assert_match(post[1][2], '"aesKey"')
  assert_eq(#get, 1)
  assert_false(get[1][1])
  assert_match(get[1][2], "POST a form")
  assert_eq(#typed, 1)
  assert_false(typed[1][1])
  -- the plain functions are let go after their call; the typed callback is the script's own object,
  -- whose handle goes when .NET collects it
  local left = TestHost.LiveFunctionHandles() - handles
  assert_true(left == 0 or left == 1, left .. " handles left")
end)

test("a GET without an answer calls nothing and lets its function go", function()
  local handles = handles_now()
  local called = false
  X.Request(unreachable, function() called = true end)
  assert_eq(TestHost.LiveFunctionHandles(), handles + 1)
  NetTest.wait_real(function() return TestHost.LiveFunctionHandles() == handles end, 15, "the release")
  wait_frames(5)
  assert_false(called)
end)

test("EncryptData gives the two texts as the array it stands for", function()
  local keys
  require("DemoLogin").FetchKeys(TestHost.StartDemoServer().api, function(ok) keys = ok end)
  NetTest.wait_real(function() return keys ~= nil end, 15, "the keys")
  local sealed = X.EncryptData("{}")
  assert_eq(sealed.Length, 2)
  assert_match(sealed[0], "^[%w+/=]+$")
  assert_match(sealed[1], "^[%w+/=]+$")
  assert_nil(sealed[2])
end)

test("Engine.WebRequest posts a web form and is polled until done", function()
  local server = TestHost.StartDemoServer()
  local form = Engine.WebForm.New()
  form:AddField("act", "keys")
  assert_eq(form.fieldCount, 1)
  local request = Engine.WebRequest.Post(server.api, form, 10)
  NetTest.wait_real(function() return request.isDone end, 15, "the request")
  assert_nil(request.error)
  assert_eq(request.responseCode, 200)
  assert_match(request.text, '"eventKey"')
  assert_eq(request.progress, 1)
  local missing = Engine.WebRequest.Get(unreachable)
  NetTest.wait_real(function() return missing.isDone end, 15, "the failed request")
  assert_not_nil(missing.error)
  assert_eq(missing.bytes, "")
  assert_error(function() Engine.WebRequest.Post(server.api, nil) end, "the form is nil")
  assert_error(function() Engine.WebRequest.Get(server.api, -1) end, "positive number of seconds")
end)
