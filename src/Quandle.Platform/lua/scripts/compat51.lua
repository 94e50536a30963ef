-- The Lua 5.1 behaviour that 5.1-era game scripts rely on, on a Lua 5.4 VM. What cannot be given back: floats
-- with whole values print as "5.0" (the host pushes integral results as integers, so most values print as
-- before), integer and float are distinct subtypes, and goto/integer division exist.
local debug, table, math, string, select, type, error, rawget, rawset, setmetatable, pcall, tostring =
    debug, table, math, string, select, type, error, rawget, rawset, setmetatable, pcall, tostring
local G = _G
--@@ Lua 5.1: What scripts written for Lua 5.1 find on this Lua 5.4 VM besides the 5.4 libraries (whole floats print as "5.0"; integers and floats are distinct subtypes).
--@ unpack(list, i, j): The 5.1 name of table.unpack.
--@ loadstring(s, chunkname): Compiles a string as load does (the 5.1 name).
--@ getfenv(f): The environment of a function, or of the function at that call level (1: the caller).
--@ setfenv(f, env): Sets the environment of a function or call level; returns the function.
--@ module(name, ...): The 5.1 module call: the module table in package.loaded and the globals, and the calling chunk's environment set to it.
--@ package.seeall(m): Lets a module table read the globals (for module(name, package.seeall)).
--@ package.loaders: The searcher list under its 5.1 name.
--@ gcinfo(): The memory in use in kilobytes.
--@ table.getn(t): The length #t.
--@ table.maxn(t): The largest positive number key, 0 when there is none.
--@ table.foreach(t, f): Calls f(k, v) for each pair until f returns a value, which it returns.
--@ table.foreachi(t, f): Calls f(i, v) for 1..#t until f returns a value, which it returns.
--@ math.pow(x, y): Returns x ^ y.
--@ math.mod(x, y): The 5.1 name of math.fmod.
--@ math.atan2(y, x): The 5.1 name of math.atan with two arguments.
--@ math.log10(x): The base-10 logarithm.
--@ math.ldexp(m, e): Returns m times 2 to the power e.
--@ math.frexp(x): The mantissa in [0.5, 1) and the exponent of x.
--@ math.cosh(x): The hyperbolic cosine.
--@ math.sinh(x): The hyperbolic sine.
--@ math.tanh(x): The hyperbolic tangent.
--@ string.gfind(s, pattern): The 5.1 name of string.gmatch.
--@ string.format(fmt, ...): As in 5.1, a fractional number given to %d, %x or %c is truncated instead of refused.
--@ coroutine.running(): As in 5.1, nil on the main thread.

unpack = table.unpack
table.getn = function(t) return #t end
table.setn = function() error("setn is obsolete", 2) end
table.maxn = function(t)
  local n = 0
  for k in pairs(t) do
    if type(k) == "number" and k > n then n = k end
  end
  return n
end
table.foreach = function(t, f)
  for k, v in pairs(t) do
    local r = f(k, v)
    if r ~= nil then return r end
  end
end
table.foreachi = function(t, f)
  for i = 1, #t do
    local r = f(i, t[i])
    if r ~= nil then return r end
  end
end

math.pow = function(x, y) return x ^ y end
math.mod = math.fmod
math.atan2 = math.atan
math.log10 = function(x) return math.log(x, 10) end
math.ldexp = function(m, e) return m * 2.0 ^ e end
math.frexp = function(x)
  if x == 0 or x ~= x or x == math.huge or x == -math.huge then return x, 0 end
  local e = math.floor(math.log(math.abs(x), 2)) + 1
  local m = x / 2.0 ^ e
  if math.abs(m) >= 1 then m, e = m / 2, e + 1 elseif math.abs(m) < 0.5 then m, e = m * 2, e - 1 end
  return m, e
end
math.cosh = function(x) return (math.exp(x) + math.exp(-x)) / 2 end
math.sinh = function(x) return (math.exp(x) - math.exp(-x)) / 2 end
math.tanh = function(x)
  if x > 20 then return 1.0 elseif x < -20 then return -1.0 end
  local a, b = math.exp(x), math.exp(-x)
  return (a - b) / (a + b)
