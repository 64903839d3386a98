-- The lobby opens after start-up with its title, its game tiles and a running jackpot.
local title = test.wait_until(function() return test.find("LobbyPanel/Header/Title") end, 10, "the lobby's title")
test.expect(title:GetComponent("Text").text:find("Welcome to Kestrel Slots", 1, true), "the title to welcome the player")
test.expect(Lobby.current ~= nil, "the lobby to be the current panel")
test.expect(test.find("LobbyPanel/Grid/Tile_fortune") or #Lobby.current.tiles > 0, "game tiles in the grid")

local jackpot = test.find("LobbyPanel/Jackpot/Amount"):GetComponent("Text")
local before = jackpot.text
test.wait(1)
test.expect(jackpot.text ~= before, "the jackpot to grow while the lobby is open")
