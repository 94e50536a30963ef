-- The demo server's frames (docs/protocol.md): a 4-byte header (16-bit big-endian total length, "B", "W"),
-- a 16-bit command, then the command's fields in the ByteBuffer encoding. The scripts write whole frames.
local ByteBuffer = Framework.ByteBuffer
local Cmd = Define.Cmd

Protocol = { Read = {} }

-- A frame of `cmd` with its header; the caller writes the fields, then Protocol.Seal fills in the length.
function Protocol.NewFrame(cmd)
  local frame = ByteBuffer.New()
  frame:WriteShort(0)
  frame:WriteByte(0x42)
  frame:WriteByte(0x57)
  frame:WriteShort(cmd)
  return frame
end

function Protocol.Seal(frame)
  local size = frame:GetSize()
  frame:SetPosition(0)
  frame:WriteShort(size)
  return frame
end

local function frame(cmd, write)
  local f = Protocol.NewFrame(cmd)
  if write then write(f) end
  return Protocol.Seal(f)
end
Protocol.Frame = frame

-- LOGIN: the uid and token, sealed with the byte-substitution codec and its check byte.
function Protocol.Login(uid, token)
  local fields = ByteBuffer.New()
  fields:WriteInt(uid)
  fields:WriteString(token)
  local payload = fields:ToBytes()
  fields:Close()
  local result
  XNetwork.EncodeBuffer(payload, function(check, sealed)
    result = frame(Cmd.LOGIN, function(f)
      f:WriteByte(check)
      f:WriteBytes(sealed, true)
    end)
  end)
  return result
end

function Protocol.Heartbeat() return frame(Cmd.HEARTBEAT, function(f) f:WriteLong(math.floor(Engine.Time.realtimeSinceStartup * 1000)) end) end
function Protocol.Lobby() return frame(Cmd.LOBBY) end
function Protocol.Sit(tableId) return frame(Cmd.SIT, function(f) f:WriteInt(tableId) end) end
function Protocol.Leave() return frame(Cmd.LEAVE) end
function Protocol.Bet(area, amount) return frame(Cmd.BET, function(f) f:WriteByte(area) f:WriteInt(amount) end) end
function Protocol.Balance() return frame(Cmd.BALANCE) end

-- Reads a received frame's header: its command, or nil for a frame that is not ours.
function Protocol.ReadHeader(buffer)
  buffer:ReadShort()
  if buffer:ReadByte() ~= 0x42 or buffer:ReadByte() ~= 0x57 then return nil end
  return buffer:ReadShort()
end

local R = Protocol.Read

R[Cmd.LOGIN] = function(b)
  local check, sealed = b:ReadByte(), b:ReadBytes()
  local msg
  XNetwork.DecodeBuffer(sealed, check, function(verify, plain)
    local fields = ByteBuffer.New(plain)
    msg = { verify = verify, result = fields:ReadByte(), uid = fields:ReadInt(), name = fields:ReadString(), balance = fields:ReadLong() }
    fields:Close()
  end)
  return msg
end

R[Cmd.HEARTBEAT] = function(b) return { clientTime = b:ReadLong(), serverTime = b:ReadLong() } end

R[Cmd.LOBBY] = function(b)
  local tables = {}
  for i = 1, b:ReadShort() do
    tables[i] = { id = b:ReadInt(), name = b:ReadString(), minBet = b:ReadInt(), maxBet = b:ReadInt(),
                  seats = b:ReadByte(), occupied = b:ReadByte(), phase = b:ReadByte() }
  end
  return { tables = tables }
end

R[Cmd.SIT] = function(b) return { result = b:ReadByte(), tableId = b:ReadInt(), seat = b:ReadByte() } end
R[Cmd.LEAVE] = function(b) return { result = b:ReadByte() } end
R[Cmd.BET] = function(b) return { result = b:ReadByte(), area = b:ReadByte(), amount = b:ReadInt(), balance = b:ReadLong() } end
R[Cmd.BALANCE] = function(b) return { balance = b:ReadLong() } end

R[Cmd.TABLE_STATE] = function(b)
  local msg = { tableId = b:ReadInt(), phase = b:ReadByte(), roundId = b:ReadInt(), seats = {} }
  for _ = 1, b:ReadByte() do
    local seat = b:ReadByte()
    msg.seats[seat] = { name = b:ReadString(), balance = b:ReadLong(), bot = b:ReadByte() == 1 }
  end
  return msg
end

R[Cmd.SEAT] = function(b)
  return { seat = b:ReadByte(), occupied = b:ReadByte() == 1, name = b:ReadString(), balance = b:ReadLong(), bot = b:ReadByte() == 1 }
end

R[Cmd.ROUND_START] = function(b) return { roundId = b:ReadInt(), betMs = b:ReadInt() } end
R[Cmd.PLAYER_BET] = function(b) return { seat = b:ReadByte(), area = b:ReadByte(), amount = b:ReadInt() } end
R[Cmd.DEAL] = function(b) return { dragon = b:ReadByte(), tiger = b:ReadByte() } end
R[Cmd.RESULT] = function(b)
  return { roundId = b:ReadInt(), winner = b:ReadByte(), stake = b:ReadLong(), payout = b:ReadLong(), balance = b:ReadLong() }
end
R[Cmd.ERROR] = function(b) return { code = b:ReadShort(), message = b:ReadString() } end
