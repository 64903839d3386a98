-- The gallery's facade page. Everything on it is made and driven from this script through the UI
-- facade (Kestrel.UIUtils, Kestrel.ExtraUtil) and the device utilities (CUtil), the way game
-- content builds its panels. Returns the page's root object.
local U, E, CU = Kestrel.UIUtils, Kestrel.ExtraUtil, CUtil
local Engine = Kestrel.Engine
local bit = require "bit"

local INK, DIM, GOLD = 0xEEF0F7FF, 0x9EA8BFFF, 0xFFE58AFF
local CARD, BACKDROP = 0x292E3DFF, 0x3D4559FF
local MIDDLE_LEFT, MIDDLE_CENTER, UPPER_LEFT = 3, 4, 0

-- A rect-transform object under the parent at (x, y) from the parent's top left (y down), w × h.
local function node(name, parent, x, y, w, h)
  local go = U.CreateSceneObject(name)
  local rt = E.AddComponent(go, typeof(Engine.RectTransform))
  U.SetParent(rt, parent.transform, false)
  rt.anchorMin = Vector2(0, 1)
  rt.anchorMax = Vector2(0, 1)
  rt.pivot = Vector2(0, 1)
  rt.sizeDelta = Vector2(w, h)
  rt.anchoredPosition = Vector2(x, -y)
  return go
end

local function image(name, parent, x, y, w, h, packed)
  local go = node(name, parent, x, y, w, h)
  E.AddComponent(go, typeof(Engine.Image)).raycastTarget = false
  U.SetImageColor(go, packed)
  return go
end

local function label(name, parent, x, y, w, h, text, size, color, align)
  local go = node(name, parent, x, y, w, h)
  local t = E.AddComponent(go, typeof(Engine.Text))
  t.fontSize = size
  t.alignment = align or MIDDLE_LEFT
  t.raycastTarget = false
  U.SetText(go, text)
  U.SetTextColor(go, color or INK)
  return go
end

local function card(parent, col, row, title)
  local c = image("Card " .. title, parent, 30 + col * 630, 100 + row * 475, 600, 450, CARD)
  label("Title", c, 18, 10, 560, 40, title, 24, INK):GetComponent("Text").fontStyle = 1
  return node("Content", c, 18, 60, 564, 376)
end

local function lines(parent, x, y, w, texts, size)
  size = size or 19
  for i, t in ipairs(texts) do label("Line " .. i, parent, x, y + (i - 1) * (size + 11), w, size + 8, t, size, DIM) end
end

