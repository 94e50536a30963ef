-- The demo game's login as its scripts run it: the keys from the web API, the hybrid-encrypted guest login
-- whose encrypted answer carries the socket token, the socket address and the byte maps, then the socket
-- login sealed with the byte-substitution codec. Frames are composed and read with Framework.ByteBuffer.
local cjson = require "cjson"
local XNetwork = Extension.XNetwork
local ByteBuffer = Framework.ByteBuffer

local DemoLogin = {
  Cmd = { LOGIN = 1, HEARTBEAT = 2, ECHO = 3, LOBBY = 10, ERROR = 99 },
  Result = { OK = 0, BAD_TOKEN = 1, BAD_CHECK = 2 },
}

local function post(url, fields, done)
  local form = Engine.WebForm.New()
  for name, value in pairs(fields) do form:AddField(name, value) end
  XNetwork.Request(url, form, done)
end

-- done(true) once the keys are set, done(false, body) when the server refused.
function DemoLogin.FetchKeys(api, done)
  post(api, { act = "keys" }, function(ok, body)
    if not ok then return done(false, body) end
    local keys = cjson.decode(body)
    XNetwork.SetPrivateKey(keys.aesKey, keys.aesVec, keys.eventKey)
    done(true)
  end)
end

-- done(account) with the decrypted answer (uid, token, name, balance, tcpHost, tcpPort, ws), the byte maps
-- set; done(nil, body) when the server refused.
function DemoLogin.Guest(api, device, name, done)
  local sealed = XNetwork.EncryptData(cjson.encode({ device = device, name = name }))
  post(api, { act = "guest", key = sealed[0], data = sealed[1] }, function(ok, body)
    if not ok then return done(nil, body) end
    local account = cjson.decode(XNetwork.DecryptData(body))
    XNetwork.SetByteMap(account.sendMap, account.recvMap)
    done(account)
  end)
end

-- A frame of the command with its header; the fields follow, then Send fills in the length.
function DemoLogin.NewFrame(cmd)
  local frame = ByteBuffer.New()
  frame:WriteShort(0)
  frame:WriteByte(0x42)
  frame:WriteByte(0x57)
  frame:WriteShort(cmd)
  return frame
end

function DemoLogin.Send(net, frame)
  local size = frame:GetSize()
  frame:SetPosition(0)
  frame:WriteShort(size)
  net:SendMessage(frame)
end

function DemoLogin.SendLogin(net, uid, token)
  local fields = ByteBuffer.New()
  fields:WriteInt(uid)
  fields:WriteString(token)
  local payload = fields:ToBytes()
  fields:Close()
  XNetwork.EncodeBuffer(payload, function(check, sealed)
    local frame = DemoLogin.NewFrame(DemoLogin.Cmd.LOGIN)
    frame:WriteByte(check)
    frame:WriteBytes(sealed, true)
    DemoLogin.Send(net, frame)
  end)
end

-- Reads a received frame's header; returns its length and command.
function DemoLogin.ReadHeader(buffer)
  local length = buffer:ReadShort()
  assert(buffer:ReadByte() == 0x42 and buffer:ReadByte() == 0x57, "a frame starts with B W")
  return length, buffer:ReadShort()
end

-- The fields of a LOGIN answer, read after its header: { check, result, uid, name, balance }.
function DemoLogin.ReadLogin(buffer)
  local check = buffer:ReadByte()
  local sealed = buffer:ReadBytes()
  local answer
  XNetwork.DecodeBuffer(sealed, check, function(result, plain)
    local fields = ByteBuffer.New(plain)
    answer = { check = result, result = fields:ReadByte(), uid = fields:ReadInt(), name = fields:ReadString(), balance = fields:ReadLong() }
    fields:Close()
  end)
  return answer
end

return DemoLogin
