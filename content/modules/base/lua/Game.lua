-- The application events the shell calls by name. Game.OnInitOK finishes the loading screen by opening
-- the lobby; the rest answer the back key, screen clicks and the native layer.
local Log = require "Common/Log"

Game = Game or {}

local TAG = "game"
local LOBBY = "hall/Lobby"
local LOBBY_TIMEOUT = 15       -- seconds before a lobby that has not opened is reported
local QUIT_WINDOW = 2          -- seconds in which a second back key quits

local lobbyOpened = false
local lastBack = -math.huge

function Game.OnInitOK()
  Log.Info(TAG, "Game.OnInitOK: opening the lobby")
  Kestrel.AppConst.LuaIsInitOK = true
  -- Screens narrower than the 16:9 design fit its width instead of its height, so nothing is cut off.
  local windows = Kestrel.WindowManager.Instance
  if windows ~= nil then windows:SetAutoAdaptive() end
  local loading = Kestrel.Loading.Instance
  loading:SetTips("Opening the lobby…")
  loading:SetProgress(0.7)

  -- The hall's scripts live in its own script bundle (hall/hall.abx), found as "AB/Hall/...".
  Kestrel.LuaHelper.GetLuaManager():AddBundle("hall/", "hall")
  require "AB/Hall/View/Lobby"
  local panels = Kestrel.LuaHelper.GetPanelManager()
  if panels == nil then
    Log.Error(TAG, "there is no panel manager; the lobby cannot be opened")
    loading:SetTips("The lobby could not be opened. Please restart the game.")
    return
  end
  panels:CreatePanel(LOBBY, function(obj)
    lobbyOpened = true
    Lobby.Open(obj)
    Log.Info(TAG, "lobby opened: %s", obj.name)
    loading:SetProgress(1)
  end)
  -- The panel manager answers only when the lobby arrives; say so when it does not.
  coroutine.start(function()
    coroutine.wait(LOBBY_TIMEOUT)
    if not lobbyOpened then
      Log.Error(TAG, "the lobby %s did not open within %d s; see the resource manager's errors above", LOBBY, LOBBY_TIMEOUT)
      loading:SetTips("The lobby could not be opened. Please restart the game.")
    end
  end)
end

-- The back key (Escape): the first press says how to quit; a second one within two seconds quits.
function Game.KeyEscape()
  local now = Kestrel.Engine.Time.realtimeSinceStartup
  if now - lastBack <= QUIT_WINDOW then
    Log.Info(TAG, "back pressed twice: quitting")
    Kestrel.Engine.Application.Quit()
    return
  end
  lastBack = now
  Log.Info(TAG, "back pressed")
  if Lobby ~= nil and Lobby.current ~= nil then Lobby.current:Notify("Press Esc again to quit") end
end

function Game.ScreenClick(name, tag)
  Log.Info(TAG, "screen click on %s (%s)", tostring(name), tostring(tag))
end

function Game.CheckNotchCallback(json)
  Log.Info(TAG, "display cut-out: %s", tostring(json))
end

function Game.ReceiveIosPowerState(text)
  Log.Info(TAG, "tracking permission: %s", tostring(text))
end