local function hue(i)
  local colours = { 0x60A5FAFF, 0xF472B6FF, 0xFBBF24FF, 0x34D399FF, 0xA78BFAFF }
  return colours[(i - 1) % #colours + 1]
end

-- ---- the page ----

local root = U.CreateSceneObject("Facade Page")
E.AddComponent(root, typeof(Engine.RectTransform))
local canvas = E.AddComponent(root, typeof(Engine.Canvas))
canvas.sortingOrder = 1
local scaler = E.AddComponent(root, typeof(Engine.CanvasScaler))
scaler.uiScaleMode = 1 -- scale with the screen size
scaler.referenceResolution = Vector2(1920, 1080)
scaler.matchWidthOrHeight = 0.5
E.AddComponent(root, typeof("Kestrel.Engine.UIRaycaster"))
local back = image("Backdrop", root, 0, 0, 1920, 1080, 0x141722FF)
back.transform.anchorMax = Vector2(1, 1)
back.transform.anchorMin = Vector2(0, 0)
back.transform.sizeDelta = Vector2(0, 0)

label("Title", root, 30, 22, 1300, 50, "Kestrel UI facade — built and driven by a Lua script · 脚本界面", 34, INK):GetComponent("Text").fontStyle = 1
label("Pages", root, 1340, 22, 550, 50, "page 2 of 2 · Page Up: every element kind", 20, DIM, 5)

-- Object tree: copies of a hidden template row, renamed, reordered and looked up again.
do
  local c = card(root, 0, 0, "Object tree: copy, parent, order, find")
  local list = node("List", c, 0, 0, 250, 376)
  local template = image("Template", list, 0, 0, 250, 56, 0xFFFFFFFF)
  label("Label", template, 14, 0, 222, 56, "", 22, 0x10131BFF)
  U.SetActive(template, false)
  local rows = {}
  for i = 1, 4 do
    local row = U.AddChild(template, list)
    U.SetName(row, "row " .. i)
    U.SetChildText(row, "Label", "row " .. i .. " (AddChild)")
    U.SetImageColor(row, hue(i))
    rows[i] = row
  end
  local clone = U.Clone(template, list, "clone")
  U.SetChildText(clone, "Label", "clone (kept hidden flag)")
  U.SetImageColor(clone, hue(5))
  U.SetActive(clone, true)
  U.SetAsFirstSibling(rows[4])
  U.SetSiblingIndex(template, 99)
  for i = 0, U.GetChildCount(list) - 1 do
    U.GetChildByIndex(list, i).transform.anchoredPosition = Vector2(0, -i * 64)
  end
  lines(c, 270, 0, 294, {
    "children of List: " .. U.GetChildCount(list),
    "first: " .. U.GetName(U.GetChildByIndex(list, 0)),
    "row 1 sibling index: " .. U.GetChildSibling(rows[1]),
    "parent of row 2: " .. U.GetName(U.GetParent(rows[2])),
    "GetChild 'row 3/Label': " .. U.GetName(U.GetChild(list, "row 3/Label")),
    "GetChild 'nothing': " .. tostring(U.GetChild(list, "nothing")),
    "same parent 1 & 2: " .. tostring(U.IsTwoObjectsParentAreEqual(rows[1], rows[2])),
    "template active: " .. tostring(U.IsActive(template)),
  })
end

-- Texts and packed colours: the same orange written as a number and built with the bit module.
do
  local c = card(root, 1, 0, "Texts and packed colours")
  local hello = label("Hello", c, 0, 0, 564, 44, "", 30, GOLD)
  U.SetText(hello, "你好，界面 · Hello, facade")
  local built = bit.bor(bit.lshift(0xFF, 24), bit.lshift(0x80, 16), bit.lshift(0x00, 8), 0xFF)
  image("Orange literal", c, 0, 64, 170, 90, 0xFF8000FF)
  label("Literal caption", c, 0, 158, 170, 24, "0xFF8000FF", 17, DIM, MIDDLE_CENTER)
  image("Orange bit", c, 190, 64, 170, 90, built)
  label("Bit caption", c, 190, 158, 170, 24, "built with bit.bor", 17, DIM, MIDDLE_CENTER)
  local tinted = label("Tinted", c, 380, 64, 184, 90, "tinted text", 26, INK, MIDDLE_CENTER)
  U.SetTextColor(tinted, 0x60A5FAFF)
  local spaced = label("Spaced", c, 0, 200, 564, 90, "line spacing 1.4\nsecond line", 20, INK, UPPER_LEFT)
  U.SetSpaceFont(spaced, 1.4)
  lines(c, 0, 300, 564, {
    "bit.bor gives " .. built .. ": the same orange",
    "GetText: '" .. U.GetText(hello) .. "'",
    "GetText of an object without a label: '" .. U.GetText(c) .. "'",
  })
end

-- Images: colours three ways, a fade, a fill, and a group coloured and faded together.
do
  local c = card(root, 2, 0, "Images: colour, fade, fill, groups")
  local a = image("Floats", c, 0, 0, 120, 90, 0xFFFFFFFF)
  U.SetImageColor(a, 0.2, 0.6, 1, 1)
  label("Cap A", c, 0, 94, 120, 22, "r, g, b, a", 16, DIM, MIDDLE_CENTER)
  local b = image("Colour", c, 140, 0, 120, 90, 0xFFFFFFFF)
  U.SetImageColor(b:GetComponent("Image"), Color(0.9, 0.3, 0.5, 1))
  label("Cap B", c, 140, 94, 120, 22, "colour value", 16, DIM, MIDDLE_CENTER)
  image("Fade back", c, 280, 0, 120, 90, 0xFFFFFFFF)
  local f = image("Fade", c, 280, 0, 120, 90, 0x111111FF)
  U.SetImageFade(f, 0.35)
  label("Cap F", c, 280, 94, 120, 22, "fade 0.35", 16, DIM, MIDDLE_CENTER)
  image("Bar back", c, 0, 140, 400, 30, BACKDROP)
  local bar = image("Bar", c, 0, 140, 400, 30, 0x34D399FF)
  local bi = bar:GetComponent("Image")
  bi.type = 3       -- filled
  bi.fillMethod = 0 -- horizontal
  U.SetImageFillAmount(bar, 0.65)
  label("Cap bar", c, 0, 174, 400, 22, "fill amount 0.65", 16, DIM, MIDDLE_LEFT)
  local group = node("Group", c, 0, 220, 400, 90)
  for i = 1, 3 do image("Part " .. i, group, (i - 1) * 140, 0, 120, 90, 0xFFFFFFFF) end
  U.SetAllImageColor(group, 0xA78BFAFF)
  U.SetCanvasGroupAlpha(group, 0.5)
  label("Cap group", c, 0, 314, 564, 22, "SetAllImageColor + SetCanvasGroupAlpha(0.5)", 16, DIM, MIDDLE_LEFT)
end

-- Buttons and toggles: handlers bound, replaced and switched off.
do
  local c = card(root, 0, 1, "Buttons and toggles")
  local function button(name, x, y, text, packed)
    local go = image(name, c, x, y, 260, 70, packed)
    go:GetComponent("Image").raycastTarget = true
    E.AddComponent(go, typeof(Engine.Button))
    label("Label", go, 0, 0, 260, 70, text, 22, 0x10131BFF, MIDDLE_CENTER)
    return go
  end
  local taps = 0
  local tap = button("Tap", 0, 0, "tap me", 0x60A5FAFF)
  U.OnBtnClick(tap, function() U.SetChildText(tap, "Label", "replaced, never shown") end)
  U.OnBtnClick(tap, function()
    taps = taps + 1
    U.SetChildText(tap, "Label", "tapped " .. taps .. (taps == 1 and " time" or " times"))
  end)
  local off = button("Off", 290, 0, "switched off", 0xFBBF24FF)
  U.SetButtonInteractable(off, false)
  local check = image("Check", c, 0, 100, 70, 70, BACKDROP)
  check:GetComponent("Image").raycastTarget = true
  local mark = image("Mark", check, 15, 15, 40, 40, 0x34D399FF)
  local toggle = E.AddComponent(check, typeof(Engine.Toggle))
  toggle.graphic = mark:GetComponent("Image")
  toggle.isOn = true
  local state = label("Toggle state", c, 90, 100, 474, 70, "toggle: on", 22, INK)
  U.OnToggleClick(check, function(on) U.SetText(state, "toggle: " .. (on and "on" or "off")) end)
  lines(c, 0, 200, 564, {
    "tap me: its first handler was replaced by the second",
    "switched off: interactable = " .. tostring(U.GetButtonInteractable(off)),
    "tap me: interactable = " .. tostring(U.GetButtonInteractable(tap)),
  })
end

-- Hit tests: the mouse is the first touch; the labels follow it every frame.
do
  local c = card(root, 1, 1, "Hit tests with the mouse as touch")
  local target = image("Target", c, 0, 0, 260, 160, 0x3B82F6FF)
  target:GetComponent("Image").raycastTarget = true
  label("Target label", target, 0, 0, 260, 160, "Target", 26, INK, MIDDLE_CENTER)
  local over = label("Over", c, 280, 0, 284, 30, "", 19, INK)
  local first = label("First", c, 280, 40, 284, 30, "", 19, INK)
  local touch = label("Touch", c, 280, 80, 284, 30, "", 19, INK)
  local rect = U.GetSpaceRect(canvas, target.transform, nil)
  lines(c, 0, 190, 564, {
    string.format("screen rectangle: %.0f, %.0f, %.0f × %.0f", rect.x, rect.y, rect.width, rect.height),
    "left and bottom edges inside: " .. tostring(U.RectContainsScreenPoint(Vector3(rect.x, rect.y, 0), canvas, target.transform, nil)),
    "right edge outside: " .. tostring(not U.RectContainsScreenPoint(Vector3(rect.x + rect.width, rect.y, 0), canvas, target.transform, nil)),
  })
  E.GetLuaBehaviour(c, true)
  U.InvokePerFrame(c, function()
    U.SetText(over, "mouse over Target: " .. tostring(U.IsClickInUI(target.transform, canvas)))
    U.SetText(first, "held on Target: " .. tostring(U.CheckFirstTouchObjByName("Target")))
    local x, y = CU.GetTouchXY(0, 0)
    U.SetText(touch, string.format("touch: %.0f, %.0f", x, y))
    return 1
  end)
end

-- The device utilities.
do
  local c = card(root, 2, 1, "Device utilities (CUtil)")
  local w, h = CU.GetScreenXY(0, 0)
  local dx, dy = CU.GetRealToDesPos(w, h)
  lines(c, 0, 0, 564, {
    string.format("screen %d × %d, aspect %.3f (design %.3f)", w, h, CU.aspectRatio, CU.aspectRatioDesign),
    string.format("design size %d × %d", CU.designWidth, CU.designHeight),
    string.format("screen corner in design units: %.0f, %.0f", dx, dy),
    "network state: " .. CU.NetState .. " (2: a local network)",
    "IPv4: " .. (CU.GetIpv4() ~= "" and CU.GetIpv4() or "none"),
    "seconds since 1970: " .. string.format("%d", CU.currentTimeMillis),
    string.format("CompareStr('kestrel', 'kestral') = %.3f", CU.CompareStr("kestrel", "kestral")),
    "GetABName('hall/lobby') = " .. CU.GetABName("hall/lobby"),
    "Rich = " .. CU.Rich("gold", "FFD700"),
  }, 19)
end

return root
