-- Runs one hot loop that any working JIT compiles into a trace, and reports what the JIT did with it:
-- the number of traces made and, when none was, the reason the last recording was given up.
local jit = jit
if type(jit) ~= "table" or not jit.status() then return 0, "the JIT is switched off" end

local stopped, abortCode, abortInfo = 0, nil, nil
local function onTrace(what, tr, func, pc, otr, oex)
  if what == "stop" then
    stopped = stopped + 1
  elseif what == "abort" then
    abortCode, abortInfo = otr, oex
  end
end

-- A fresh function each time, so an earlier check's trace or blacklisting does not count.
local hot = load("local s = 0 for i = 1, 2000 do s = (s + i) % 65521 end return s", "=jit check")
jit.attach(onTrace, "trace")
local ok, err = pcall(hot)
jit.attach(onTrace)
if not ok then return 0, "the check loop failed: " .. tostring(err) end
if stopped > 0 then return stopped, nil end
if abortCode == nil then return 0, "no trace was recorded" end

-- The abort codes' texts ship with the library as jit/vmdef.lua; fall back to the bare code without it.
local text
local found, vmdef = pcall(require, "jit.vmdef")
if found and type(vmdef) == "table" and type(vmdef.traceerr) == "table" then text = vmdef.traceerr[abortCode] end
if type(text) == "string" then
  if text:find("%", 1, true) then
    local fine, formatted = pcall(string.format, text, abortInfo)
    if fine then text = formatted end
  end
  return 0, text
end
return 0, "trace abort code " .. tostring(abortCode)
