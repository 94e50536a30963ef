-- Decodes every case of the file FUZZ_CASES (one case a line, in hexadecimal) and reports each outcome;
-- every fourth case through cjson.safe as well.
local cjson = require "cjson"
local safe = require "cjson.safe"
local f = assert(io.open(FUZZ_CASES, "rb"))
local i = 0
for line in f:lines() do
  i = i + 1
  local s = line:gsub("%x%x", function(h) return string.char(tonumber(h, 16)) end)
  report("fuzz " .. i, pcall(cjson.decode, s))
  if i % 4 == 0 then report("fuzz safe " .. i, true, safe.decode(s)) end
end
f:close()
