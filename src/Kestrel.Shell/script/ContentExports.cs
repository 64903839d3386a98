using Kestrel.Lua;

// What the demo content's scripts use beyond the script host's own list: the loading screen they
// finish, the canvases' fit to the screen's shape, the UI elements of their panels, the tweens that
// animate them, cloning a template row of a panel, the demo player's stored coins, and quitting.
[assembly: LuaExport(
    typeof(Kestrel.Loading),
    typeof(Kestrel.WindowManager),
    typeof(Kestrel.Engine.RectTransform),
    typeof(Kestrel.Engine.Graphic),
    typeof(Kestrel.Engine.Image),
    typeof(Kestrel.Engine.Text),
    typeof(Kestrel.Engine.Selectable),
    typeof(Kestrel.Engine.Button),
    typeof(Kestrel.Engine.CanvasGroup),
    typeof(Kestrel.Engine.Sprite),
    typeof(Kestrel.Engine.Templates),
    typeof(Kestrel.Engine.Application),
    typeof(Kestrel.Engine.StoredPreferences),
    typeof(Kestrel.Engine.Tween),
    typeof(Kestrel.Engine.Ease),
    typeof(Kestrel.Engine.LoopType),
    typeof(Kestrel.Engine.TransformTweens),
    typeof(Kestrel.Engine.UITweens))]
