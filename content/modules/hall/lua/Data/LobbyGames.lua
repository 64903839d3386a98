-- The games shown in the lobby, in order: the tile's sprite in the lobby atlas, an optional badge of
-- the common atlas, the starting jackpot of each machine and, for a machine that can be played, its
-- content module (downloaded on the first tap) and its panel.
return {
  { id = "sevens",  name = "Lucky Sevens", badge = "badge_hot", jackpot = 1250000,
    module = "LuckySevens", panel = "luckysevens/Machine", view = "AB/LuckySevens/View/Machine", viewTable = "Machine" },
  { id = "fruit",   name = "Fruit Frenzy", badge = nil,         jackpot = 480000 },
  { id = "diamond", name = "Diamond Rush", badge = "badge_new", jackpot = 2100000 },
  { id = "bells",   name = "Golden Bells", badge = nil,         jackpot = 760000 },
  { id = "clover",  name = "Clover Cash",  badge = nil,         jackpot = 530000 },
  { id = "crown",   name = "Royal Crown",  badge = "badge_hot", jackpot = 3400000 },
  { id = "star",    name = "Star Burst",   badge = "badge_new", jackpot = 920000 },
  { id = "bar",     name = "Mega Bar",     badge = nil,         jackpot = 650000 },
}
