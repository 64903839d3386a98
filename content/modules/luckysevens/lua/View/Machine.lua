-- The Lucky Sevens machine ("luckysevens/Machine"). Machine.Open gives the panel's script component this
-- view. Every outcome comes from the game server: a spin sends the bet, the reels run until the reply
-- arrives, then stop reel by reel on the server's grid; the winning lines are lit, the win counts up and
-- the balance shown becomes the server's. Back returns to the lobby.
local Log = require "Common/Log"
local UI = require "Common/UI"
local Anim = require "Common/Anim"
local Format = require "Common/Format"
local Player = require "Logic/Player"
local ReelDriver = require "AB/LuckySevens/Logic/ReelDriver"

local TAG = "luckysevens"
local PANEL = "luckysevens/Machine"
local BUNDLE, ATLAS = "luckysevens/machine", "machine"
local MACHINE = "LuckySevens"
local BETS = { 20, 100, 200, 1000, 2000, 10000, 20000, 100000 }   -- the server's bets of this machine
local SYMBOLS = { "SEVEN", "BAR", "BELL", "PLUM", "LEMON", "CHERRY" }
local COLUMNS, ROWS = 5, 3
local REEL_GAP_SECONDS = 0.22       -- between one reel stopping and the next
local MIN_SPIN_SECONDS = 0.6        -- the reels run at least this long, even with a quick reply
local REPLY_SECONDS = 10            -- a spin without a reply by then is given up
local ROW_HEIGHT = 170

Machine = Machine or {}
Machine.__index = Machine

-- The replies arrive through the network script; the open machine hears them.
local listening = false
local function listen()
  if listening then return end
  listening = true
  Network.On(Network.Id.SPIN_REPLY, function(reply)
    if Machine.current ~= nil then Machine.current:OnSpinReply(reply) end
  end)
  Network.OnStatus(function(_, text) if Machine.current ~= nil then Machine.current:Say(text) end end)
  Network.On(Network.Id.ERROR, function(err)
    if Machine.current ~= nil and err.request == Network.Id.SPIN_REQUEST then Machine.current:OnSpinRefused(err) end
  end)
end

function Machine.Open(obj)
  local view = setmetatable({ sceneObject = obj, transform = obj.transform, reels = {}, betIndex = 3, spinning = false, counter = 0 }, Machine)
  view.behaviour = obj:GetComponent("LuaBehaviour")
  view.behaviour:AddLuaTable(view)
  Machine.current = view
  listen()
  return view
end

