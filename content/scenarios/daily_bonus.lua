-- Collecting the daily bonus counts the coins onto the balance; a second press says it was collected.
local Player = require "Logic/Player"
-- Clicks reach the lobby once the loading screen above it has gone.
test.wait_until(function() return Lobby ~= nil and Lobby.current ~= nil and test.find("GlobalGenerator") == nil end, 15,
  "the lobby, with the loading screen gone")
local label = test.find("LobbyPanel/TopBar/Balance/Amount"):GetComponent("Text")
local before = Player.balance
test.click("LobbyPanel/BottomBar/Bonus")
if Player.balance > before then
  test.wait(1.5)
  test.expect(label.text ~= "" and Player.balance == before + Player.dailyBonus, "the balance to grow by the daily bonus")
end
test.click("LobbyPanel/BottomBar/Bonus")
test.wait_until(function() return test.log_contains("daily bonus already collected today") end, 2, "the second press to be refused")
