local bit = require "bit"
local values = { 0, 1, -1, 2, 0.5, 1.5, 2.5, -0.5, -1.5, 2 ^ 31, 2 ^ 31 - 1, -2 ^ 31, -2 ^ 31 - 1, 2 ^ 32, 2 ^ 32 + 1,
  2 ^ 52, 2 ^ 53, 1e20, -1e20, 0x7fffffff, 0xffffffff, 0x12345678, 0x87654321, 4294967295.5, 123.456, -123.456,
  2 ^ 40 + 7, "12", "0x10", " 7 " }
for i, v in ipairs(values) do
  report("tobit " .. i, pcall(bit.tobit, v))
  report("bnot " .. i, pcall(bit.bnot, v))
  report("bswap " .. i, pcall(bit.bswap, v))
  report("tohex " .. i, pcall(bit.tohex, v))
  for _, n in ipairs { 0, 1, 2, 4, 7, 8, 9, -1, -2, -8, -9 } do report("tohex " .. i .. " " .. n, pcall(bit.tohex, v, n)) end
  for _, s in ipairs { 0, 1, 4, 31, 32, 33, -1, 63, 2.6 } do
    report("shifts " .. i .. " " .. s, true, bit.lshift(v, s), bit.rshift(v, s), bit.arshift(v, s), bit.rol(v, s), bit.ror(v, s))
  end
  for j = 1, #values, 3 do
    local w = values[j]
    report("ops " .. i .. " " .. j, true, bit.band(v, w), bit.bor(v, w), bit.bxor(v, w), bit.band(v, w, 0xff), bit.bor(v, w, 1), bit.bxor(v, w, -1))
  end
end
report("band1", pcall(bit.band, 5))
report("err none", pcall(bit.band))
report("err str", pcall(bit.bor, 1, "x"))
report("err tbl", pcall(function() return bit.bxor(1, {}) end))
report("err nil", pcall(function() return bit.tobit(nil) end))
report("err shift", pcall(function() return bit.lshift(1) end))
report("tohex nil", pcall(bit.tohex, 255, nil))
