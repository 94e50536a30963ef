-- Value types of the shell's API (vectors, colours, rotations, bounds) as plain Lua tables, so that script maths
-- never leaves Lua. The host converts them at each bound call: it reads the named fields and makes new tables
-- with these metatables. Returns the class tables; the host makes them globals.
local sqrt, abs, acos, sin, cos, atan2, asin, min, max, floor =
    math.sqrt, math.abs, math.acos, math.sin, math.cos, math.atan or math.atan2, math.asin, math.min, math.max, math.floor
local rawget, rawset, setmetatable, getmetatable, type, tostring, string_format =
    rawget, rawset, setmetatable, getmetatable, type, tostring, string.format
local deg2rad, rad2deg = math.pi / 180, 180 / math.pi

local function class(name, getters, statics)
  local c = {}
  c.__name = name
  c.__index = function(t, k)
    local v = rawget(c, k)
    if v ~= nil then return v end
    local g = getters[k]
    if g then return g(t) end
    return nil
  end
  setmetatable(c, {
    __call = function(_, ...) return c.New(...) end,
    __index = function(_, k) local s = statics[k] if s then return s() end end,
  })
  return c
end

local function num(v) return type(v) == "number" end
local function fmt(v) return string_format("%.2f", v) end

---------------------------------------------------------------- Vector3
--@@ Vector3: Three numbers x, y, z in a plain table; +, - and unary - part by part, * and / by a number (* of two vectors part by part), == within 1e-5, tostring as "(x.xx, y.yy, z.zz)".
--@ Vector3.New(x, y, z): A new vector; a missing part is 0 (Vector3(x, y, z) does the same).
--@ Vector3:Set(x, y, z): Sets the parts in place (missing ones to 0) and returns the vector.
--@ Vector3:Get(): The three parts as three results.
--@ Vector3:Clone(): A new vector with the same parts.
--@ Vector3:SqrMagnitude(): The squared length.
--@ Vector3:Magnitude(): The length.
--@ Vector3:Normalize(): Scales the vector in place to length 1 (a vector shorter than 1e-5 becomes zero) and returns it.
--@ Vector3:Normalized(): A new vector of length 1 in the same direction.
--@ Vector3:Add(b): Adds b in place and returns the vector.
--@ Vector3:Sub(b): Subtracts b in place and returns the vector.
--@ Vector3:Mul(d): Multiplies the parts by the number d in place and returns the vector.
--@ Vector3:Div(d): Divides the parts by the number d in place and returns the vector.
--@ Vector3:Equals(b): The same as ==.
--@ Vector3.Dot(a, b): The dot product.
--@ Vector3.Cross(a, b): The cross product as a new vector.
--@ Vector3.Distance(a, b): The distance between two points.
--@ Vector3.Lerp(a, b, t): The point at t (clamped to 0..1) of the way from a to b.
--@ Vector3.LerpUnclamped(a, b, t): The same without clamping t.
--@ Vector3.MoveTowards(a, b, maxDelta): A moved towards b by at most maxDelta, never past b.
--@ Vector3.Scale(a, b): The part-by-part product.
--@ Vector3.Max(a, b): The larger of each part.
--@ Vector3.Min(a, b): The smaller of each part.
--@ Vector3.Angle(a, b): The angle between two directions in degrees (0 when either is zero).
--@ Vector3.ClampMagnitude(v, maxLength): V shortened to at most maxLength, as a new vector.
--@ Vector3.Project(v, n): V projected on the direction n (zero when n is zero).
--@ vector3.magnitude: The length, read as a field.
--@ vector3.sqrMagnitude: The squared length, read as a field.
--@ vector3.normalized: A new unit vector, read as a field.
--@ Vector3.zero: A new (0, 0, 0).
--@ Vector3.one: A new (1, 1, 1).
--@ Vector3.up: A new (0, 1, 0).
--@ Vector3.down: A new (0, -1, 0).
--@ Vector3.left: A new (-1, 0, 0).
--@ Vector3.right: A new (1, 0, 0).
--@ Vector3.forward: A new (0, 0, 1).
--@ Vector3.back: A new (0, 0, -1).
local V3get, V3static = {}, {}
local Vector3 = class("Vector3", V3get, V3static)
local function v3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3.New(x, y, z) return v3(x, y, z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3:Clone() return v3(self.x, self.y, self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y, self.z = self.x / m, self.y / m, self.z / m else self.x, self.y, self.z = 0, 0, 0 end
  return self
end
function Vector3:Normalized() return self:Clone():Normalize() end
function Vector3:Add(b) self.x, self.y, self.z = self.x + b.x, self.y + b.y, self.z + b.z return self end
function Vector3:Sub(b) self.x, self.y, self.z = self.x - b.x, self.y - b.y, self.z - b.z return self end
function Vector3:Mul(d) self.x, self.y, self.z = self.x * d, self.y * d, self.z * d return self end
function Vector3:Div(d) self.x, self.y, self.z = self.x / d, self.y / d, self.z / d return self end
function Vector3:Equals(b) return self == b end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(x * x + y * y + z * z) end
function Vector3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.LerpUnclamped(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.MoveTowards(a, b, maxDelta)
  local x, y, z = b.x - a.x, b.y - a.y, b.z - a.z
  local d = sqrt(x * x + y * y + z * z)
  if d <= maxDelta or d == 0 then return b:Clone() end
  return v3(a.x + x / d * maxDelta, a.y + y / d * maxDelta, a.z + z / d * maxDelta)
end
function Vector3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return v3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return v3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Angle(a, b)
  local d = a:Magnitude() * b:Magnitude()
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * rad2deg
end
function Vector3.ClampMagnitude(v, maxLength)
  if v:SqrMagnitude() > maxLength * maxLength then return v:Normalized():Mul(maxLength) end
  return v:Clone()
end
function Vector3.Project(v, n)
  local sq = n:SqrMagnitude()
  if sq < 1e-15 then return v3() end
  return n * (Vector3.Dot(v, n) / sq)
end
Vector3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if num(b) then return v3(a.x * b, a.y * b, a.z * b) end
  if num(a) then return v3(b.x * a, b.y * a, b.z * a) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return v3(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b)
  local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
  return x * x + y * y + z * z < 1e-10
end
Vector3.__tostring = function(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ", " .. fmt(a.z) .. ")" end
V3get.magnitude = Vector3.Magnitude
V3get.sqrMagnitude = Vector3.SqrMagnitude
V3get.normalized = Vector3.Normalized
V3static.zero = function() return v3(0, 0, 0) end
V3static.one = function() return v3(1, 1, 1) end
V3static.up = function() return v3(0, 1, 0) end
V3static.down = function() return v3(0, -1, 0) end
V3static.left = function() return v3(-1, 0, 0) end
V3static.right = function() return v3(1, 0, 0) end
V3static.forward = function() return v3(0, 0, 1) end
V3static.back = function() return v3(0, 0, -1) end

---------------------------------------------------------------- Vector2
--@@ Vector2: Two numbers x, y in a plain table, with the same operators as Vector3.
--@ Vector2.New(x, y): A new vector; a missing part is 0 (Vector2(x, y) does the same).
--@ Vector2:Set(x, y): Sets the parts in place and returns the vector.
--@ Vector2:Get(): The two parts as two results.
--@ Vector2:Clone(): A new vector with the same parts.
--@ Vector2:SqrMagnitude(): The squared length.
--@ Vector2:Magnitude(): The length.
--@ Vector2:Normalize(): Scales the vector in place to length 1 (or zero) and returns it.
--@ Vector2:Normalized(): A new vector of length 1 in the same direction.
--@ Vector2.Dot(a, b): The dot product.
--@ Vector2.Distance(a, b): The distance between two points.
--@ Vector2.Lerp(a, b, t): The point at t (clamped to 0..1) of the way from a to b.
--@ Vector2.Scale(a, b): The part-by-part product.
--@ Vector2.Angle(a, b): The angle between two directions in degrees.
--@ vector2.magnitude: The length, read as a field.
--@ vector2.sqrMagnitude: The squared length, read as a field.
--@ vector2.normalized: A new unit vector, read as a field.
--@ Vector2.zero: A new (0, 0).
--@ Vector2.one: A new (1, 1).
--@ Vector2.up: A new (0, 1).
--@ Vector2.down: A new (0, -1).
--@ Vector2.left: A new (-1, 0).
--@ Vector2.right: A new (1, 0).
local V2get, V2static = {}, {}
local Vector2 = class("Vector2", V2get, V2static)
local function v2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2.New(x, y) return v2(x, y) end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function Vector2:Get() return self.x, self.y end
function Vector2:Clone() return v2(self.x, self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
  return self
end
function Vector2:Normalized() return self:Clone():Normalize() end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local x, y = a.x - b.x, a.y - b.y return sqrt(x * x + y * y) end
function Vector2.Lerp(a, b, t) t = min(max(t, 0), 1) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Scale(a, b) return v2(a.x * b.x, a.y * b.y) end
function Vector2.Angle(a, b)
  local d = a:Magnitude() * b:Magnitude()
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector2.Dot(a, b) / d, -1), 1)) * rad2deg
end
Vector2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if num(b) then return v2(a.x * b, a.y * b) end
  if num(a) then return v2(b.x * a, b.y * a) end
  return v2(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return v2(a.x / d, a.y / d) end
Vector2.__unm = function(a) return v2(-a.x, -a.y) end
Vector2.__eq = function(a, b) local x, y = a.x - b.x, a.y - b.y return x * x + y * y < 1e-10 end
Vector2.__tostring = function(a) return "(" .. fmt(a.x) .. ", " .. fmt(a.y) .. ")" end
V2get.magnitude = Vector2.Magnitude
V2get.sqrMagnitude = Vector2.SqrMagnitude
V2get.normalized = Vector2.Normalized
V2static.zero = function() return v2(0, 0) end
V2static.one = function() return v2(1, 1) end
V2static.up = function() return v2(0, 1) end
V2static.down = function() return v2(0, -1) end
V2static.left = function() return v2(-1, 0) end
V2static.right = function() return v2(1, 0) end

---------------------------------------------------------------- Color
--@@ Color: Four numbers r, g, b, a in 0..1 in a plain table; + and - part by part, * and / by a number (* of two colours part by part), == within 1e-5.
--@ Color.New(r, g, b, a): A new colour; a missing r, g or b is 0 and a missing a is 1 (Color(r, g, b, a) does the same).
--@ Color:Set(r, g, b, a): Sets the parts in place and returns the colour.
--@ Color:Get(): The four parts as four results.
--@ Color:Clone(): A new colour with the same parts.
--@ Color.Lerp(x, y, t): The colour at t (clamped to 0..1) of the way from x to y.
--@ color.grayscale: The brightness 0.299 r + 0.587 g + 0.114 b, read as a field.
--@ Color.red: A new opaque red.
--@ Color.green: A new opaque green.
--@ Color.blue: A new opaque blue.
--@ Color.white: A new opaque white.
--@ Color.black: A new opaque black.
--@ Color.yellow: A new opaque yellow (1, 0.92, 0.016).
--@ Color.cyan: A new opaque cyan.
--@ Color.magenta: A new opaque magenta.
--@ Color.gray: A new opaque mid grey (0.5, 0.5, 0.5).
--@ Color.clear: A new fully transparent black.
local Cget, Cstatic = {}, {}
local Color = class("Color", Cget, Cstatic)
local function col(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
function Color.New(r, g, b, a) return col(r, g, b, a) end
function Color:Set(r, g, b, a) self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1 return self end
function Color:Get() return self.r, self.g, self.b, self.a end
function Color:Clone() return col(self.r, self.g, self.b, self.a) end
function Color.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return col(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
Color.__add = function(x, y) return col(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__sub = function(x, y) return col(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Color.__mul = function(x, y)
  if num(y) then return col(x.r * y, x.g * y, x.b * y, x.a * y) end
  if num(x) then return col(y.r * x, y.g * x, y.b * x, y.a * x) end
  return col(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Color.__div = function(x, d) return col(x.r / d, x.g / d, x.b / d, x.a / d) end
Color.__eq = function(x, y)
  return abs(x.r - y.r) < 1e-5 and abs(x.g - y.g) < 1e-5 and abs(x.b - y.b) < 1e-5 and abs(x.a - y.a) < 1e-5
end
Color.__tostring = function(x)
  return string_format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a)
end
Cget.grayscale = function(x) return 0.299 * x.r + 0.587 * x.g + 0.114 * x.b end
Cstatic.red = function() return col(1, 0, 0, 1) end
Cstatic.green = function() return col(0, 1, 0, 1) end
Cstatic.blue = function() return col(0, 0, 1, 1) end
Cstatic.white = function() return col(1, 1, 1, 1) end
Cstatic.black = function() return col(0, 0, 0, 1) end
Cstatic.yellow = function() return col(1, 0.92156863, 0.015686275, 1) end
Cstatic.cyan = function() return col(0, 1, 1, 1) end
Cstatic.magenta = function() return col(1, 0, 1, 1) end
Cstatic.gray = function() return col(0.5, 0.5, 0.5, 1) end
Cstatic.clear = function() return col(0, 0, 0, 0) end

---------------------------------------------------------------- Quaternion
--@@ Quaternion: A rotation x, y, z, w in a plain table; q * p combines rotations, q * v rotates a Vector3, == compares the rotations.
--@ Quaternion.New(x, y, z, w): A new quaternion; a missing x, y or z is 0 and a missing w is 1.
--@ Quaternion:Set(x, y, z, w): Sets the parts in place and returns the quaternion.
--@ Quaternion:Clone(): A new quaternion with the same parts.
--@ Quaternion.AngleAxis(angle, axis): The rotation by angle degrees around the direction axis.
--@ Quaternion.Euler(x, y, z): The rotation of Euler angles in degrees (z first, then x, then y); also takes one Vector3.
--@ Quaternion.Dot(a, b): The dot product of the four parts.
--@ Quaternion.Angle(a, b): The angle between two rotations in degrees.
--@ Quaternion.Inverse(q): The opposite rotation of a unit quaternion.
--@ Quaternion:Normalize(): Scales the quaternion in place to length 1 and returns it.
--@ Quaternion.Slerp(a, b, t): The rotation at t (clamped to 0..1) of the way from a to b, along the shorter arc.
--@ Quaternion:MulVec3(v): The vector v rotated, as a new Vector3.
--@ Quaternion:ToEulerAngles(): The Euler angles in degrees (each in 0..360) as a Vector3.
--@ quaternion.eulerAngles: The Euler angles in degrees, read as a field.
--@ quaternion.normalized: A new unit quaternion, read as a field.
--@ Quaternion.identity: A new rotation that turns nothing.
-- Euler angles in degrees, applied z first, then x, then y, as the engine does.
local Qget, Qstatic = {}, {}
local Quaternion = class("Quaternion", Qget, Qstatic)
local function quat(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
local function qmul(a, b)
  return quat(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
              a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
              a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
              a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Quaternion.New(x, y, z, w) return quat(x, y, z, w) end
function Quaternion:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 1 return self end
function Quaternion:Clone() return quat(self.x, self.y, self.z, self.w) end
function Quaternion.AngleAxis(angle, axis)
  local n = axis:Normalized()
  local h = angle * deg2rad * 0.5
  local s = sin(h)
  return quat(n.x * s, n.y * s, n.z * s, cos(h))
end
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local qx = Quaternion.AngleAxis(x, Vector3.right)
  local qy = Quaternion.AngleAxis(y, Vector3.up)
  local qz = Quaternion.AngleAxis(z, Vector3.forward)
  return qmul(qmul(qy, qx), qz)
end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  return 2 * acos(d) * rad2deg
end
function Quaternion.Inverse(q) return quat(-q.x, -q.y, -q.z, q.w) end
function Quaternion:Normalize()
  local n = sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w)
  if n > 1e-8 then self.x, self.y, self.z, self.w = self.x / n, self.y / n, self.z / n, self.w / n end
  return self
end
function Quaternion.Slerp(a, b, t)
  t = min(max(t, 0), 1)
  local d = Quaternion.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
  if d > 0.9995 then
    return quat(a.x + (bx - a.x) * t, a.y + (by - a.y) * t, a.z + (bz - a.z) * t, a.w + (bw - a.w) * t):Normalize()
  end
  local th = acos(d)
  local s0, s1 = sin((1 - t) * th) / sin(th), sin(t * th) / sin(th)
  return quat(a.x * s0 + bx * s1, a.y * s0 + by * s1, a.z * s0 + bz * s1, a.w * s0 + bw * s1)
end
function Quaternion:MulVec3(v)
  local x, y, z, w = self.x, self.y, self.z, self.w
  -- t = 2 * cross(q.xyz, v); v' = v + w * t + cross(q.xyz, t)
  local tx, ty, tz = 2 * (y * v.z - z * v.y), 2 * (z * v.x - x * v.z), 2 * (x * v.y - y * v.x)
  return Vector3.New(v.x + w * tx + (y * tz - z * ty), v.y + w * ty + (z * tx - x * tz), v.z + w * tz + (x * ty - y * tx))
end
local function normdeg(d)
  d = d % 360
  if d >= 359.9995 then d = 0 end
  local r = floor(d + 0.5)
  if abs(d - r) < 1e-3 then return r end
  return d
end
function Quaternion:ToEulerAngles()
  local x, y, z, w = self.x, self.y, self.z, self.w
  -- rotation matrix terms of R = Ry * Rx * Rz (column vectors)
  local sx = 2 * (w * x - y * z)
  local ex, ey, ez
  if abs(sx) > 0.99999 then
    ex = (sx > 0 and 1 or -1) * math.pi / 2
    ey = atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z))
    ez = 0
  else
    ex = asin(sx)
    ey = atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y))
    ez = atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z))
  end
  return Vector3.New(normdeg(ex * rad2deg), normdeg(ey * rad2deg), normdeg(ez * rad2deg))
end
Quaternion.__mul = function(a, b)
  if getmetatable(b) == Vector3 then return a:MulVec3(b) end
  return qmul(a, b)
end
Quaternion.__eq = function(a, b) return Quaternion.Dot(a, b) > 0.999999 end
Quaternion.__tostring = function(q) return string_format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end
Qget.eulerAngles = Quaternion.ToEulerAngles
Qget.normalized = function(q) return q:Clone():Normalize() end
Qstatic.identity = function() return quat(0, 0, 0, 1) end

---------------------------------------------------------------- Bounds
--@@ Bounds: An axis-aligned box of a centre and a size (two Vector3) in a plain table; == compares both.
--@ Bounds.New(center, size): A new box with copies of the two vectors (zero when missing).
--@ Bounds:GetMin(): The lowest corner.
--@ Bounds:GetMax(): The highest corner.
--@ Bounds:Contains(p): Whether the point lies inside or on the box.
--@ Bounds:Expand(amount): Grows the size by a number on every axis, or by a Vector3, and returns the box.
--@ Bounds:Encapsulate(p): Grows the box to take in the point p and returns it.
--@ bounds.extents: Half the size, read as a field.
--@ bounds.min: The lowest corner, read as a field.
--@ bounds.max: The highest corner, read as a field.
local Bget = {}
local Bounds = class("Bounds", Bget, {})
function Bounds.New(center, size)
  return setmetatable({ center = center and center:Clone() or v3(), size = size and size:Clone() or v3() }, Bounds)
end
function Bounds:GetMin() return self.center - self.size * 0.5 end
function Bounds:GetMax() return self.center + self.size * 0.5 end
function Bounds:Contains(p)
  local lo, hi = self:GetMin(), self:GetMax()
  return p.x >= lo.x and p.x <= hi.x and p.y >= lo.y and p.y <= hi.y and p.z >= lo.z and p.z <= hi.z
end
function Bounds:Expand(amount)
  if num(amount) then amount = v3(amount, amount, amount) end
  self.size = self.size + amount
  return self
end
function Bounds:Encapsulate(p)
  local lo, hi = Vector3.Min(self:GetMin(), p), Vector3.Max(self:GetMax(), p)
  self.center, self.size = (lo + hi) * 0.5, hi - lo
  return self
end
Bounds.__eq = function(a, b) return a.center == b.center and a.size == b.size end
Bounds.__tostring = function(b) return "Center: " .. tostring(b.center) .. ", Extents: " .. tostring(b.size * 0.5) end
Bget.extents = function(b) return b.size * 0.5 end
Bget.min = Bounds.GetMin
Bget.max = Bounds.GetMax

return { Vector3 = Vector3, Vector2 = Vector2, Color = Color, Quaternion = Quaternion, Bounds = Bounds }
