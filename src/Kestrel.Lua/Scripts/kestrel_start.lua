-- The binding layer's start-up script (read through the script loader, so content may replace it).
-- Defines the per-frame beats and the script routines, and returns the functions the per-frame
-- driver and the routine host call.
local logerror = ...
local xpcall, traceback, setmetatable, tostring = xpcall, debug.traceback, setmetatable, tostring
local create, resume, status, yield, running = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.running

-- Beats: listeners called every frame (UpdateBeat), after it (LateUpdateBeat) and at each fixed step
-- (FixedUpdateBeat). A failing listener is logged with its traceback; the others still run.
local Beat = {}
Beat.__index = Beat

local function newBeat(name) return setmetatable({ name = name, list = {}, n = 0 }, Beat) end

function Beat:Add(fn, obj)
  self.n = self.n + 1
  self.list[self.n] = { fn = fn, obj = obj }
end

function Beat:Remove(fn, obj)
  for i = 1, self.n do
    local h = self.list[i]
    if h and not h.removed and h.fn == fn and h.obj == obj then h.removed = true return true end
  end
  return false
end

function Beat:Count()
  local c = 0
  for i = 1, self.n do if not self.list[i].removed then c = c + 1 end end
  return c
end

local function report(err) return traceback(tostring(err), 2) end

function Beat:Fire(a, b)
  local list, n = self.list, self.n
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(function() return h.fn(h.obj, a, b) end, report)
      else ok, err = xpcall(function() return h.fn(a, b) end, report) end
      if not ok then logerror("[" .. self.name .. "] " .. err) end
    end
  end
  -- Drop removed listeners, keeping the order of the others.
  local j = 0
  for i = 1, self.n do
    local h = list[i]
    if not h.removed then j = j + 1 list[j] = h end
  end
  for i = j + 1, self.n do list[i] = nil end
  self.n = j
end

UpdateBeat = newBeat("UpdateBeat")
LateUpdateBeat = newBeat("LateUpdateBeat")
FixedUpdateBeat = newBeat("FixedUpdateBeat")

-- Script routines run on the engine's routine host: coroutine.start(f, ...) starts one; inside it
-- coroutine.wait(seconds), coroutine.waitrealtime(seconds), coroutine.step(frames) and
-- coroutine.waitfor(operation) wait; coroutine.stop(co) ends one.
local routines, handles, nextId = {}, {}, 0

function coroutine.start(f, ...)
  local co = create(f)
  nextId = nextId + 1
  routines[nextId] = { co = co, args = { n = select("#", ...), ... } }
  handles[co] = Kestrel.Lua.LuaRoutines.Start(nextId)
  return co
end

function coroutine.wait(seconds) return yield(Kestrel.Lua.LuaRoutines.Seconds(seconds)) end
function coroutine.waitrealtime(seconds) return yield(Kestrel.Lua.LuaRoutines.RealSeconds(seconds)) end
function coroutine.waitfor(operation) return yield(operation) end

function coroutine.step(frames)
  for _ = 1, frames or 1 do yield(nil) end
end

function coroutine.stop(co)
  local h = handles[co]
  if h ~= nil then
    handles[co] = nil
    h:Stop()
  end
end

-- Resumes routine id; returns true and the yielded wait, or false and nil (finished) or the error.
local function step(id)
  local r = routines[id]
  if r == nil then return false end
  local ok, v
  if r.args then
    local args = r.args
    r.args = nil
    ok, v = resume(r.co, unpack(args, 1, args.n))
  else
    ok, v = resume(r.co)
  end
  if not ok then
    routines[id] = nil
    handles[r.co] = nil
    return false, traceback(r.co, tostring(v))
  end
  if status(r.co) == "dead" then
    routines[id] = nil
    handles[r.co] = nil
    return false
  end
  return true, v
end

local function forget(id) routines[id] = nil end

return {
  update = function(dt, unscaled) UpdateBeat:Fire(dt, unscaled) end,
  lateupdate = function() LateUpdateBeat:Fire() end,
  fixedupdate = function(dt) FixedUpdateBeat:Fire(dt) end,
  step = step,
  forget = forget,
}
