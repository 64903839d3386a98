-- The scenario library "test" and the scheduler that runs scenario files as resumable routines, one
-- resume per frame. The App adds the files with Scenarios.add and calls Scenarios.step once a frame;
-- step answers with the result of a scenario when one ends, and with true when all have run.
local input = Kestrel.App.ScenarioInput
local Time = Kestrel.Engine.Time

local DEFAULT_LIMIT = 60        -- engine seconds a scenario may run before it fails as timed out
local DEFAULT_WAIT = 5          -- engine seconds test.wait_until waits when no limit is given
local DRAG_FRAMES = 10          -- frames a drag moves over, so that it passes the drag threshold

local Failure = {}              -- the metatable of an expectation's failure (not a script error)
Failure.__tostring = function(f) return f.message end

local list, index, current = {}, 0, nil
local pressed = false

local function now() return Time.unscaledTime end

-- A time-out passes once its seconds have gone by on the engine's clock and in real time: waiting costs
-- frames, not real time, while work on other threads (loads, downloads) on a busy machine still gets the
-- real seconds it was given before the scenario fails.
local function deadline(seconds)
  local engine, real = now() + seconds, input.RealSeconds() + seconds
  return function() return now() >= engine and input.RealSeconds() >= real end
end
local function frame() coroutine.yield() end

local LIBRARY = debug.getinfo(1, "S").source

-- Fails the scenario, naming the line of the scenario file that asked for what failed.
local function fail(message)
  for level = 2, 20 do
    local info = debug.getinfo(level, "Sl")
    if info == nil then break end
    if info.source ~= LIBRARY and info.currentline > 0 then
      message = string.format("%s:%d: %s", info.short_src, info.currentline, message)
      break
    end
  end
  error(setmetatable({ message = message }, Failure), 0)
end

local function centre(path)
  -- A panel shown in this frame is laid out at the end of it: measure it after that.
  frame()
  local target = input.Find(path)
  if target == nil then fail("no active object at " .. tostring(path)) end
  local ok, x, y = input.ScreenCentre(target)
  if not ok then fail(tostring(path) .. " is not on the screen") end
  return x, y
end

local function pointer(x, y, down)
  pressed = down
  input.Pointer(x, y, down)
  frame()
end

test = {}

-- The active object at a path, or nil.
function test.find(path)
  return input.Find(path)
end

-- Presses and releases the pointer on an object's centre, as a player's click.
function test.click(path)
  local x, y = centre(path)
  pointer(x, y, false)
  pointer(x, y, true)
  pointer(x, y, false)
end

-- Holds the pointer down on an object's centre for some seconds, then releases it.
function test.press(path, seconds)
  local x, y = centre(path)
  pointer(x, y, false)
  pointer(x, y, true)
  test.wait(seconds or 1)
  pointer(x, y, false)
end

-- Presses on an object's centre and moves the pointer by dx, dy screen pixels (y up) before releasing.
function test.drag(path, dx, dy)
  local x, y = centre(path)
  dx, dy = tonumber(dx) or 0, tonumber(dy) or 0
  pointer(x, y, false)
  pointer(x, y, true)
  for i = 1, DRAG_FRAMES do pointer(x + dx * i / DRAG_FRAMES, y + dy * i / DRAG_FRAMES, true) end
  pointer(x + dx, y + dy, false)
end

-- Lets engine time pass (frames run; nothing waits in real time once the scenarios run).
function test.wait(seconds)
  local untilTime = now() + (tonumber(seconds) or 0)
  repeat frame() until now() >= untilTime
end

-- Waits until fn returns a true value (and returns it), failing after the given engine seconds.
function test.wait_until(fn, seconds, what)
  local limit = tonumber(seconds) or DEFAULT_WAIT
  local passed = deadline(limit)
  while true do
    local value = fn()
    if value then return value end
    if passed() then
      fail(string.format("timed out after %g s waiting for %s", limit, what or "the condition"))
    end
    frame()
  end
end

-- Fails the scenario with the message when the value is false or nil; returns the value.
function test.expect(value, message)
  if not value then fail("expected " .. tostring(message or "a true value")) end
  return value
end

-- Whether a log line written since the scenario began contains the text.
function test.log_contains(text)
  return input.LogContains(tostring(text), current and current.logMark or 0)
end

-- Sets the running scenario's time limit in seconds (default 60).
function test.timeout(seconds)
  if current ~= nil then
    current.limit = tonumber(seconds) or DEFAULT_LIMIT
    current.passed = deadline(current.limit)
  end
end

-- Writes the next drawn frame as PNG; false when nothing is drawn (headless).
function test.screenshot(file)
  local ok = input.Screenshot(tostring(file))
  frame()
  return ok
end

Scenarios = {}

-- Adds a scenario file by its name and source; a file that does not compile fails as it starts.
function Scenarios.add(name, source, limit)
  local fn, err = loadstring(source, "@" .. name)
  list[#list + 1] = { name = name, fn = fn, compileError = err, limit = tonumber(limit) or DEFAULT_LIMIT }
end

-- A scenario's traceback without the frames of this library and of the error call.
local function trace(co, message)
  local lines = {}
  -- (debug.traceback answers nil when it is handed a nil message.)
  local text = message and debug.traceback(co, message) or debug.traceback(co)
  for line in text:gmatch("[^\n]+") do
    if not line:find("^%s*scenarios:") and not line:find("^%s*%[C%]: in function 'error'") then lines[#lines + 1] = line end
  end
  return table.concat(lines, "\n")
end

local function finish(s, passed, message, tb)
  current = nil
  if pressed then input.Pointer(0, 0, false); pressed = false end
  return false, s.name, passed, message or "", tb or ""
end

-- Runs the current scenario one frame on. Returns true when every scenario has run, else false and,
-- when a scenario ended in this frame, its name, whether it passed, its message and its traceback.
function Scenarios.step()
  if current == nil then
    index = index + 1
    current = list[index]
    if current == nil then return true end
    if current.fn == nil then return finish(current, false, current.compileError, "") end
    current.passed = deadline(current.limit)
    current.logMark = input.LogMark()
    current.co = coroutine.create(current.fn)
  end
  local s = current
  if s.passed() then
    return finish(s, false, string.format("timed out: the scenario ran longer than %g s", s.limit),
      trace(s.co, "timed out here"))
  end
  local ok, err = coroutine.resume(s.co)
  if not ok then
    local message = getmetatable(err) == Failure and err.message or tostring(err)
    return finish(s, false, message, trace(s.co))
  end
  if coroutine.status(s.co) == "dead" then return finish(s, true) end
  return false
end
