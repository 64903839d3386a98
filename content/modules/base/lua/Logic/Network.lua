-- The game server connection. Network.Start loads the message schema (gamecommon's "game.proto"),
-- connects to AppConst.SocketAddress:SocketPort and logs in with the device identifier; the profile
-- that comes back is kept as Network.profile and handed to Logic/Player. Each message is a 16-bit id
-- and a protocol-buffer body.
-- Network.Send(id, type, table) sends a request; Network.On(id, fn) hears the replies and pushes of an id.
local Log = require "Common/Log"
local Player = require "Logic/Player"
local pb = require "pb"

Network = Network or {}

local TAG = "network"
local PACKAGE = "kestrel.game."
local HEARTBEAT_SECONDS = 15
local RETRY_SECONDS = 5
local MAX_RETRIES = 5

Network.Id = {
  ERROR = 1, LOGIN_REQUEST = 10, LOGIN_REPLY = 11, SPIN_REQUEST = 20, SPIN_REPLY = 21, JACKPOT_UPDATE = 30,
  DAILY_BONUS_REQUEST = 40, DAILY_BONUS_REPLY = 41, AD_REWARD_REQUEST = 50, REWARD_REPLY = 51,
  PURCHASE_REQUEST = 52, PURCHASE_REPLY = 53, RANKS_REQUEST = 60, RANKS_REPLY = 61,
  MAIL_LIST_REQUEST = 70, MAIL_LIST_REPLY = 71, MAIL_CLAIM_REQUEST = 72, MAIL_CLAIM_REPLY = 73,
  CHAT_SEND = 80, CHAT_MESSAGE = 81, HEARTBEAT = 90, HEARTBEAT_REPLY = 91,
}
local Id = Network.Id

-- The message type of every id the server sends.
local replies = {
  [Id.ERROR] = "Error", [Id.LOGIN_REPLY] = "LoginReply", [Id.SPIN_REPLY] = "SpinReply", [Id.JACKPOT_UPDATE] = "JackpotUpdate",
  [Id.DAILY_BONUS_REPLY] = "DailyBonusReply", [Id.REWARD_REPLY] = "RewardReply", [Id.PURCHASE_REPLY] = "PurchaseReply",
  [Id.RANKS_REPLY] = "RanksReply", [Id.MAIL_LIST_REPLY] = "MailListReply", [Id.MAIL_CLAIM_REPLY] = "MailClaimReply",
  [Id.CHAT_MESSAGE] = "ChatMessage", [Id.HEARTBEAT_REPLY] = "HeartbeatReply",
}

local names = { [101] = "Connect", [102] = "Exception", [103] = "Disconnect", [104] = "Message", [105] = "ConnectError" }
local listeners = {}
local schemaLoaded = false
local retries = 0
local beating = false

Network.online = false
Network.profile = nil

local function manager() return Kestrel.LuaHelper.GetNetManager() end

-- The schema ships as a text asset of the common module.
local function loadSchema()
  if schemaLoaded then return true end
  local res = Kestrel.LuaHelper.GetResManager()
  local asset = res and res:LoadSyncTextAsset("gamecommon/proto", "game.proto")
  if asset == nil then
    Log.Error(TAG, "the message schema gamecommon/proto game.proto is missing; the game runs offline (rebuild the content)")
    return false
  end
  local ok, err = pb.load(asset.text, "game.proto")
  if not ok then
    Log.Error(TAG, "the message schema does not load: %s; the game runs offline", tostring(err))
    return false
  end
  schemaLoaded = true
  return true
end

-- fn(online, text) hears the connection come and go, with a line to show the player.
local statusListeners = {}
function Network.OnStatus(fn) table.insert(statusListeners, fn) end

local function tellStatus(online, text)
  for _, fn in ipairs(statusListeners) do
    local ok, err = pcall(fn, online, text)
    if not ok then Log.Error(TAG, "a connection status listener failed: %s", tostring(err)) end
  end
end

function Network.On(id, fn)
  listeners[id] = listeners[id] or {}
  table.insert(listeners[id], fn)
end

function Network.Send(id, type, message)
  if not Network.online then
    Log.Warning(TAG, "not connected: %s is not sent", type)
    return false
  end
  local ok, body = pcall(pb.encode, PACKAGE .. type, message or {})
  if not ok then
    Log.Error(TAG, "%s could not be encoded: %s", type, tostring(body))
    return false
  end
  local buffer = Kestrel.ByteBuffer.New()
  buffer:WriteShort(id)
  buffer:WriteRaw(body)
  manager():SendMessage(buffer)
  return true
end

local function connect()
  local port = Kestrel.AppConst.SocketPort
  if port == 0 then
    Log.Info(TAG, "no game server is set (AppConst.SocketPort is 0); the game runs offline")
    return
  end
  Log.Info(TAG, "connecting to %s:%d", Kestrel.AppConst.SocketAddress, port)
  manager():SendConnect()
end

local function retryLater(why)
  local was = Network.online
  Network.online = false
  if retries >= MAX_RETRIES then
    Log.Error(TAG, "%s; gave up after %d attempts, the game runs offline", why, retries)
    tellStatus(false, "Offline: the game server cannot be reached. Restart the game to try again.")
    return
  end
  if was or retries == 0 then tellStatus(false, "Connection lost. Reconnecting…") end
  retries = retries + 1
  Log.Warning(TAG, "%s; connecting again in %d s (attempt %d of %d)", why, RETRY_SECONDS, retries, MAX_RETRIES)
  coroutine.start(function()
    coroutine.waitrealtime(RETRY_SECONDS)
    if not Network.online then connect() end
  end)
end

local function heartbeat()
  if beating then return end
  beating = true
  coroutine.start(function()
    while Network.online do
      coroutine.waitrealtime(HEARTBEAT_SECONDS)
      if Network.online then Network.Send(Id.HEARTBEAT, "Heartbeat", { client_time = math.floor(Kestrel.Engine.Time.realtimeSinceStartup * 1000) }) end
    end
    beating = false
  end)
end

local function onMessage(buffer)
  local id = buffer:ReadShort()
  local type = replies[id]
  if type == nil then
    Log.Warning(TAG, "the server sent a message of unknown id %d; ignored", id)
    return
  end
  local ok, message = pcall(pb.decode, PACKAGE .. type, buffer:ReadRaw())
  if not ok then
    Log.Error(TAG, "the server's %s does not decode: %s", type, tostring(message))
    return
  end
  if id == Id.ERROR then
    Log.Warning(TAG, "the server refused request %d: %s (%s)", message.request, message.message, tostring(message.code))
  end
  for _, fn in ipairs(listeners[id] or {}) do
    local fine, err = pcall(fn, message)
    if not fine then Log.Error(TAG, "a %s listener failed: %s", type, tostring(err)) end
  end
end

-- A failure here is logged and leaves the game offline: start-up goes on to the lobby.
function Network.Start()
  local ok, err = pcall(function()
    if loadSchema() then connect() end
  end)
  if not ok then Log.Error(TAG, "Network.Start failed: %s; the game runs offline", tostring(err)) end
end

function Network.Unload()
  Network.online = false
  local net = manager()
  if net ~= nil then net:Close() end
  Log.Info(TAG, "Network.Unload")
end

function Network.OnSocket(code, buffer)
  if code == 104 then
    onMessage(buffer)
    return
  end
  Log.Info(TAG, "socket event %s (%s)", tostring(code), names[code] or "unknown")
  if code == 101 then
    Network.online = true
    if retries > 0 then tellStatus(true, "Connected again.") end
    retries = 0
    Network.Send(Id.LOGIN_REQUEST, "LoginRequest", { device_id = Kestrel.Util.getUUID() or "", name = Player.name })
    heartbeat()
  elseif code == 105 then
    retryLater("connecting to the game server failed: " .. buffer:ReadString())
  elseif code == 102 or code == 103 then
    retryLater(code == 102 and "the game server connection broke" or "the game server closed the connection")
  end
end

-- The profile from the server is the player's: name, level and balance.
Network.On(Id.LOGIN_REPLY, function(reply)
  Network.profile = reply.profile
  Player.FromServer(reply.profile)
  Log.Info(TAG, "logged in as %s: level %d, balance %.0f", reply.profile.name, reply.profile.level, reply.profile.balance)
end)

Network.On(Id.JACKPOT_UPDATE, function(update)
  Network.jackpot = update.amount
  if update.winner ~= "" then Log.Info(TAG, "%s won the jackpot: %.0f coins", update.winner, update.won) end
end)
