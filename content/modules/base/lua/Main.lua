-- The first function the shell calls once the script VM runs; "Game" and "Logic/Network" come next.
local Log = require "Common/Log"

function Main()
  Log.Info("main", "scripts started (%s)", jit and jit.version or _VERSION)
end

-- The application paused or resumed (only after start-up).
function OnApplicationPause_Lua(paused)
  Log.Info("main", paused and "application paused" or "application resumed")
end
