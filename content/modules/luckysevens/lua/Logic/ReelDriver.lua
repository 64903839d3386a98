-- Drives one reel of four cells (three shown, one above) through a spin: it speeds up, runs, and once told
-- where to stop runs one more turn, lays the stopping symbols in as the cells come round, and eases onto
-- them with a small overshoot that springs back. Positions are kept as one travelled distance; every cell
-- sits at that distance plus its own row, wrapped round the reel.
local ReelDriver = {}
ReelDriver.__index = ReelDriver

local CELLS = 4
local ACCEL_SECONDS = 0.25
local STOP_SECONDS = 0.9
local SPEED_ROWS = 22         -- rows per second at full speed

local Time = Kestrel.Engine.Time

-- cells: the four cell images from the top; height: one row; setSymbol(image, name) shows a symbol;
-- randomSymbol() gives a symbol for a cell passing by.
function ReelDriver.New(cells, height, setSymbol, randomSymbol)
  local self = setmetatable({ cells = cells, height = height, setSymbol = setSymbol, randomSymbol = randomSymbol,
    travelled = 0, speed = 0, state = "rest" }, ReelDriver)
  self:Place()
  return self
end

local function easeOutBack(t)
  local s = 1.4
  t = t - 1
  return t * t * ((s + 1) * t + s) + 1
end

-- Cell k (1-based) is at row position p in [0, 4): 0 is the hidden row above, 1..3 the rows shown.
function ReelDriver:Position(k)
  local span = CELLS * self.height
  return ((k - 1) * self.height + self.travelled) % span / self.height
end

function ReelDriver:Place()
  for k, cell in ipairs(self.cells) do
    local p = self:Position(k)
    local rt = cell.rectTransform
    rt.anchoredPosition = Vector2.New(0, -(p - 1) * self.height)
  end
end

-- The shown symbols from the top (rows 1..3) with the cells showing them.
function ReelDriver:RowCell(row)
  for k, cell in ipairs(self.cells) do
    if math.abs(self:Position(k) - row) < 0.01 then return cell end
  end
  return nil
end

function ReelDriver:Start()
  self.state, self.elapsed, self.speed, self.target, self.result = "accel", 0, 0, nil, nil
end

-- Lays these symbols (rows 1..3 from the top) as the stopping ones; the reel stops after one more turn.
function ReelDriver:Stop(symbols)
  self.result = symbols
end

function ReelDriver:Busy() return self.state ~= "rest" end

-- Moves the reel by a distance, giving new symbols to cells that come round at the top.
function ReelDriver:Move(to)
  local span = CELLS * self.height
  for k, cell in ipairs(self.cells) do
    local before = math.floor(((k - 1) * self.height + self.travelled) / span)
    local after = math.floor(((k - 1) * self.height + to) / span)
    if after > before then
      -- The row this cell will show when the reel stops: cell k lands on row k-1 (cell 1 stays hidden).
      local wrapAt = (after * span) - (k - 1) * self.height
      if self.target ~= nil and k > 1 and wrapAt > self.target - span then
        self.setSymbol(cell, self.result[k - 1])
      else
        self.setSymbol(cell, self.randomSymbol())
      end
    end
  end
  self.travelled = to
end

-- One frame; true while the reel is still moving.
function ReelDriver:Update()
  if self.state == "rest" then return false end
  local dt = Time.deltaTime
  self.elapsed = self.elapsed + dt
  local full = SPEED_ROWS * self.height
  if self.state == "accel" then
    self.speed = full * math.min(1, self.elapsed / ACCEL_SECONDS)
    if self.elapsed >= ACCEL_SECONDS then self.state = "run" end
  end
  if self.state ~= "stopping" and self.result ~= nil and self.state == "run" then
    local span = CELLS * self.height
    -- Two whole turns ahead, so every shown cell comes round once more and takes its stopping symbol.
    self.target = (math.floor(self.travelled / span) + 2) * span
    self.from, self.elapsed, self.state = self.travelled, 0, "stopping"
  end
  if self.state == "stopping" then
    local t = math.min(1, self.elapsed / STOP_SECONDS)
    local to = self.from + (self.target - self.from) * easeOutBack(t)
    -- The overshoot runs past the target and back; only forward motion brings cells round.
    if to > self.travelled then self:Move(to) else self.travelled = to end
    if t >= 1 then
      self.travelled = self.target
      self.state = "rest"
    end
  else
    self:Move(self.travelled + self.speed * dt)
  end
  self:Place()
  return self.state ~= "rest"
end

return ReelDriver
