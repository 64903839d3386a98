-- The socket entry points. The demo has no game server yet, so the lobby runs offline; socket events
-- are logged by name.
local Log = require "Common/Log"

Network = Network or {}

local TAG = "network"
local names = { [101] = "Connect", [102] = "Exception", [103] = "Disconnect", [104] = "Message", [105] = "ConnectError" }

function Network.Start()
  Log.Info(TAG, "Network.Start: no game server in this demo; the lobby runs offline")
end

function Network.Unload()
  Log.Info(TAG, "Network.Unload")
end

function Network.OnSocket(code, buffer)
  Log.Info(TAG, "socket event %s (%s)", tostring(code), names[code] or "unknown")
end
