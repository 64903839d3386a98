-- Demo content: the socket entry points; this demo keeps no connection.
Network = Network or {}

function Network.Start()
  print("[demo] Network.Start")
end

function Network.OnSocket(code, data)
end
