Game = {}

function Game.OnInitOK()
  trace[#trace + 1] = "Game.OnInitOK"
  local cjson = require "cjson"
  Game.status = cjson.encode({ network = Network.started == true })
  Game.frames = 0
  UpdateBeat:Add(Game.Update, Game)
end

function Game:Update(dt)
  self.frames = self.frames + 1
end

function Game.OnApplicationPause(paused)
  trace[#trace + 1] = "pause " .. tostring(paused)
end
