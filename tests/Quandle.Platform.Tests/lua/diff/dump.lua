-- Shared by the differential scripts: a canonical text of any value, the same under Lua 5.1 and our VM
-- (sorted keys, numbers as %.14g, strings with non-printable bytes as \ddd).
local cjson = require "cjson"
local function str(s)
  return '"' .. (s:gsub('[%c\128-\255"\\]', function(c) return string.format("\\%03d", c:byte()) end)) .. '"'
end
local function num(n)
  if n ~= n then return "nan" end
  if n == math.huge then return "inf" end
  if n == -math.huge then return "-inf" end
  return string.format("%.14g", n)
end
function dump(v)
  local t = type(v)
  if t == "number" then return num(v) end
  if t == "string" then return str(v) end
  if t == "table" then
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b)
      if type(a) ~= type(b) then return type(a) < type(b) end
      return a < b
    end)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = dump(k) .. "=" .. dump(v[k]) end
    return "{" .. table.concat(parts, ",") .. "}"
  end
  if v == cjson.null then return "null" end
  return tostring(v)
end
function report(tag, ok, ...)
  local parts = {}
  for i = 1, select("#", ...) do parts[#parts + 1] = dump((select(i, ...))) end
  print(tag .. " " .. (ok and "ok " or "err ") .. table.concat(parts, " "))
end
