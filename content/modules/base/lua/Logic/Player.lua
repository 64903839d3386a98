-- The demo player: name, level and a coin balance kept in the stored preferences, so coins won stay
-- won from one run to the next. Once the game server logs the player in, its name and level replace the
-- local ones (Player.FromServer) and Player.changed, when set, is called to show them.
local Log = require "Common/Log"
local Prefs = Kestrel.Engine.StoredPreferences

local Player = {
  name = "LuckyKestrel",
  level = 27,
  xp = 0.64,
  startBalance = 1250000,
  dailyBonus = 50000,
  mailGift = 10000,
}

local KEY_BALANCE, KEY_BONUS_DAY, KEY_MAIL = "demo.balance", "demo.bonusDay", "demo.mailGiftTaken"

local function load()
  local text = Prefs.GetString(KEY_BALANCE, "")
  local n = tonumber(text)
  if text ~= "" and (n == nil or n < 0) then
    Log.Warning("player", "the stored balance '%s' is not a number; starting again from %d", text, Player.startBalance)
  end
  Player.balance = (n ~= nil and n >= 0) and n or Player.startBalance
end

function Player.Add(coins, why)
  Player.balance = Player.balance + coins
  Prefs.SetString(KEY_BALANCE, string.format("%.0f", Player.balance))
  Log.Info("player", "%+d coins (%s): balance %.0f", coins, why, Player.balance)
  return Player.balance
end

local function today() return os.date("!%Y-%m-%d") end

function Player.CanCollectBonus() return Prefs.GetString(KEY_BONUS_DAY, "") ~= today() end

function Player.CollectBonus()
  Prefs.SetString(KEY_BONUS_DAY, today())
  return Player.Add(Player.dailyBonus, "daily bonus")
end

function Player.HasMailGift() return Prefs.GetInt(KEY_MAIL, 0) == 0 end

function Player.TakeMailGift()
  Prefs.SetInt(KEY_MAIL, 1)
  return Player.Add(Player.mailGift, "welcome gift")
end

-- The server's profile: the player's name and level, and the server's balance kept beside the local one.
-- The lobby's coins (bonus, mail, shop, videos) are still granted here and kept in the stored
-- preferences, so the balance shown stays the local one: taking the server's would drop them.
function Player.FromServer(profile)
  Player.name = profile.name
  Player.level = profile.level
  Player.serverBalance = profile.balance
  Player.playerId = profile.player_id
  Player.online = true
  if Player.changed ~= nil then
    local ok, err = pcall(Player.changed)
    if not ok then Log.Error("player", "showing the server's profile failed: %s", tostring(err)) end
  end
end

load()
return Player
