-- Number texts for the screens: 1234567 → "1,234,567" (Thousands) or "1.23M" (Short).
local floor, format = math.floor, string.format

local Format = {}

function Format.Thousands(n)
  local text = format("%.0f", floor(n + 0.5))
  local sign, digits = text:match("^(-?)(%d+)$")
  local grouped = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  if grouped:sub(1, 1) == "," then grouped = grouped:sub(2) end
  return sign .. grouped
end

local units = { { 1e9, "B" }, { 1e6, "M" }, { 1e3, "K" } }

function Format.Short(n)
  for _, u in ipairs(units) do
    if n >= u[1] then
      local text = format("%.2f", n / u[1]):gsub("%.?0+$", "")
      return text .. u[2]
    end
  end
  return format("%.0f", n)
end

return Format
