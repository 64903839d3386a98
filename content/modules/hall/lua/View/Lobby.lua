-- The lobby panel ("hall/Lobby"). Lobby.Open gives the panel's script component this view; before its
-- first frame Start fills the top bar (player, title, balance), the jackpot and the grid of games from
-- the player's data and the game list, and connects the buttons. Every button answers with something
-- visible (a notice, coins counted onto the balance) and a log line.
local Log = require "Common/Log"
local UI = require "Common/UI"
local Anim = require "Common/Anim"
local Format = require "Common/Format"
local Player = require "Logic/Player"
local Games = require "AB/Hall/Data/LobbyGames"
local Shop = require "AB/Hall/Logic/Shop"
local RewardedAds = require "AB/Hall/Logic/RewardedAds"
local MachineLoader = require "AB/Hall/Logic/MachineLoader"

local TAG = "lobby"
local LOBBY_BUNDLE, LOBBY_ATLAS = "hall/lobby", "lobby"
local COMMON_BUNDLE, COMMON_ATLAS = "gamecommon/common", "common"
local TITLE = "Kestrel Slots"
local JACKPOT_START, JACKPOT_PER_SECOND = 18250000, 1375
local NOTICE_SECONDS = 2.2

Lobby = Lobby or {}
Lobby.__index = Lobby

-- Makes a view for the lobby panel just created and hands it to the panel's script component.
function Lobby.Open(obj)
  local view = setmetatable({ sceneObject = obj, transform = obj.transform, tiles = {} }, Lobby)
  view.behaviour = obj:GetComponent("LuaBehaviour")
  view.behaviour:AddLuaTable(view)
  Lobby.current = view
  return view
end

