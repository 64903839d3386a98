-- Demo content: the application events the shell calls by name.
Game = Game or {}

function Game.OnInitOK()
  print("[demo] Game.OnInitOK")
end