function Machine:Start()
  local root = self.transform
  self.balanceLabel = UI.Text(root, "Balance/Amount")
  self.betLabel = UI.Text(root, "Bet/Amount")
  self.winLabel = UI.Text(root, "Win/Amount")
  self.message = UI.Text(root, "Message")
  self.balance = Player.serverBalance or Player.balance
  self:ShowBalance(self.balance)
  self:ShowBet()
  self.winLabel.text = "0"
  for c = 1, COLUMNS do
    local cells = {}
    for k = 1, 4 do
      local cell = UI.Find(root, "Reels/Reel_" .. c .. "/Cell_" .. (k - 1)):GetComponent("Image")
      cells[k] = cell
      self:SetSymbol(cell, SYMBOLS[(c + k) % #SYMBOLS + 1])
    end
    self.reels[c] = ReelDriver.New(cells, ROW_HEIGHT, function(img, s) self:SetSymbol(img, s) end, function() return SYMBOLS[math.random(#SYMBOLS)] end)
  end
  local function on(path, handler)
    local go = UI.Find(root, path)
    if go ~= nil then self:OnClick(go, function() handler(self, go) end) end
  end
  on("Back", Machine.OnBack)
  on("BetUp", function(m) m:ChangeBet(1) end)
  on("BetDown", function(m) m:ChangeBet(-1) end)
  on("Spin", Machine.OnSpinClick)
  -- Holding the spin button starts auto-spin: spins follow each other until the button is tapped again,
  -- the coins run short or a spin fails.
  local spin = UI.Find(root, "Spin")
  self.spinImage = spin:GetComponent("Image")
  self.autoLabel = UI.Text(root, "Spin/Auto")
  local ex = spin:GetComponent(typeof(Kestrel.ButtonEx))
  if ex ~= nil then
    ex.onLongPress:AddListener(function()
      local ok, err = pcall(self.StartAuto, self)
      if not ok then Log.Error(TAG, "starting auto-spin failed: %s", tostring(err)) end
    end)
  end
  self:Say(Network.online and "Good luck!" or "Offline: spins need the game server.")
  Log.Info(TAG, "machine ready: balance %s, bet %s", Format.Thousands(self.balance), Format.Thousands(self:Bet()))
end

function Machine:OnDestroy()
  Log.Info(TAG, "machine closed")
  if Machine.current == self then Machine.current = nil end
end

function Machine:OnClick(go, handler)
  self.behaviour:AddClick(go, function()
    local ok, err = pcall(handler)
    if not ok then Log.Error(TAG, "the click on %s failed: %s", go.name, tostring(err)) end
  end)
end

function Machine:SetSymbol(image, symbol)
  UI.SetSprite(image, BUNDLE, ATLAS, "sym_" .. string.lower(symbol))
end

function Machine:Bet() return BETS[self.betIndex] end

function Machine:ShowBet() self.betLabel.text = Format.Thousands(self:Bet()) end

function Machine:ShowBalance(coins) self.balanceLabel.text = Format.Thousands(coins) end

function Machine:Say(text) if UI.Alive(self.message) then self.message.text = text end end

function Machine:ChangeBet(step)
  if self.spinning then return end
  self.betIndex = math.max(1, math.min(#BETS, self.betIndex + step))
  self:ShowBet()
  Log.Info(TAG, "bet %s", Format.Thousands(self:Bet()))
end

-- ---- a spin ----

function Machine:OnSpinClick(go)
  if self.auto then
    self:StopAuto("auto-spin stopped")
    return
  end
  self:OnSpin(go)
end

function Machine:StartAuto()
  if self.auto then return end
  Log.Info(TAG, "auto-spin started")
  self.auto = true
  UI.SetSprite(self.spinImage, BUNDLE, ATLAS, "btn_stop")
  if UI.Alive(self.autoLabel) then self.autoLabel.text = "TAP TO STOP" end
  if not self.spinning and not self:OnSpin(self.spinImage.sceneObject) then self:StopAuto("auto-spin stopped: the spin could not start") end
end

function Machine:StopAuto(why)
  if not self.auto then return end
  Log.Info(TAG, "%s", why)
  self.auto = false
  if self.autoDelay ~= nil then self.behaviour:StopDelayInvoke(self.autoDelay); self.autoDelay = nil end
  UI.SetSprite(self.spinImage, BUNDLE, ATLAS, "btn_spin")
  if UI.Alive(self.autoLabel) then self.autoLabel.text = "HOLD FOR AUTO" end
end

-- The next auto-spin, after a moment to see the outcome (longer after a win).
function Machine:NextAuto(won)
  if not self.auto then return end
  if self.balance < self:Bet() then
    self:StopAuto("auto-spin stopped: not enough coins")
    return
  end
  self.autoDelay = self.behaviour:DelayInvoke(self.celebrating and 4800 or (won and 1600 or 700), function()
    self.autoDelay = nil
    if self.auto and not self.spinning and not self:OnSpin(self.spinImage.sceneObject) then
      self:StopAuto("auto-spin stopped: the spin could not start")
    end
  end)
end

function Machine:OnSpin(go)
  if self.spinning then return end
  Anim.Pop(go.transform, 1.06)
  local bet = self:Bet()
  if not Network.online then
    self:Say("Not connected to the game server. Try again in a moment.")
    Log.Warning(TAG, "spin refused: the game server is not connected")
    return
  end
  if self.balance < bet then
    self:Say("Not enough coins for this bet. Lower the bet or visit the shop.")
    return
  end
  self.counter = self.counter + 1
  self.requestId = string.format("%s-%d-%d", tostring(Player.playerId or "p"), os.time(), self.counter)
  if not Network.Send(Network.Id.SPIN_REQUEST, "SpinRequest", { machine = MACHINE, bet = bet, request_id = self.requestId }) then
    self:Say("The spin could not be sent. Try again.")
    return
  end
  self.spinning, self.reply, self.spinStarted = true, nil, Kestrel.Engine.Time.time
  self:ClearWins()
  self.winLabel.text = "0"
  -- The bet leaves the balance at once; the server's balance replaces it when the reply comes.
  self:ShowBalance(self.balance - bet)
  self:Say("")
  Log.Info(TAG, "spin %s: bet %s", self.requestId, Format.Thousands(bet))
  for _, reel in ipairs(self.reels) do reel:Start() end
  self:RunReels()
  return true
end

function Machine:OnSpinReply(reply)
  if not self.spinning or reply.request_id ~= self.requestId then return end
  if #reply.grid ~= COLUMNS * ROWS then
    Log.Error(TAG, "the server's grid has %d symbols, not %d; the spin is shown as lost", #reply.grid, COLUMNS * ROWS)
  end
  self.reply = reply
  Log.Info(TAG, "spin %s: win %.0f, balance %.0f", reply.request_id, reply.win, reply.balance)
end

function Machine:OnSpinRefused(err)
  if not self.spinning then return end
  Log.Warning(TAG, "the spin was refused: %s", err.message)
  self.refused = err.message
end

-- One per-frame call runs all reels: each stops, in turn, once the reply is there.
function Machine:RunReels()
  local nextStop = nil
  self.behaviour:InvokePerFrame(function()
    local now = Kestrel.Engine.Time.time
    if self.refused ~= nil or (self.reply == nil and now - self.spinStarted > REPLY_SECONDS) then
      -- No outcome: the reels stop on what they show and the balance stays the server's last one.
      local why = self.refused or "no reply from the game server"
      self.refused = nil
      self.reply = { grid = {}, lines = {}, win = 0, balance = self.balance, request_id = self.requestId, failed = why }
    end
    if self.reply ~= nil and nextStop == nil and now - self.spinStarted >= MIN_SPIN_SECONDS then
      nextStop = { reel = 1, at = now }
    end
    if nextStop ~= nil and nextStop.reel <= COLUMNS and now >= nextStop.at then
      local c = nextStop.reel
      local column = {}
      for r = 1, ROWS do column[r] = self.reply.grid[(r - 1) * COLUMNS + c] or SYMBOLS[math.random(#SYMBOLS)] end
      self.reels[c]:Stop(column)
      nextStop = { reel = c + 1, at = now + REEL_GAP_SECONDS }
    end
    local moving = false
    for _, reel in ipairs(self.reels) do
      if reel:Update() then moving = true end
    end
    if moving or nextStop == nil or nextStop.reel <= COLUMNS then return 1 end
    self:Settle(self.reply)
    return 0
  end)
end

-- The reels are at rest on the outcome: light the lines, count the win, show the server's balance.
function Machine:Settle(reply)
  self.spinning = false
  if reply.failed ~= nil then
    self:ShowBalance(self.balance)
    self:Say("The spin did not go through (" .. reply.failed .. "). Your coins are safe; try again.")
    self:StopAuto("auto-spin stopped: the spin failed")
    return
  end
  self.balance = reply.balance
  Player.serverBalance = reply.balance
  self:ShowWins(reply.lines)
  if reply.win > 0 then
    if reply.win >= self:Bet() * Machine.BIG_WIN_BETS then self:Celebrate(reply.win) end
    Anim.Count(self.behaviour, self.winLabel, 0, reply.win, reply.win >= self:Bet() * 10 and 2.5 or 1.0, Format.Thousands)
    Anim.Count(self.behaviour, self.balanceLabel, self.balance - reply.win, self.balance, 1.0, Format.Thousands)
    if reply.jackpot_win ~= nil and reply.jackpot_win > 0 then
      self:Say("JACKPOT! +" .. Format.Thousands(reply.jackpot_win))
    else
      self:Say(#reply.lines .. (#reply.lines == 1 and " line wins " or " lines win ") .. Format.Thousands(reply.win) .. "!")
    end
  else
    self:ShowBalance(self.balance)
    self:Say("No win this time. Spin again!")
  end
  self:NextAuto(reply.win > 0)
end

-- ---- win lines ----

-- The server's paylines, rows from the top (0-based) for each of the five columns.
local LINES = {
  {1,1,1,1,1}, {0,0,0,0,0}, {2,2,2,2,2}, {0,1,2,1,0}, {2,1,0,1,2},
  {0,0,1,2,2}, {2,2,1,0,0}, {1,0,0,0,1}, {1,2,2,2,1}, {0,1,1,1,0},
  {2,1,1,1,2}, {1,0,1,2,1}, {1,2,1,0,1}, {0,1,0,1,0}, {2,1,2,1,2},
  {1,1,0,1,1}, {1,1,2,1,1}, {0,0,2,0,0}, {2,2,0,2,2}, {0,2,0,2,0},
}
Machine.LINES = LINES

function Machine:ClearWins()
  for _, go in ipairs(self.lit or {}) do
    if UI.Alive(go) then
      if go.name == "Glow" then go:SetActive(false) else Kestrel.Engine.EngineObject.Destroy(go) end
    end
  end
  self.lit = {}
end

-- Each winning line: the matched cells glow and bounce, and the line is drawn through their centres.
function Machine:ShowWins(lines)
  self:ClearWins()
  local dotTemplate = UI.Find(self.transform, "Reels/LineDot")
  local layer = UI.Find(self.transform, "Reels/Lines")
  for _, win in ipairs(lines) do
    local rows = LINES[win.line]
    if rows ~= nil then
      local points = {}
      for c = 1, COLUMNS do
        local cell = self.reels[c]:RowCell(rows[c] + 1)
        local x = (c - 3) * (200 + 12)
        local y = (1 - rows[c]) * ROW_HEIGHT
        points[c] = { x, y }
        if cell ~= nil and c <= win.count then
          local glow = UI.Find(cell, "Glow")
          if glow ~= nil then glow:SetActive(true); table.insert(self.lit, glow) end
          Anim.Pop(cell.transform, 1.1)
        end
      end
      for c = 1, COLUMNS - 1 do
        local a, b = points[c], points[c + 1]
        local dx, dy = b[1] - a[1], b[2] - a[2]
        local seg = UI.Clone(dotTemplate, "Line_" .. win.line .. "_" .. c)
        seg.transform:SetParent(layer.transform, false)
        local rt = seg.transform
        rt.anchoredPosition = Vector2.New((a[1] + b[1]) / 2, (a[2] + b[2]) / 2)
        rt.sizeDelta = Vector2.New(math.sqrt(dx * dx + dy * dy) + 12, 12)
        seg.transform.localEulerAngles = Vector3.New(0, 0, math.deg(math.atan2(dy, dx)))
        table.insert(self.lit, seg)
      end
    end
  end
end

-- ---- a big win ----

-- A win of at least this many bets is celebrated: the screen dims, the banner bursts in, the amount
-- counts up under it and the cabinet shakes; a tap (or the end of the count and a moment) closes it.
local BIG_WIN_BETS = 10
local BIG_WIN_SECONDS = 3.0
Machine.BIG_WIN_BETS = BIG_WIN_BETS

function Machine:Celebrate(win)
  local overlay = UI.Find(self.transform, "BigWin")
  if overlay == nil then return end
  Log.Info(TAG, "big win: %s", Format.Thousands(win))
  overlay:SetActive(true)
  self.celebrating = true
  local banner = UI.Find(overlay, "Banner")
  banner.transform.localScale = Vector3.New(0.2, 0.2, 1)
  Kestrel.Engine.TransformTweens.DOScale(banner.transform, 1, 0.45):SetEase(Kestrel.Engine.Ease.OutBack)
  Kestrel.Engine.TransformTweens.DOShakePosition(UI.Find(self.transform, "Frame").transform, 0.8, 18)
  Kestrel.Engine.TransformTweens.DOShakePosition(UI.Find(self.transform, "Reels").transform, 0.8, 18)
  local amount = UI.Text(overlay, "Amount")
  Anim.Count(self.behaviour, amount, 0, win, BIG_WIN_SECONDS, Format.Thousands, function()
    if UI.Alive(amount) then Anim.Pop(amount.transform, 1.2) end
  end)
  if not self.bigWinClick then
    self.bigWinClick = true
    self:OnClick(overlay, function() self:EndCelebration() end)
  end
  self.celebrationDelay = self.behaviour:DelayInvoke(math.floor((BIG_WIN_SECONDS + 1.5) * 1000), function()
    self.celebrationDelay = nil
    self:EndCelebration()
  end)
end

function Machine:EndCelebration()
  if not self.celebrating then return end
  self.celebrating = false
  if self.celebrationDelay ~= nil then self.behaviour:StopDelayInvoke(self.celebrationDelay); self.celebrationDelay = nil end
  local overlay = UI.Find(self.transform, "BigWin")
  if UI.Alive(overlay) then overlay:SetActive(false) end
end

-- ---- back to the lobby ----

function Machine:OnBack()
  self:EndCelebration()
  self:StopAuto("auto-spin stopped: leaving the machine")
  if self.spinning then
    self:Say("Wait for the reels to stop.")
    return
  end
  Log.Info(TAG, "back to the lobby")
  local panels = Kestrel.LuaHelper.GetPanelManager()
  panels:CreatePanel("hall/Lobby", function(obj)
    Lobby.Open(obj)
    panels:ClosePanel(PANEL)
  end)
end

return Machine
