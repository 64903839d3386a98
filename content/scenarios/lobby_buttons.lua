-- The lobby's buttons answer a click with a notice, as a player sees them.
-- Clicks reach the lobby once the loading screen above it has gone.
test.wait_until(function() return Lobby ~= nil and Lobby.current ~= nil and test.find("GlobalGenerator") == nil end, 15,
  "the lobby, with the loading screen gone")
local toast = test.find("LobbyPanel/Toast/Text"):GetComponent("Text")

for _, case in ipairs({
  { "LobbyPanel/Jackpot/Play", "jackpot play clicked", "Pick any game to play for the Grand Jackpot!" },
  { "LobbyPanel/BottomBar/Ranks", "ranks clicked", "Leaderboards open soon." },
  { "LobbyPanel/TopBar/Settings", "settings clicked", "Settings open soon." },
}) do
  local path, line, notice = case[1], case[2], case[3]
  test.click(path)
  test.wait_until(function() return test.log_contains(line) end, 2, "'" .. line .. "' in the log")
  test.expect(toast.text == notice, path .. " to show \"" .. notice .. "\", not \"" .. toast.text .. "\"")
end
