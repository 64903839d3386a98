-- Start-up script of the binding layer, run once when a VM is created.
-- Receives the error marker that managed functions return in place of raising,
-- and returns the helpers the binding layer keeps in the registry.
local ERR = ...
local error, type, rawget, rawset, setmetatable, tostring = error, type, rawget, rawset, setmetatable, tostring
local traceback = debug.traceback

local helpers = {}

-- Managed functions never raise: on failure they return ERR and a message, and these
-- wrappers raise it at the script's call site (level 2).
local function check(r, ...)
  if r == ERR then error((...), 2) end
  return r, ...
end

function helpers.wrap(f)
  return function(...) return check(f(...)) end
end

function helpers.wrap1(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
    return r
  end
end

function helpers.wrap0(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
  end
end

-- Wrappers with a fixed number of parameters, for functions whose overloads all take the same
-- number of arguments: they avoid the cost of a vararg frame on every call.
-- helpers.fixed[n * 3 + kind + 2] with kind 1 (one result), 0 (none) or -1 (any).
helpers.fixed = {}
for n = 0, 8 do
  local params = {}
  for i = 1, n do params[i] = "a" .. i end
  local p = table.concat(params, ", ")
  local bodies = {
    [1] = "local r, e = f(" .. p .. ") if r == ERR then error(e, 2) end return r",
    [0] = "local r, e = f(" .. p .. ") if r == ERR then error(e, 2) end",
    [-1] = "return check(f(" .. p .. "))",
  }
  for kind, body in pairs(bodies) do
    local maker = loadstring("local ERR, error, check = ... return function(f) return function(" .. p .. ") " .. body .. " end end", "=wrapper")
    helpers.fixed[n * 3 + kind + 2] = maker(ERR, error, check)
  end
end

-- Error handler of every protected call made from managed code.
function helpers.traceback(e)
  return { e, traceback("", 2) }
end

-- Builds the metamethods of an instance metatable from its member tables.
function helpers.instance(mt, name, methods, getters, setters)
  mt.methods, mt.getters, mt.setters = methods, getters, setters
  mt.__name = name
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if type(k) == "number" then
      local idx = getters["[]"]
      if idx ~= nil then return idx(self, k) end
    end
    error("field or property '" .. tostring(k) .. "' does not exist on " .. name, 2)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if type(k) == "number" then
      local idx = setters["[]"]
      if idx ~= nil then return idx(self, k, v) end
    end
    error("field or property '" .. tostring(k) .. "' cannot be set on " .. name, 2)
  end
end

-- Builds the class table's metatable: static properties, the constructor as __call.
function helpers.class(cls, name, getters, setters, ctor)
  local cmt = { __name = name }
  cmt.__index = function(t, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
  cmt.__newindex = function(t, k, v)
    local s = setters[k]
    if s ~= nil then return s(v) end
    error("static field or property '" .. tostring(k) .. "' cannot be set on " .. name, 2)
  end
  if ctor ~= nil then
    cmt.__call = function(t, ...) return ctor(...) end
    rawset(cls, "New", ctor)
  end
  setmetatable(cls, cmt)
end

-- Makes member lookups of a derived type fall back to its base type's tables.
function helpers.inherit(mt, base)
  setmetatable(mt.methods, { __index = base.methods })
  setmetatable(mt.getters, { __index = base.getters })
  setmetatable(mt.setters, { __index = base.setters })
end

-- Finds (creating when asked) the nested table for a dotted name below the globals.
function helpers.namespace(path, create)
  local t = _G
  for part in path:gmatch("[^%.]+") do
    local n = rawget(t, part)
    if n == nil then
      if not create then return nil end
      n = {}
      rawset(t, part, n)
    end
    t = n
  end
  return t
end

-- The value at a dotted path below the globals, indexed as scripts index (through metatables);
-- the call bridge uses it when a raw lookup finds nothing.
function helpers.lookup(path)
  local v = _G
  for part in path:gmatch("[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

-- print writes one line to the engine log: the arguments through tostring, separated by tabs.
function helpers.installprint(write)
  local select, tostring, concat = select, tostring, table.concat
  print = function(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    write(concat(parts, "\t"))
  end
end

-- typeof(Class) or typeof("Name"): the managed type, for operations that take one.
function typeof(c)
  if type(c) == "string" then return Reflect.Type(c) end
  local mt = getmetatable(c)
  if type(mt) == "table" and mt.__name then return Reflect.Type(mt.__name) end
  return nil
end

return helpers
