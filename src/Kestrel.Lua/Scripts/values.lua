-- Value types that cross between managed code and Lua by value: plain tables with a class
-- metatable. Returns the metatables so the binding layer gives pushed values the same ones.
local setmetatable, rawget, sqrt, format = setmetatable, rawget, math.sqrt, string.format

local function class(name, fields)
  local cls = {}
  cls.__index = cls
  cls.__name = name
  cls.__tostring = function(v)
    local parts = {}
    for i, f in ipairs(fields) do parts[i] = format("%.4g", rawget(v, f) or 0) end
    return name .. "(" .. table.concat(parts, ", ") .. ")"
  end
  cls.__eq = function(a, b)
    for _, f in ipairs(fields) do if rawget(a, f) ~= rawget(b, f) then return false end end
    return true
  end
  setmetatable(cls, { __call = function(c, ...) return c.New(...) end })
  _G[name] = cls
  return cls
end

local Vector2 = class("Vector2", { "x", "y" })
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
Vector2.__add = function(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
  return Vector2.New(a.x * b, a.y * b)
end
Vector2.__div = function(a, d) return Vector2.New(a.x / d, a.y / d) end
Vector2.__unm = function(a) return Vector2.New(-a.x, -a.y) end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end

local Vector3 = class("Vector3", { "x", "y", "z" })
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
Vector3.__add = function(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
  return Vector3.New(a.x * b, a.y * b, a.z * b)
end
Vector3.__div = function(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end

local Vector4 = class("Vector4", { "x", "y", "z", "w" })
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
Vector4.__add = function(a, b) return Vector4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return Vector4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end

local Quaternion = class("Quaternion", { "x", "y", "z", "w" })
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
Quaternion.__mul = function(a, b)
  return Quaternion.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
    a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.identity = Quaternion.New(0, 0, 0, 1)

local Color = class("Color", { "r", "g", "b", "a" })
function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
Color.__add = function(x, y) return Color.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__mul = function(x, y)
  if type(y) == "number" then return Color.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return Color.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end

local Rect = class("Rect", { "x", "y", "width", "height" })
function Rect.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rect) end

return { Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion, Color = Color, Rect = Rect }
