-- Lua 5.1 behaviour the compatibility layer gives back, compared with lua5.1 itself.
local function r(tag, ...) report(tag, pcall(...)) end
r("unpack", function() return unpack({ 1, 2, 3 }, 2) end)
r("unpack range", function() return unpack({ 1, 2, 3 }, 2, 4) end)
r("loadstring", function() return loadstring("return 1 + ...")(41) end)
r("loadstring syntax", function() local f, e = loadstring("return +") return f, (e:gsub("^.-:", "")) end)
r("getn", table.getn, { 1, 2, 3 })
r("maxn", table.maxn, { [1] = 1, [10] = 2, [3.5] = 3, x = 4 })
r("maxn empty", table.maxn, {})
r("foreach", function() local t = {} table.foreach({ a = 1 }, function(k, v) t[#t + 1] = k .. v end) return t[1] end)
r("foreachi", function() local s = 0 table.foreachi({ 4, 5, 6 }, function(i, v) s = s + i * v end) return s end)
r("foreachi stop", function() return table.foreachi({ 4, 5, 6 }, function(i, v) if v == 5 then return i end end) end)
for _, x in ipairs { 8, 1, 0.75, -3, 1e-300, 1e300, 0 } do r("frexp " .. x, math.frexp, x) end
for _, x in ipairs { { 0.5, 4 }, { -0.75, -2 }, { 1, 1023 } } do r("ldexp " .. x[1], math.ldexp, x[1], x[2]) end
r("pow", math.pow, 2, 0.5)
r("mod", math.mod, -7, 3)
r("mod2", math.mod, 7.5, 2)
r("log10", math.log10, 1000)
r("atan2", math.atan2, 1, -1)
r("cosh", math.cosh, 1)
r("sinh", math.sinh, -2)
r("tanh", math.tanh, 0.5)
r("tanh big", math.tanh, 50)
for _, c in ipairs {
  { "%d", 3.7 }, { "%d", -3.7 }, { "%5d|", 42.9 }, { "%x", 255.9 }, { "%X", 4095 }, { "%o", 8.2 }, { "%c", 65.6 },
  { "%d %s %d", 1.5, "a", 2.5 }, { "%i", 7 }, { "%.2f", 1 / 3 }, { "%5.1f|%-4d|", 2.25, 3 }, { "%%d %d", 4.4 },
  { "%g", 1e20 }, { "%d", "12" }, { "%s", 12 }, { "%q", "a\nb" }, { "%d", 2 ^ 31 }, { "%u", 5.5 },
} do r("format " .. c[1], string.format, unpack(c)) end
r("format bad", function() local _, e = pcall(function() return string.format("%d", "x") end) return (e:gsub("^.-: ", "")) end)
r("gfind", function() local t = {} for w in string.gfind("a b c", "%a") do t[#t + 1] = w end return table.concat(t) end)
r("getfenv 0", function() return getfenv(0) == _G end)
r("getfenv f", function() local function f() end return getfenv(f) == _G end)
r("setfenv", function()
  local function f() return who end
  setfenv(f, { who = "env" })
  return f(), getfenv(f).who
end)
r("setfenv level", function()
  local env = setmetatable({ marker = 7 }, { __index = _G })
  local function f() setfenv(1, env) return marker end
  return f()
end)
r("module", function()
  local f = loadstring("module('diffmod', package.seeall) value = 5 function get() return value end")
  f()
  return diffmod.get(), diffmod._NAME, diffmod._PACKAGE, package.loaded.diffmod == diffmod, rawget(_G, "value")
end)
r("module nested", function()
  loadstring("module('a.b.c') x = 1")()
  return a.b.c.x, a.b.c._NAME, a.b.c._PACKAGE
end)
r("loaders", function() return type(package.loaders), #package.loaders > 1 end)
r("gcinfo", function() return type(gcinfo()) end)
r("running main", function() return coroutine.running() end)
r("running co", function() local co = coroutine.create(function() return coroutine.running() ~= nil end) return coroutine.resume(co) end)
