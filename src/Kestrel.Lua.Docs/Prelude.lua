-- The binding layer's own globals.

---A managed type, as typeof gives it.
---@class System.Type
---@field Name string
---@field FullName string

---The managed type of a class table, a bound object or a class name; nil when there is none.
---@param c table|userdata|string
---@return System.Type|nil
function typeof(c) end

---A managed event: handlers are Lua functions.
---@class Kestrel.Lua.LuaEvent
local LuaEvent = {}
---@param fn function
function LuaEvent:Add(fn) end
---@param fn function
---@return boolean removed
function LuaEvent:Remove(fn) end

---Classes outside the export list, reached by name (each call on them goes through reflection).
Reflect = {}
---@param name string
---@return table|nil
function Reflect.Class(name) end
---@param name string
---@return System.Type|nil
function Reflect.Type(name) end

---Listeners called every frame, after it, or at each fixed step; a failing one is logged and the others run.
---@class Beat
local Beat = {}
---@param fn function
---@param obj? any passed first to fn when given
function Beat:Add(fn, obj) end
---@param fn function
---@param obj? any
---@return boolean removed
function Beat:Remove(fn, obj) end
---@return integer
function Beat:Count() end
---@type Beat
UpdateBeat = nil
---@type Beat
LateUpdateBeat = nil
---@type Beat
FixedUpdateBeat = nil

---Starts a routine run by the engine one step per frame; inside it the waits below may be used.
---@param f function
---@return thread
function coroutine.start(f, ...) end
---Waits game seconds (scaled by the time scale).
---@param seconds number
function coroutine.wait(seconds) end
---Waits real seconds.
---@param seconds number
function coroutine.waitrealtime(seconds) end
---Waits frames (1 when left out).
---@param frames? integer
function coroutine.step(frames) end
---Waits until an engine operation (a web request, a bundle load) is done.
---@param operation any
function coroutine.waitfor(operation) end
---Stops a routine started with coroutine.start.
---@param co thread
function coroutine.stop(co) end

-- Values copied between managed code and Lua.

---@class Vector2
---@field x number
---@field y number
Vector2 = {}
---@return Vector2
function Vector2.New(x, y) end
---@return number
function Vector2:Magnitude() end

---@class Vector3
---@field x number
---@field y number
---@field z number
Vector3 = {}
---@return Vector3
function Vector3.New(x, y, z) end
---@return number
function Vector3:Magnitude() end
---@return number
function Vector3.Dot(a, b) end

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
Vector4 = {}
---@return Vector4
function Vector4.New(x, y, z, w) end

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@field identity Quaternion
Quaternion = {}
---@return Quaternion
function Quaternion.New(x, y, z, w) end

---@class Color
---@field r number
---@field g number
---@field b number
---@field a number
Color = {}
---@return Color
function Color.New(r, g, b, a) end

---@class Rect
---@field x number
---@field y number
---@field width number
---@field height number
Rect = {}
---@return Rect
function Rect.New(x, y, width, height) end