function Lobby:Start()
  local root = self.transform
  UI.SetText(root, "Header/Title", "Welcome to " .. TITLE .. ", " .. Player.name .. "!")
  UI.SetText(root, "Header/GameCount", #Games .. " GAMES")
  UI.SetText(root, "TopBar/Profile/Name", Player.name)
  UI.SetText(root, "TopBar/Profile/Level/Value", tostring(Player.level))
  local xp = UI.Image(root, "TopBar/Profile/Xp/Fill")
  if xp ~= nil then xp.fillAmount = Player.xp end

  self.balanceLabel = UI.Text(root, "TopBar/Balance/Amount")
  self.coin = UI.Find(root, "TopBar/Balance/Coin")
  self.shown = Player.balance
  self:ShowBalance(Player.balance)

  self.toast = UI.Find(root, "Toast")
  self.toastGroup = UI.Group(root, "Toast")
  self.toastLabel = UI.Text(root, "Toast/Text")
  self.mailDot = UI.Find(root, "BottomBar/Mail/Dot")
  if self.mailDot ~= nil then self.mailDot:SetActive(Player.HasMailGift()) end

  self:KeepClearOfCutout()

  -- The game server's profile may arrive while the lobby is open.
  Player.changed = function()
    if Lobby.current ~= self then return end
    UI.SetText(root, "TopBar/Profile/Name", Player.name)
    UI.SetText(root, "TopBar/Profile/Level/Value", tostring(Player.level))
  end

  -- The connection coming and going is shown to the player (registered once; the open lobby hears it).
  if not Lobby.statusHeard then
    Lobby.statusHeard = true
    Network.OnStatus(function(_, text) if Lobby.current ~= nil then Lobby.current:Notify(text) end end)
  end

  self:FillGames()
  self:RunJackpot()
  self:Connect()
  self:StartServices()
  Log.Info(TAG, "lobby ready: %d games, balance %s", #Games, Format.Thousands(Player.balance))
end

function Lobby:OnDestroy()
  Log.Info(TAG, "lobby closed")
  if Lobby.current == self then Lobby.current = nil end
end

-- The player's profile and the buttons at the top right move clear of a display cut-out on their side
-- of the screen, now and whenever the device turns over.
local NOTCH_LEFT, NOTCH_RIGHT = 0, 1

function Lobby:KeepClearOfCutout()
  for path, side in pairs({ ["TopBar/Profile"] = NOTCH_LEFT, ["TopBar/Balance"] = NOTCH_RIGHT, ["TopBar/Settings"] = NOTCH_RIGHT }) do
    local part = UI.Find(self.transform, path)
    if part ~= nil then
      local helper = Kestrel.ExtraUtil.AddComponent(part, typeof(Kestrel.NotchHelper))
      helper:SetNotchDir(side)
      helper:Launch()
    end
  end
end

-- One tile per game, cloned from the grid's hidden template row.
function Lobby:FillGames()
  local row = UI.Find(self.transform, "Grid/Tile")
  if row == nil then return end
  for i, game in ipairs(Games) do
    local tile = UI.Clone(row, "Tile_" .. game.id)
    UI.SetSprite(tile:GetComponent("Image"), LOBBY_BUNDLE, LOBBY_ATLAS, "tile_" .. game.id)
    local badge = UI.Find(tile, "Badge")
    if game.badge ~= nil then
      UI.SetSprite(badge:GetComponent("Image"), COMMON_BUNDLE, COMMON_ATLAS, game.badge)
    else
      badge:SetActive(false)
    end
    self.tiles[i] = tile
    self:OnClick(tile, function() self:OnGame(game, tile) end)
  end
end

-- The grand jackpot grows a little every frame while the lobby is open.
function Lobby:RunJackpot()
  local label = UI.Text(self.transform, "Jackpot/Amount")
  if label == nil then return end
  -- Once the game server pushes its jackpot, the amount counts towards the server's; until then (or
  -- offline) it grows by itself.
  local shown = Network.jackpot or JACKPOT_START
  self.behaviour:InvokePerFrame(function()
    if not UI.Alive(label) then return 0 end
    local dt = Kestrel.Engine.Time.deltaTime
    local target = Network.jackpot
    if target == nil then
      shown = shown + dt * JACKPOT_PER_SECOND
    else
      shown = shown + (target - shown) * math.min(1, dt * 3)
    end
    label.text = Format.Thousands(shown)
    return 1
  end)
end

function Lobby:Connect()
  local root = self.transform
  local function on(path, handler)
    local go = UI.Find(root, path)
    if go ~= nil then self:OnClick(go, function() handler(self, go) end) end
  end
  on("TopBar/Balance", Lobby.OnShop)
  on("TopBar/Balance/Plus", Lobby.OnShop)
  on("TopBar/Settings", Lobby.OnSettings)
  on("TopBar/Profile/Avatar", Lobby.OnProfile)
  on("Jackpot/Play", Lobby.OnPlayJackpot)
  on("BottomBar/Shop", Lobby.OnShop)
  on("BottomBar/FreeCoins", Lobby.OnFreeCoins)
  on("BottomBar/Bonus", Lobby.OnBonus)
  on("BottomBar/Mail", Lobby.OnMail)
  on("BottomBar/Ranks", Lobby.OnRanks)
end

-- A click listener owned by the panel's script component (released with the panel); a failing
-- handler is logged and the lobby goes on.
function Lobby:OnClick(go, handler)
  self.behaviour:AddClick(go, function()
    self:PlayClick()
    local ok, err = pcall(handler)
    if not ok then Log.Error(TAG, "the click on %s failed: %s", go.name, tostring(err)) end
  end)
end

-- The common click sound, loaded once; silent when the machine has no audio device.
function Lobby:PlayClick()
  if self.click == nil then
    local res = Kestrel.LuaHelper.GetResManager()
    self.click = res and res:LoadSyncSound("gamecommon/common", "click") or false
  end
  local sound = Kestrel.LuaHelper.GetSoundManager()
  if self.click and sound then sound:Play(self.click) end
end

-- ---- the buttons ----

function Lobby:OnGame(game, tile)
  Log.Info(TAG, "game tile clicked: %s", game.id)
  Anim.Pop(tile.transform, 1.06)
  if game.module == nil then
    self:Notify(game.name .. " opens soon. Jackpot " .. Format.Short(game.jackpot) .. "!")
    return
  end
  if self.opening then return end
  -- A machine not installed (or older than the content server's) is downloaded first, with its
  -- progress on the tile; a failure offers a retry on the same tile.
  local progress = UI.Find(tile, "Progress")
  local label = UI.Text(tile, "Progress/Text")
  local function show(text)
    if not UI.Alive(progress) then return end
    progress:SetActive(text ~= nil)
    if text ~= nil then label.text = text end
  end
  self.opening = true
  if not MachineLoader.Ready(game) then show("Downloading 0%") end
  MachineLoader.Fetch(game, function(fraction)
    show(string.format("Downloading %d%%", math.floor(fraction * 100 + 0.5)))
  end, function(ok)
    self.opening = false
    if not ok then
      show("Tap to retry")
      self:Notify(game.name .. " could not be downloaded. Check the connection and tap to retry.")
      return
    end
    show(nil)
    self:OpenMachine(game)
  end)
end

-- The machine's panel replaces the lobby.
function Lobby:OpenMachine(game)
  Log.Info(TAG, "opening %s", game.module)
  MachineLoader.Open(game, function()
    local panels = Kestrel.LuaHelper.GetPanelManager()
    if panels ~= nil then panels:ClosePanel("hall/Lobby") end
  end)
end

function Lobby:OnPlayJackpot(go)
  Log.Info(TAG, "jackpot play clicked")
  Anim.Pop(go.transform)
  self:Notify("Pick any game to play for the Grand Jackpot!")
end

function Lobby:OnBonus(go)
  Anim.Pop(go.transform)
  if not Player.CanCollectBonus() then
    Log.Info(TAG, "daily bonus already collected today")
    self:Notify("Daily bonus collected. Come back tomorrow!")
    return
  end
  local before = Player.balance
  self:CountTo(before, Player.CollectBonus())
  self:Notify("Daily bonus: +" .. Format.Thousands(Player.dailyBonus) .. " coins!")
end

function Lobby:OnMail(go)
  Anim.Pop(go.transform)
  if not Player.HasMailGift() then
    Log.Info(TAG, "mail opened: nothing new")
    self:Notify("No new mail.")
    return
  end
  if self.mailDot ~= nil then self.mailDot:SetActive(false) end
  local before = Player.balance
  self:CountTo(before, Player.TakeMailGift())
  self:Notify("Welcome gift: +" .. Format.Thousands(Player.mailGift) .. " coins!")
end

-- The coin shop and the free-coins video report to the lobby: notices, and coins counted onto the balance.
function Lobby:StartServices()
  local function notify(text) if Lobby.current ~= nil then Lobby.current:Notify(text) end end
  local function granted(from, to) if Lobby.current ~= nil then Lobby.current:CountTo(from, to) end end
  Shop.notify, Shop.granted = notify, granted
  RewardedAds.notify, RewardedAds.granted = notify, granted
  Shop.Start()
  RewardedAds.Start()
end

function Lobby:OnShop(go)
  Log.Info(TAG, "shop clicked")
  Anim.Pop(go.transform, 1.05)
  Shop.Buy()
end

function Lobby:OnFreeCoins(go)
  Log.Info(TAG, "free coins clicked")
  Anim.Pop(go.transform)
  RewardedAds.Show()
end

function Lobby:OnRanks(go)
  Log.Info(TAG, "ranks clicked")
  Anim.Pop(go.transform)
  self:Notify("Leaderboards open soon.")
end

function Lobby:OnSettings(go)
  Log.Info(TAG, "settings clicked")
  Anim.Pop(go.transform)
  self:Notify("Settings open soon.")
end

function Lobby:OnProfile(go)
  Log.Info(TAG, "profile clicked")
  Anim.Pop(go.transform)
  self:Notify(Player.name .. " · Level " .. Player.level)
end

-- ---- balance and notices ----

function Lobby:ShowBalance(coins)
  if self.balanceLabel ~= nil then self.balanceLabel.text = Format.Thousands(coins) end
end

-- Counts the balance up to its new value and bounces the coin.
function Lobby:CountTo(from, to)
  if self.balanceLabel == nil then return end
  Anim.Count(self.behaviour, self.balanceLabel, from, to, 0.9, Format.Thousands, function()
    if UI.Alive(self.coin) then Anim.Pop(self.coin.transform, 1.25) end
  end)
end

-- A short notice in the middle of the screen: fades in, stays a moment, fades out. A newer notice
-- replaces the one shown.
function Lobby:Notify(text)
  if self.toastGroup == nil or self.toastLabel == nil then return end
  self.toastLabel.text = text
  if self.noticeDelay ~= nil then self.behaviour:StopDelayInvoke(self.noticeDelay) end
  Anim.Fade(self.toastGroup, 1, 0.15)
  self.noticeDelay = self.behaviour:DelayInvoke(math.floor(NOTICE_SECONDS * 1000), function()
    self.noticeDelay = nil
    if UI.Alive(self.toastGroup) then Anim.Fade(self.toastGroup, 0, 0.3) end
  end)
end
