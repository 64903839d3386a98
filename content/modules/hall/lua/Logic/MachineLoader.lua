-- Opens a machine from the lobby, downloading its content module first when it is not installed or the
-- content server has a newer version. The update manager reports through two global functions (it calls
-- scripts by name); each request has its own id, so a late report of an older request is ignored. A
-- failed download leaves nothing installed that the shell would load (its files are verified before they
-- are committed), and the next tap tries again.
local Log = require "Common/Log"

local MachineLoader = {}

local TAG = "machines"
local pending = {}       -- request id → { game, progress(fraction), done(ok) }
local counter = 0

local function updater() return Kestrel.LuaHelper.GetUpdateManager() end

-- Whether the machine's module can be opened now without a download.
function MachineLoader.Ready(game)
  local up = updater()
  if up == nil then return false end
  return up:CheckModuleExist(game.module) and not up:CheckUpdate(game.module)
end

-- Downloads the module if needed; progress(fraction) while it runs, done(ok, why) at the end.
function MachineLoader.Fetch(game, progress, done)
  local up = updater()
  if up == nil then
    done(false, "there is no update manager")
    return
  end
  if MachineLoader.Ready(game) then
    done(true)
    return
  end
  for _, p in pairs(pending) do
    if p.game.module == game.module then return end   -- already on its way
  end
  counter = counter + 1
  local id = string.format("machine-%s-%d", game.module, counter)
  pending[id] = { game = game, progress = progress, done = done }
  Log.Info(TAG, "downloading %s (request %s)", game.module, id)
  up:CheckModuleLists({ game.module }, id, "MachineLoader_OnEvent", "MachineLoader_OnModule")
end

local function finish(id, ok, why)
  local p = pending[id]
  if p == nil then return end
  pending[id] = nil
  local fine, err = pcall(p.done, ok, why)
  if not fine then Log.Error(TAG, "the end of the download of %s failed: %s", p.game.module, tostring(err)) end
end

function MachineLoader_OnEvent(id, event, payload)
  local p = pending[id]
  if p == nil then return end
  if event == "LoadingProcess" then
    local fraction = tonumber(payload) or 0
    local ok, err = pcall(p.progress, fraction)
    if not ok then Log.Error(TAG, "showing the progress of %s failed: %s", p.game.module, tostring(err)) end
  elseif event == "LoadingComplete" then
    -- The module is installed only when its main bundle is in place.
    if MachineLoader.Ready(p.game) then
      Log.Info(TAG, "%s downloaded", p.game.module)
      finish(id, true)
    else
      Log.Error(TAG, "%s reported complete but is not installed; tap the machine to try again", p.game.module)
      finish(id, false, "not installed")
    end
  elseif event == "LoadingFail" then
    Log.Error(TAG, "the download of %s failed; tap the machine to try again", p.game.module)
    finish(id, false, "download failed")
  end
end

function MachineLoader_OnModule(name, id)
  Log.Info(TAG, "module %s updated", tostring(name))
end

-- Loads the machine's scripts and opens its panel; opened(obj) gets the panel.
function MachineLoader.Open(game, opened)
  local lua = Kestrel.LuaHelper.GetLuaManager()
  local folder = string.lower(game.module)
  lua:AddBundle(folder .. "/", folder)
  require(game.view)
  local panels = Kestrel.LuaHelper.GetPanelManager()
  panels:CreatePanel(game.panel, function(obj)
    _G[game.viewTable].Open(obj)
    opened(obj)
  end)
end

return MachineLoader
