Network = {}

function Network.Start()
  trace[#trace + 1] = "Network.Start"
  Network.started = true
end

function Network.OnSocket(code, body)
  trace[#trace + 1] = "socket " .. tostring(code)
end
