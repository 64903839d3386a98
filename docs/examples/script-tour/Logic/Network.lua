Network = {}
function Network.Start() print("tour: Network.Start") end
function Network.Unload() print("tour: Network.Unload") end
function Network.OnSocket(code, buffer) print("tour: socket event " .. tostring(code)) end
