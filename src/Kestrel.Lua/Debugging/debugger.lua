-- The script debugger's Lua half. The line hook decides where to stop (breakpoints, steps, a pause
-- request) and calls the managed pause(reason), which blocks and serves the editor; the editor's
-- questions come back here as handle(command, ...), which answers with a JSON body. Nothing here raises
-- into the managed side: the managed side calls handle through pcall, and the hook only calls pause.
local pause, root = ...
local getinfo, getlocal, getupvalue, sethook = debug.getinfo, debug.getlocal, debug.getupvalue, debug.sethook
local running, format, concat = coroutine.running, string.format, table.concat

local breakpoints = {}          -- line → list of source paths
local breakpointCount = 0
local matchCache = {}           -- path .. "|" .. chunk → boolean
local step = nil                -- { kind = "in" | "over" | "out", co = coroutine, depth = n }
local pauseNow = false
local vars, nextVar = {}, 1     -- variablesReference → { kind, level, value }
local hook

-- ---- JSON ----
local ESC = { ['"'] = '\\"', ['\\'] = '\\\\', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }
local function str(s)
  return '"' .. s:gsub('[%c"\\]', function(c) return ESC[c] or format("\\u%04x", c:byte()) end) .. '"'
end
local ARRAY = {}
local function array(t) return setmetatable(t, ARRAY) end
local encode
function encode(v)
  local ty = type(v)
  if ty == "string" then return str(v) end
  if ty == "number" then
    if v ~= v or v == math.huge or v == -math.huge then return "0" end
    if v == math.floor(v) and math.abs(v) < 2^53 then return format("%d", v) end
    return format("%.17g", v)
  end
  if ty == "boolean" then return tostring(v) end
  if ty == "table" then
    local parts = {}
    if getmetatable(v) == ARRAY then
      for i = 1, #v do parts[i] = encode(v[i]) end
      return "[" .. concat(parts, ",") .. "]"
    end
    for k, x in pairs(v) do parts[#parts + 1] = str(tostring(k)) .. ":" .. encode(x) end
    return "{" .. concat(parts, ",") .. "}"
  end
  return "null"
end

-- ---- sources ----
local function chunkOf(source) return source:sub(1, 1) == "@" and source:sub(2) or source end

local function segments(p)
  local t = {}
  for s in p:gmatch("[^/]+") do t[#t + 1] = s end
  return t
end

-- A breakpoint's file matches a chunk when one path ends with the other (file mode: the chunk is the
-- script's path below the scripts folder), or when both end in the same folder and file (bundle mode:
-- "AB/Hall/View/Lobby.lua" is modules/hall/lua/View/Lobby.lua).
local function matches(path, chunk)
  local key = path .. "|" .. chunk
  local hit = matchCache[key]
  if hit ~= nil then return hit end
  hit = path == chunk or path:sub(-#chunk - 1) == "/" .. chunk or chunk:sub(-#path - 1) == "/" .. path
  if not hit then
    local a, b = segments(path), segments(chunk)
    local n = 0
    while n < #a and n < #b and a[#a - n] == b[#b - n] do n = n + 1 end
    hit = n >= 2
  end
  matchCache[key] = hit
  return hit
end

local function sourceOf(chunk)
  if root ~= nil and root ~= "" and not chunk:find("^/") then return root .. chunk end
  return chunk
end

-- ---- the hook ----
local function depth()
  local d = 0
  while getinfo(d + 3, "l") ~= nil do d = d + 1 end
  return d
end

local function updateHook()
  if breakpointCount > 0 or step ~= nil or pauseNow then sethook(hook, "l") else sethook() end
end

hook = function(_, line)
  local reason
  if pauseNow then
    reason = "pause"
  else
    local list = breakpoints[line]
    if list ~= nil then
      local chunk = chunkOf(getinfo(2, "S").source)
      for i = 1, #list do
        if matches(list[i], chunk) then reason = "breakpoint" break end
      end
    end
    if reason == nil and step ~= nil then
      local co = running()
      if step.kind == "in" then reason = "step"
      elseif co == step.co then
        local d = depth()
        if (step.kind == "over" and d <= step.depth) or (step.kind == "out" and d < step.depth) then reason = "step" end
      end
    end
  end
  if reason == nil then return end
  pauseNow, step = false, nil
  vars, nextVar = {}, 1
  local command = pause(reason)
  if command == "in" or command == "over" or command == "out" then
    step = { kind = command, co = running(), depth = depth() }
  end
  updateHook()
end

-- ---- what the editor asks while paused ----
-- The stack level, as the caller sees it, of the editor's frame id (1 is the frame that stopped): the
-- user's frames start above the hook's own frame, found by its function.
local function frameLevel(frameId)
  for level = 2, 200 do
    local info = getinfo(level, "f")
    if info == nil then return nil end
    if info.func == hook then return level + (tonumber(frameId) or 1) - 1 end
  end
end

local function describe(v)
  local ty = type(v)
  if ty == "string" then return format("%q", v), ty end
  local ok, text = pcall(tostring, v)
  return ok and tostring(text) or ("<" .. ty .. ">"), ty
end

local function variable(name, v)
  local text, ty = describe(v)
  local ref = 0
  if type(v) == "table" then
    ref = nextVar
    vars[ref] = { kind = "table", value = v }
    nextVar = nextVar + 1
  end
  return { name = tostring(name), value = text, type = ty, variablesReference = ref }
end

local function scopeRef(kind, frameId)
  local ref = nextVar
  vars[ref] = { kind = kind, frame = frameId }
  nextVar = nextVar + 1
  return ref
end

local handlers = {}

function handlers.setBreakpoints(path, lines)
  path = path:gsub("\\", "/")
  for line, list in pairs(breakpoints) do
    for i = #list, 1, -1 do if list[i] == path then table.remove(list, i) breakpointCount = breakpointCount - 1 end end
    if #list == 0 then breakpoints[line] = nil end
  end
  local result = array({})
  for n in tostring(lines):gmatch("%d+") do
    local line = tonumber(n)
    breakpoints[line] = breakpoints[line] or {}
    table.insert(breakpoints[line], path)
    breakpointCount = breakpointCount + 1
    result[#result + 1] = { verified = true, line = line }
  end
  updateHook()
  return { breakpoints = result }
end

function handlers.pause()
  pauseNow = true
  updateHook()
  return {}
end

function handlers.disconnect()
  breakpoints, breakpointCount, step, pauseNow = {}, 0, nil, false
  updateHook()
  return {}
end

function handlers.stackTrace()
  local frames = array({})
  local base = frameLevel(1)
  if base ~= nil then
    for level = base, base + 199 do
      local info = getinfo(level, "nSl")
      if info == nil then break end
      local chunk = chunkOf(info.source)
      local frame = { id = level - base + 1, name = info.name or (info.what == "main" and "main chunk" or "?"),
        line = math.max(info.currentline, 0), column = 1 }
      if info.what ~= "C" then frame.source = { name = chunk:match("[^/]*$"), path = sourceOf(chunk) } end
      frames[#frames + 1] = frame
    end
  end
  return { stackFrames = frames, totalFrames = #frames }
end

function handlers.scopes(frameId)
  local scopes = array({})
  if frameLevel(frameId) ~= nil and getinfo(frameLevel(frameId), "l") ~= nil then
    scopes[1] = { name = "Locals", variablesReference = scopeRef("locals", frameId), expensive = false }
    scopes[2] = { name = "Upvalues", variablesReference = scopeRef("upvalues", frameId), expensive = false }
    scopes[3] = { name = "Globals", variablesReference = scopeRef("globals", frameId), expensive = true }
  end
  return { scopes = scopes }
end

local function sorted(t)
  local keys = {}
  for k in pairs(t) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b)
    local ta, tb = type(a), type(b)
    if ta ~= tb then return ta < tb end
    if ta == "number" or ta == "string" then return a < b end
    return tostring(a) < tostring(b)
  end)
  return keys
end

function handlers.variables(ref)
  local entry = vars[tonumber(ref)]
  local out = array({})
  if entry == nil then return { variables = out } end
  if entry.kind == "locals" then
    local level = frameLevel(entry.frame)
    for i = 1, level and 250 or 0 do
      local name, v = getlocal(level, i)
      if name == nil then break end
      if name:sub(1, 1) ~= "(" then out[#out + 1] = variable(name, v) end
    end
  elseif entry.kind == "upvalues" then
    local level = frameLevel(entry.frame)
    local info = level and getinfo(level, "f")
    if info ~= nil and info.func ~= nil then
      for i = 1, 250 do
        local name, v = getupvalue(info.func, i)
        if name == nil then break end
        out[#out + 1] = variable(name, v)
      end
    end
  else
    local t = entry.kind == "globals" and _G or entry.value
    local keys = sorted(t)
    for i = 1, math.min(#keys, 500) do
      local k = keys[i]
      out[#out + 1] = variable(type(k) == "string" and k or "[" .. tostring(k) .. "]", rawget(t, k))
    end
  end
  return { variables = out }
end

-- An expression in a frame sees its locals, then its upvalues, then the globals.
function handlers.evaluate(expression, frameId)
  local level = frameLevel(frameId)
  local env = {}
  if level ~= nil then
    local info = getinfo(level, "f")
    if info ~= nil and info.func ~= nil then
      for i = 1, 250 do
        local name, v = getupvalue(info.func, i)
        if name == nil then break end
        env[name] = v
      end
    end
    for i = 1, 250 do
      local name, v = getlocal(level, i)
      if name == nil then break end
      if name:sub(1, 1) ~= "(" then env[name] = v end
    end
  end
  setmetatable(env, { __index = _G, __newindex = _G })
  local chunk, err = loadstring("return " .. expression, "=(evaluate)")
  if chunk == nil then chunk, err = loadstring(expression, "=(evaluate)") end
  if chunk == nil then return nil, err end
  setfenv(chunk, env)
  local ok, value = pcall(chunk)
  if not ok then return nil, tostring(value) end
  local v = variable("result", value)
  return { result = v.value, type = v.type, variablesReference = v.variablesReference }
end

-- Answers one request: its JSON body, or nil and the reason it failed.
return function(command, a, b)
  local handler = handlers[command]
  if handler == nil then return encode({}) end
  local body, err = handler(a, b)
  if body == nil then return nil, err end
  return encode(body)
end
