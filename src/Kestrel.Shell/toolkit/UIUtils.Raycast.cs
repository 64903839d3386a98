using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

// Raycast targets, masks, and whether the pointer is over a rectangle or an object.
public sealed partial class UIUtils
{
    /// <summary>
    /// Whether a graphic catches pointer raycasts: kind 1 the image, 2 the text label, any other the
    /// rich-text mesh label. The chosen graphic missing is an error; a missing object does nothing.
    /// </summary>
    public static void SetRaycast(SceneObject? obj, bool flag, int kind)
    {
        if (!Alive(obj)) return;
        Graphic? g = kind switch { 1 => obj.GetComponent<Image>(), 2 => obj.GetComponent<Text>(), _ => null };
        Need(g, nameof(SetRaycast), kind switch { 1 => "image", 2 => "text label", _ => "rich-text mesh label" } + $" of '{obj.name}'").raycastTarget = flag;
    }

    public static void SetRaycast(Component? component, bool flag, int kind)
    {
        if (Alive(component)) SetRaycast(component.sceneObject, flag, kind);
    }

    /// <summary>As above with the arguments the other way round: kind 1 the image, any other the text label.</summary>
    public static void SetRaycast(SceneObject? obj, int kind, bool flag)
    {
        if (!Alive(obj)) return;
        Graphic? g = kind == 1 ? obj.GetComponent<Image>() : obj.GetComponent<Text>();
        Need(g, nameof(SetRaycast), (kind == 1 ? "image" : "text label") + $" of '{obj.name}'").raycastTarget = flag;
    }

    /// <summary>Switches the object's stencil mask on or off; logs when the object or the mask is missing.</summary>
    public static void SetMaskEnabled(SceneObject? obj, bool enabled) => SetMask<Mask>(obj, enabled);

    /// <summary>Switches the object's rectangle mask on or off; logs like <see cref="SetMaskEnabled"/>.</summary>
    public static void SetRectMask2DEnabled(SceneObject? obj, bool enabled) => SetMask<RectMask>(obj, enabled);

    static void SetMask<T>(SceneObject? obj, bool enabled) where T : Component
    {
        if (!Alive(obj)) { GameDebugger.LogError("UIUtils.SetMaskEnabled：obj is null."); return; }
        var mask = obj.GetComponent<T>();
        if (mask is null) { GameDebugger.LogError("UIUtils.SetMaskEnabled：no find Mask Component."); return; }
        mask.enabled = enabled;
    }

    /// <summary>
    /// Whether the mouse is over the rectangle of the transform, on the given canvas, else the transform's
    /// own, else that of "UINode"; false (logged) when no canvas is found.
    /// </summary>
    public static bool IsClickInUI(Transform? t, Canvas? canvas)
    {
        if (!Alive(t)) return false;
        if (!Alive(canvas)) canvas = t.sceneObject.GetComponent<Canvas>();
        if (!Alive(canvas))
        {
            var uiNode = SceneObject.Find("UINode");
            if (uiNode is null)
            {
                Log.Error("未找到canvas");
                Log.Warning("UIUtils.IsClickInUI: there is no \"UINode\" object to take the canvas from; give the canvas");
                return false;
            }
            canvas = uiNode.GetComponent<Canvas>();
        }
        if (!Alive(canvas)) { Log.Error("未找到canvas"); return false; }
        if (t is not RectTransform rect) return false;
        return RectContainsScreenPoint(Input.mousePosition, canvas, rect, Camera.main);
    }

    /// <summary>
    /// Whether the screen point lies in the rectangle: in overlay mode in its screen rectangle, with the
    /// right and top edges outside; otherwise as the camera sees it.
    /// </summary>
    public static bool RectContainsScreenPoint(Vector3 point, Canvas? canvas, RectTransform? rect, Camera? camera)
    {
        if (!Alive(rect)) return false;
        if (!Alive(canvas) || canvas.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay)
            return RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(point.X, point.Y), Alive(camera) ? camera : null);
        var r = GetSpaceRect(canvas, rect, camera);
        return point.X >= r.x && point.X < r.x + r.width && point.Y >= r.y && point.Y < r.y + r.height;
    }

    /// <summary>The rectangle in screen space: its local rectangle scaled by its world scale, at its screen position.</summary>
    public static Rect GetSpaceRect(Canvas? canvas, RectTransform? rect, Camera? camera)
    {
        if (!Alive(rect)) return default;
        var r = rect.rect;
        var p = GetSpacePos(rect, canvas, camera);
        var s = rect.lossyScale;
        return new Rect(p.X + r.x * s.X, p.Y + r.y * s.Y, r.width * s.X, r.height * s.Y);
    }

    /// <summary>The rectangle's world position in overlay mode (which is screen space); else the camera's screen projection of it.</summary>
    public static Vector3 GetSpacePos(RectTransform? rect, Canvas? canvas, Camera? camera)
    {
        if (!Alive(rect)) return Vector3.Zero;
        if (Alive(canvas) && canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay) return rect.position;
        var cam = Alive(camera) ? camera : canvas?.renderCamera;
        return cam is null ? rect.position : cam.WorldToScreenPoint(rect.position);
    }

    /// <summary>Whether the front-most thing under the touch is an object of exactly that name (false when nothing is there).</summary>
    public static bool CheckFirstTouchObjByName(string? name)
    {
        var es = EventSystem.current;
        if (es is null) return false;
        var hits = es.RaycastAll(CUtil.touchPosition);
        return hits.Count > 0 && string.Equals(hits[0].sceneObject?.name, name, StringComparison.Ordinal);
    }
}
