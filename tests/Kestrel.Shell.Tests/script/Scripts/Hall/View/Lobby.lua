Lobby = { loaded = true }
