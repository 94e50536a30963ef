-- Framework.ByteBuffer through the binding: Lua numbers and strings become the wire fields byte for byte.
local ByteBuffer = Framework.ByteBuffer

local function written(write)
  local b = ByteBuffer.New()
  write(b)
  local bytes = b:ToBytes()
  b:Close()
  return bytes
end

test("each write gives its wire bytes", function()
  local cases = {
    { "WriteByte 255", function(b) b:WriteByte(255) end, "\255" },
    { "WriteShort 0x1234", function(b) b:WriteShort(0x1234) end, "\x12\x34" },
    { "WriteShort 65535", function(b) b:WriteShort(65535) end, "\255\255" },
    { "WriteInt -2", function(b) b:WriteInt(-2) end, "\255\255\255\254" },
    { "WriteLong 1", function(b) b:WriteLong(1) end, "\0\0\0\0\0\0\0\1" },
    { "WriteLong maxinteger", function(b) b:WriteLong(math.maxinteger) end, "\127\255\255\255\255\255\255\255" },
    { "WriteFloat 1.0", function(b) b:WriteFloat(1.0) end, "\0\0\x80\x3F" },
    { "WriteFloat -2.5", function(b) b:WriteFloat(-2.5) end, "\0\0\x20\xC0" },
    { "WriteDouble 1.0", function(b) b:WriteDouble(1.0) end, "\0\0\0\0\0\0\xF0\x3F" },
    { "WriteString empty", function(b) b:WriteString("") end, "\0\0\0\0" },
    { "WriteString e acute", function(b) b:WriteString("\xC3\xA9") end, "\0\0\0\2\xC3\xA9" },
    { "WriteBytes empty, no count", function(b) b:WriteBytes("", false) end, "" },
    { "WriteBytes empty, counted", function(b) b:WriteBytes("", true) end, "\0\0\0\0" },
    { "WriteBuffer raw bytes", function(b) b:WriteBuffer("\0\255\0", true) end, "\0\0\0\3\0\255\0" },
  }
  for _, c in ipairs(cases) do assert_eq(written(c[2]), c[3], c[1]) end
end)

test("reads give Lua values back, 64-bit integers whole", function()
  local b = ByteBuffer.New("\255\255" .. "\128\0\0\0\0\0\0\0" .. "\0\0\x20\xC0" .. "\0\0\0\2\xC3\xA9" .. "\0\0\0\1Z" .. "tail")
  assert_eq(b:ReadShort(), 65535, "unsigned")
  assert_eq(b:ReadLong(), math.mininteger)
  assert_eq(b:ReadFloat(), -2.5)
  assert_eq(b:ReadString(), "\xC3\xA9")
  assert_eq(b:ReadBuffer(), "Z")
  assert_eq(b:ReadBuffer(4), "tail")
  assert_true(b:IsReadEnd())
  assert_eq(b:ReadBuffer(), "", "ReadBuffer at the end is empty")
  assert_error(function() b:ReadBytes() end)
  assert_error(function() b:WriteByte(1) end)
  b:Close()
end)

test("modes, positions and sizes", function()
  assert_true(ByteBuffer.New(""):IsReadEnd())
  local empty = ByteBuffer.New(nil)
  assert_eq(empty:ToBytes(), "", "ByteBuffer(nil) is an empty write-mode buffer")
  empty:WriteByte(1)
  assert_error(function() empty:ReadByte() end)
  local b = ByteBuffer.New()
  b:WriteInt(7)
  b:WriteInt(8)
  b:SetPosition(0)
  b:WriteShort(0xABCD)
  assert_eq(b:ToBytes(), "\xAB\xCD\0\7\0\0\0\8", "overwritten in place; ToBytes ignores the position")
  assert_eq(b:GetSize(), 8)
  b:Close()
  assert_error(function() b:GetSize() end)
  assert_error(function() b:WriteByte(1, 2) end, "invalid arguments to method: Framework.ByteBuffer.WriteByte")
end)
