-- Small animations made of the engine's tweens and a panel's per-frame calls.
local Log = require "Common/Log"
local UI = require "Common/UI"
local TransformTweens = Kestrel.Engine.TransformTweens
local UITweens = Kestrel.Engine.UITweens
local Ease = Kestrel.Engine.Ease
local LoopType = Kestrel.Engine.LoopType
local Time = Kestrel.Engine.Time

local Anim = {}
local running = setmetatable({}, { __mode = "k" })

-- Makes a transform bounce once (a press or a reward); a bounce still running is finished first.
function Anim.Pop(transform, scale)
  local old = running[transform]
  if old ~= nil then old:Kill(false) end
  transform.localScale = Vector3.New(1, 1, 1)
  running[transform] = TransformTweens.DOScale(transform, scale or 1.12, 0.12):SetEase(Ease.OutQuad):SetLoops(2, LoopType.Yoyo)
end

-- Fades a canvas group to an alpha.
function Anim.Fade(group, alpha, seconds)
  return UITweens.DOFade(group, alpha, seconds)
end

-- Counts a text from one number to another over some seconds, driven by the panel's per-frame calls
-- (so it ends with the panel); format turns a number into the text.
function Anim.Count(behaviour, label, from, to, seconds, format, done)
  local elapsed = 0
  behaviour:InvokePerFrame(function()
    if not UI.Alive(label) then return 0 end
    elapsed = elapsed + Time.deltaTime
    local t = elapsed >= seconds and 1 or elapsed / seconds
    local eased = 1 - (1 - t) * (1 - t)
    label.text = format(from + (to - from) * eased)
    if t < 1 then return 1 end
    if done ~= nil then
      local ok, err = pcall(done)
      if not ok then Log.Error("anim", "the end of a count failed: %s", tostring(err)) end
    end
    return 0
  end)
end

return Anim
