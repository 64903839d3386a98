-- Small helpers for panels: finding children by path, setting texts and sprites, cloning a template row.
-- A path that is not there is logged once per call and answered with nil, so a changed template shows
-- up in the log instead of stopping the script.
local Log = require "Common/Log"
local EngineObject = Kestrel.Engine.EngineObject
local Templates = Kestrel.Engine.Templates

local UI = {}

-- True for an engine object that exists and has not been destroyed.
function UI.Alive(o)
  return o ~= nil and EngineObject.IsAlive(o)
end

-- The scene object at a "/"-separated path below root (a scene object or a transform).
function UI.Find(root, path)
  local t = root.transform:Find(path)
  if t == nil then
    Log.Error("ui", "%s has no child '%s'", root.name, path)
    return nil
  end
  return t.sceneObject
end

local function component(root, path, typeName)
  local go = UI.Find(root, path)
  if go == nil then return nil end
  local c = go:GetComponent(typeName)
  if c == nil then Log.Error("ui", "'%s' below %s has no %s", path, root.name, typeName) end
  return c
end

function UI.Text(root, path) return component(root, path, "Text") end
function UI.Image(root, path) return component(root, path, "Image") end
function UI.Group(root, path) return component(root, path, "CanvasGroup") end

function UI.SetText(root, path, text)
  local label = UI.Text(root, path)
  if label ~= nil then label.text = text end
  return label
end

-- Sets an image's sprite from an atlas of a loaded bundle ("hall/lobby", "lobby", "tile_sevens").
function UI.SetSprite(image, bundle, atlas, sprite)
  local res = Kestrel.LuaHelper.GetResManager()
  if res == nil or image == nil then return end
  res:LoadSpriteSync(image, bundle, atlas, sprite)
end

-- A copy of a (hidden) template row under its parent, shown and named.
function UI.Clone(template, name)
  local copy = Templates.Clone(template, template.transform.parent)
  copy.name = name
  copy:SetActive(true)
  return copy
end

return UI
