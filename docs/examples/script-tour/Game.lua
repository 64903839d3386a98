-- The tour: a slider, a sequence, an engine array, a module update with a table of names, a restart.
-- The session number is kept in the stored preferences, which outlive the restart.
local E = Kestrel.Engine
local prefs = E.StoredPreferences
local session = prefs.GetInt("tour-session", 0) + 1
prefs.SetInt("tour-session", session)

local GameClass = {}
GameClass.__index = GameClass
Game = setmetatable({}, GameClass)   -- a class-style table: the shell finds OnInitOK through __index

function GameClass.OnInitOK()
  print("tour: Game.OnInitOK in session " .. session)
  Kestrel.AppConst.LuaIsInitOK = true
  if session > 1 then
    print("tour: done")
    return
  end

  -- A slider's value, heard through its event.
  local go = E.SceneObject.New("TourSlider", E.RectTransform, E.Slider)
  local slider = go:GetComponent(E.Slider)
  slider.onValueChanged:AddListener(function(v) print("tour: slider value " .. v) end)
  slider.value = 0.5

  -- A sequence: an interval, then a callback.
  local sequence = E.Tweens.Sequence()
  sequence:AppendInterval(0.1)
  sequence:AppendCallback(function() print("tour: sequence callback") end)
  print("tour: sequence of " .. sequence:Duration() .. " s")

  -- An engine array, read from 1.
  local components = go:GetComponents(E.Component)
  for i, c in ipairs(components) do print("tour: component " .. i .. " of " .. #components .. ": " .. getmetatable(c).__name) end

  -- A module update with a table of names; when it is complete the game restarts.
  function OnTourUpdate(guid, event, payload)
    print("tour: update " .. guid .. " " .. event .. (payload ~= "" and " " .. payload or ""))
    if event == "LoadingComplete" then GameClass.Restart() end
  end
  function OnTourModule(name) print("tour: module " .. name .. " is current") end
  Kestrel.LuaHelper.GetUpdateManager():CheckModuleLists({ "Base", "HALL" }, "tour", "OnTourUpdate", "OnTourModule")
end

function GameClass.Restart()
  coroutine.start(function()
    coroutine.step(2)
    print("tour: restarting")
    Kestrel.WindowManager.Instance:ReStartGame(false, 0)
  end)
end