end

string.gfind = string.gmatch

-- 5.1's string.format truncated fractional numbers given to %d, %x, %c...; 5.4 refuses them. Only a call that
-- fails pays for the retry, which truncates the arguments of the integer conversions alone.
do
  local format, floor, ceil, mtype, huge = string.format, math.floor, math.ceil, math.type, math.huge
  local integral = { d = true, i = true, c = true, x = true, X = true, o = true, u = true }
  local function truncated(f, ...)
    local n = select("#", ...)
    local args = { ... }
    local i = 0
    for conv in string.gmatch(f, "%%[-+ #0]*%d*%.?%d*(.)") do
      if conv ~= "%" then
        i = i + 1
        local v = args[i]
        if integral[conv] and mtype(v) == "float" and v == v and v ~= huge and v ~= -huge then
          args[i] = v >= 0 and floor(v) or ceil(v)
        end
      end
    end
    return table.unpack(args, 1, n)
  end
  string.format = function(f, ...)
    local ok, r = pcall(format, f, ...)
    if ok then return r end
    if type(f) == "string" then
      local ok2, r2 = pcall(format, f, truncated(f, ...))
      if ok2 then return r2 end
    end
    error((string.gsub(tostring(r), "^bad argument #(%d+) to '%?'", "bad argument #%1 to 'format'")), 2)
  end
end

loadstring = function(s, chunkname) return load(s, chunkname) end

-- In 5.1 the main thread is not a coroutine: coroutine.running() gives nil there.
do
  local running = coroutine.running
  coroutine.running = function()
    local co, main = running()
    if main then return nil end
    return co
  end
end

-- Function environments, on top of the _ENV upvalue.
local function envUpvalue(f)
  local i = 1
  while true do
    local name = debug.getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

-- Called straight from getfenv/setfenv: level 1 of their caller is level 3 here.
local function resolve(f)
  if type(f) == "number" then
    if f == 0 then return nil end
    local info = debug.getinfo(f + 2, "f")
    if info == nil then error("invalid level", 3) end
    return info.func
  end
  if type(f) ~= "function" then error("bad argument #1 (function or level expected)", 3) end
  return f
end

getfenv = function(f)
  f = resolve(f == nil and 1 or f)
  if f == nil then return G end
  local i = envUpvalue(f)
  if i == nil then return G end
  local _, env = debug.getupvalue(f, i)
  return env
end

setfenv = function(f, env)
  local fn = resolve(f)
  if fn == nil then error("cannot change the environment of the main thread", 2) end
  local i = envUpvalue(fn)
  if i ~= nil then
    -- give the function its own _ENV cell, so other closures sharing the old one keep theirs
    debug.upvaluejoin(fn, i, function() return env end, 1)
  end
  return fn
end

-- module() as in 5.1: the module table in package.loaded and in the globals, and the environment of the
-- calling chunk set to it.
package.seeall = function(m)
  local mt = getmetatable(m)
  if mt == nil then mt = {} setmetatable(m, mt) end
  mt.__index = G
end

module = function(name, ...)
  local loaded = package.loaded
  local m = loaded[name]
  if type(m) ~= "table" then
    m = G
    for part in string.gmatch(name, "[^%.]+") do
      local t = rawget(m, part)
      if t == nil then
        t = {}
        rawset(m, part, t)
      elseif type(t) ~= "table" then
        error("name conflict for module '" .. name .. "'", 2)
      end
      m = t
    end
    loaded[name] = m
  end
  if m._NAME == nil then
    m._M = m
    m._NAME = name
    m._PACKAGE = string.match(name, "^(.*%.)[^%.]*$") or ""
  end
  for i = 1, select("#", ...) do
    local option = select(i, ...)
    option(m)
  end
  setfenv(2, m)
  return m
end

package.loaders = package.searchers
gcinfo = function() return math.floor(collectgarbage("count")) end
