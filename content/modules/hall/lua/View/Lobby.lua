-- Demo content: the lobby panel's script table.
Lobby = Lobby or {}

function Lobby.Start(obj)
  print("[demo] Lobby.Start")
end
