-- Log lines of the scripts, written to the engine log with a tag: Log.Info("lobby", "opened %d games", n).
local Util = Kestrel.Util
local format, select, tostring = string.format, select, tostring

local Log = {}

local function line(tag, text, ...)
  if select("#", ...) > 0 then text = format(text, ...) end
  return "[" .. tag .. "] " .. tostring(text)
end

function Log.Info(tag, text, ...) Util.Log(line(tag, text, ...)) end
function Log.Warning(tag, text, ...) Util.LogWarning(line(tag, text, ...)) end
function Log.Error(tag, text, ...) Util.LogError(line(tag, text, ...)) end

return Log
