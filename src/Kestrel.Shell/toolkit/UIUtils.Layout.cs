using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

// Placing, sizing and turning things: positions, scales and rotations (object and component overloads
// act on the object's transform), rect transforms, and the layout around content-size fitters and
// canvases. A missing target does nothing (getters hand back the numbers they were given) unless the
// operation is one that raises.
public sealed partial class UIUtils
{
    static Transform? TransformOf(SceneObject? o) => EngineObject.IsAlive(o) ? o.transform : null;
    static Transform? TransformOf(Component? c) => EngineObject.IsAlive(c) ? c.transform : null;
    static bool LiveRect(RectTransform? rt) => EngineObject.IsAlive(rt);

    static T Required<T>(T? value, string operation, string what) where T : EngineObject =>
        EngineObject.IsAlive(value) ? value : throw new ArgumentException($"UIUtils.{operation}: the {what} is missing (nil or destroyed)");

    // ---- positions, scales and rotations ----

    public static void GetLocalPos(Component? c, ref float x, ref float y, ref float z) => Out(TransformOf(c)?.localPosition, ref x, ref y, ref z);
    public static void GetLocalPos(SceneObject? o, ref float x, ref float y, ref float z) => Out(TransformOf(o)?.localPosition, ref x, ref y, ref z);

    public static void SetLocalPos(SceneObject? o, float x, float y, float z) { if (TransformOf(o) is { } t) t.localPosition = new(x, y, z); }
    public static void SetLocalPos(Component? c, float x, float y, float z) { if (TransformOf(c) is { } t) t.localPosition = new(x, y, z); }

    public static void SetLocalPosX(SceneObject? o, float v) => LocalAxis(TransformOf(o), 0, v);
    public static void SetLocalPosX(Component? c, float v) => LocalAxis(TransformOf(c), 0, v);
    public static void SetLocalPosY(SceneObject? o, float v) => LocalAxis(TransformOf(o), 1, v);
    public static void SetLocalPosY(Component? c, float v) => LocalAxis(TransformOf(c), 1, v);

    /// <summary>The world position; (0, 0, 0) for a missing target.</summary>
    public static void GetPosition(SceneObject? o, ref float x, ref float y, ref float z) => Out(TransformOf(o)?.position ?? Vector3.Zero, ref x, ref y, ref z);
    public static void GetPosition(Component? c, ref float x, ref float y, ref float z) => Out(TransformOf(c)?.position ?? Vector3.Zero, ref x, ref y, ref z);

    public static void SetPosition(SceneObject? o, float x, float y, float z) { if (TransformOf(o) is { } t) t.position = new(x, y, z); }
    public static void SetPosition(Component? c, float x, float y, float z) { if (TransformOf(c) is { } t) t.position = new(x, y, z); }

    /// <summary>The same with whole numbers; raises on a missing component.</summary>
    public static void SetPosition(Component? c, int x, int y, int z) => Required(c, "SetPosition", "component").transform.position = new(x, y, z);

    public static void SetPositionX(SceneObject? o, float v) => WorldAxis(TransformOf(o), 0, v);
    public static void SetPositionX(Component? c, float v) => WorldAxis(TransformOf(c), 0, v);
    public static void SetPositionY(SceneObject? o, float v) => WorldAxis(TransformOf(o), 1, v);
    public static void SetPositionY(Component? c, float v) => WorldAxis(TransformOf(c), 1, v);

    public static void SetWorldPos(Transform? t, float x, float y, float z) { if (TransformOf(t) is { } tr) tr.position = new(x, y, z); }

    public static void SetLocalScale(SceneObject? o, float x, float y, float z) { if (TransformOf(o) is { } t) t.localScale = new(x, y, z); }
    public static void SetLocalScale(Component? c, float x, float y, float z) { if (TransformOf(c) is { } t) t.localScale = new(x, y, z); }

    public static void SetLocalRotation(Transform? t, float x, float y, float z) { if (TransformOf(t) is { } tr) tr.localRotation = EulerMath.FromEuler(new(x, y, z)); }

    public static void GetLocalRotation(Transform? t, ref float x, ref float y, ref float z) => Out(TransformOf(t)?.localEulerAngles, ref x, ref y, ref z);

    public static void SetRotation(Transform? t, float x, float y, float z) { if (TransformOf(t) is { } tr) tr.rotation = EulerMath.FromEuler(new(x, y, z)); }

    public static void SetLocalEulerAngles(Transform? t, float x, float y, float z) { if (TransformOf(t) is { } tr) tr.localEulerAngles = new(x, y, z); }

    public static void SetEulerAngles(Transform? t, float x, float y, float z) { if (TransformOf(t) is { } tr) tr.eulerAngles = new(x, y, z); }

    /// <summary>Adds the angle to the world z angle, keeping x and y.</summary>
    public static void PlusEulerAngles(RectTransform? rt, float angle)
    {
        if (!LiveRect(rt)) return;
        var e = rt!.eulerAngles;
        rt.eulerAngles = new Vector3(e.X, e.Y, e.Z + angle);
    }

    /// <summary>The object's local z axis in world space.</summary>
    public static void GetTransformFoward(SceneObject? o, ref float x, ref float y, ref float z) => Out(TransformOf(o)?.forward, ref x, ref y, ref z);

    static void Out(Vector3? v, ref float x, ref float y, ref float z)
    {
        if (v is not { } p) return;
        x = p.X; y = p.Y; z = p.Z;
    }

    static void LocalAxis(Transform? t, int axis, float v)
    {
        if (t is null) return;
        var p = t.localPosition;
        if (axis == 0) p.X = v; else p.Y = v;
        t.localPosition = p;
    }

    static void WorldAxis(Transform? t, int axis, float v)
    {
        if (t is null) return;
        var p = t.position;
        if (axis == 0) p.X = v; else p.Y = v;
        t.position = p;
    }

    // ---- rect transforms ----

    public static float GetAnchoredPositionX(RectTransform? rt) => LiveRect(rt) ? rt!.anchoredPosition.X : 0;
    public static float GetAnchoredPositionY(RectTransform? rt) => LiveRect(rt) ? rt!.anchoredPosition.Y : 0;

    public static void SetAnchoredPositionX(RectTransform? rt, float v) { if (LiveRect(rt)) rt!.anchoredPosition = rt.anchoredPosition with { X = v }; }
    public static void SetAnchoredPositionY(RectTransform? rt, float v) { if (LiveRect(rt)) rt!.anchoredPosition = rt.anchoredPosition with { Y = v }; }
    public static void SetAnchoredPosition(RectTransform? rt, float x, float y) { if (LiveRect(rt)) rt!.anchoredPosition = new(x, y); }
    public static void SetAnchoredPosition3D(RectTransform? rt, float x, float y, float z) { if (LiveRect(rt)) rt!.anchoredPosition3D = new(x, y, z); }
    public static void SetAnchoredPosition3DZ(RectTransform? rt, float z) { if (LiveRect(rt)) rt!.anchoredPosition3D = rt.anchoredPosition3D with { Z = z }; }
    public static float GetAnchoredPosition3DZ(RectTransform? rt) => LiveRect(rt) ? rt!.anchoredPosition3D.Z : 0;

    public static void SetRectAnchorMin(RectTransform? rt, float x, float y) { if (LiveRect(rt)) rt!.anchorMin = new(x, y); }
    public static void SetRectAnchorMax(RectTransform? rt, float x, float y) { if (LiveRect(rt)) rt!.anchorMax = new(x, y); }

    /// <summary>The laid-out width of the transform's rectangle; 0 when missing; raises without a rect transform.</summary>
    public static float GetRectWidth(Transform? t) => TransformOf(t) is { } tr ? RectOf(tr, "GetRectWidth").rect.width : 0;

    public static float GetRectHeigh(Transform? t) => TransformOf(t) is { } tr ? RectOf(tr, "GetRectHeigh").rect.height : 0;

    public static void GetRect(Transform? t, ref float w, ref float h)
    {
        if (TransformOf(t) is not { } tr) return;
        var r = RectOf(tr, "GetRect").rect;
        w = r.width;
        h = r.height;
    }

    static RectTransform RectOf(Transform t, string operation) =>
        t as RectTransform ?? throw new ArgumentException($"UIUtils.{operation}: '{t.name}' has no rect transform");

    public static void SetRectWidth(RectTransform? rt, float v) { if (LiveRect(rt)) rt!.sizeDelta = rt.sizeDelta with { X = v }; }
    public static void SetRectHeigh(RectTransform? rt, float v) { if (LiveRect(rt)) rt!.sizeDelta = rt.sizeDelta with { Y = v }; }
    public static void SetRect(RectTransform? rt, float w, float h) { if (LiveRect(rt)) rt!.sizeDelta = new(w, h); }

    public static void SetPivot(SceneObject? o, float x, float y) => RectOf(Required(o, "SetPivot", "object").transform, "SetPivot").pivot = new(x, y);
    public static void SetPivot(Component? c, float x, float y) => RectOf(Required(c, "SetPivot", "component").transform, "SetPivot").pivot = new(x, y);

    /// <summary>Sizes along the axis (1 vertical, any other value horizontal) keeping the anchors; raises on a missing object.</summary>
    public static void SetSizeWithCurrentAnchors(SceneObject? o, float size, int axis)
    {
        if (Required(o, "SetSizeWithCurrentAnchors", "object").transform is not RectTransform rt) return;
        rt.SetSizeWithCurrentAnchors(axis == 1 ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, size);
    }

    // ---- coordinate conversions (through the main camera) ----

    static Camera MainCamera(string operation) =>
        Camera.main ?? throw new InvalidOperationException($"UIUtils.{operation}: there is no main camera (tag a camera \"MainCamera\")");

    /// <summary>The main camera's projection of the point: x, y in pixels, z the distance in front of the camera.</summary>
    public static Vector3 worldToScreenPos(Vector3 world) => MainCamera("worldToScreenPos").WorldToScreenPoint(world);

    /// <summary>The screen point in the local space of the transform's rectangle, seen through the main camera; (0, 0) when it cannot be converted.</summary>
    public static Vector2 ScreenPosToVuiPos(Transform? t, Vector2 screen)
    {
        var cam = MainCamera("ScreenPosToVuiPos");
        var local = Vector2.Zero;
        if (TransformOf(t) is RectTransform rt && !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out local)) local = Vector2.Zero;
        return local;
    }

    /// <summary>A world point projected to the screen, then into the UI transform's local space.</summary>
    public static Vector2 World3D2VuiLocalPos(Vector3 world, Transform? ui)
    {
        var cam = MainCamera("World3D2VuiLocalPos");
        var screen = cam.WorldToScreenPoint(world);
        var local = Vector2.Zero;
        if (TransformOf(ui) is RectTransform rt && !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(screen.X, screen.Y), cam, out local)) local = Vector2.Zero;
        return local;
    }

    /// <summary>The world point behind a UI element's world position, at the main camera's depth distance from it.</summary>
    public static Vector3 VuiPos2World3D(Vector3 uiWorld)
    {
        var cam = MainCamera("VuiPos2World3D");
        var s = RectTransformUtility.WorldToScreenPoint(cam, uiWorld);
        float d = MathF.Abs(cam.transform.position.Z - uiWorld.Z);
        return cam.ScreenToWorldPoint(new Vector3(s.X, s.Y, d));
    }

    /// <summary>
    /// Where the transform stands relative to the origin: the plain difference of world positions with
    /// the world flag, else the transform's position in the origin's local space.
    /// </summary>
    public static Vector3 GetRelativePosition(Transform? origin, Transform? t, bool world)
    {
        var o = Required(origin, "GetRelativePosition", "origin transform");
        var target = Required(t, "GetRelativePosition", "transform");
        return world ? target.position - o.position : o.InverseTransformPoint(target.position);
    }

    // ---- layout and canvases ----

    /// <summary>The size the object's fitter gives it after an immediate layout rebuild.</summary>
    public static Vector2 GetPreferredSize(SceneObject? o)
    {
        var rt = RectOf(Required(o, "GetPreferredSize", "object").transform, "GetPreferredSize");
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        return new Vector2(HandleSelfFittingAlongAxis(0, o), HandleSelfFittingAlongAxis(1, o));
    }

    public static Vector2 GetPreferredSize(Transform? t) => GetPreferredSize(Required(t, "GetPreferredSize", "transform").sceneObject);

    /// <summary>The minimum size along the axis when the fitter asks for it there, else the preferred size.</summary>
    public static float HandleSelfFittingAlongAxis(int axis, SceneObject? o)
    {
        var fitter = Fitter(o, "HandleSelfFittingAlongAxis");
        var rt = RectOf(fitter.transform, "HandleSelfFittingAlongAxis");
        int a = axis == 0 ? 0 : 1;
        var mode = a == 0 ? fitter.horizontalFit : fitter.verticalFit;
        return mode == ContentSizeFitter.FitMode.MinSize ? LayoutUtility.GetMinSize(rt, a) : LayoutUtility.GetPreferredSize(rt, a);
    }

    static ContentSizeFitter Fitter(SceneObject? o, string operation) =>
        Required(o, operation, "object").GetComponent<ContentSizeFitter>()
        ?? throw new ArgumentException($"UIUtils.{operation}: '{o!.name}' has no content-size fitter");

    static ContentSizeFitter.FitMode FitMode(int mode, string operation) =>
        Enum.IsDefined((ContentSizeFitter.FitMode)mode) ? (ContentSizeFitter.FitMode)mode
            : throw new ArgumentException($"UIUtils.{operation}: fit mode {mode} is not 0 (unconstrained), 1 (minimum) or 2 (preferred)");

    public static void SetContentSizeFitterHorizontalFit(SceneObject? o, int mode) =>
        Fitter(o, "SetContentSizeFitterHorizontalFit").horizontalFit = FitMode(mode, "SetContentSizeFitterHorizontalFit");

    public static void SetContentSizeFitterVerticalFit(SceneObject? o, int mode) =>
        Fitter(o, "SetContentSizeFitterVerticalFit").verticalFit = FitMode(mode, "SetContentSizeFitterVerticalFit");

    public static int GetContentSizeFitterHorizontalFit(SceneObject? o) => (int)Fitter(o, "GetContentSizeFitterHorizontalFit").horizontalFit;

    public static int GetContentSizeFitterVerticalFit(SceneObject? o) => (int)Fitter(o, "GetContentSizeFitterVerticalFit").verticalFit;

    public static void SetContentSizeFitterFit(SceneObject? o, int horizontal, int vertical)
    {
        if (!EngineObject.IsAlive(o)) return;
        var f = Fitter(o, "SetContentSizeFitterFit");
        f.horizontalFit = FitMode(horizontal, "SetContentSizeFitterFit");
        f.verticalFit = FitMode(vertical, "SetContentSizeFitterFit");
    }

    /// <summary>Enables the fitter exactly when the state is 1.</summary>
    public static void SetContentSizeFitterEnable(SceneObject? o, int state)
    {
        if (EngineObject.IsAlive(o) && o.GetComponent<ContentSizeFitter>() is { } f) f.enabled = state == 1;
    }

    /// <summary>Lays the fitter's horizontal axis out, then its vertical axis, at once.</summary>
    public static void RefreshContentSizeFitterFit(SceneObject? o)
    {
        if (!EngineObject.IsAlive(o) || o.GetComponent<ContentSizeFitter>() is not { } f) return;
        f.SetLayoutHorizontal();
        f.SetLayoutVertical();
    }

    /// <summary>The canvas scaler's match weight (0 width, 1 height).</summary>
    public static void SetMatchWidthOrHeight(SceneObject? o, float value)
    {
        if (EngineObject.IsAlive(o) && o.GetComponent<CanvasScaler>() is { } s) s.matchWidthOrHeight = value;
    }

    /// <summary>The canvas sees through the camera on the camera object; raises on a missing camera object.</summary>
    public static void SetCanvasCamera(SceneObject? o, SceneObject? cameraObject)
    {
        if (!EngineObject.IsAlive(o)) return;
        var cam = Required(cameraObject, "SetCanvasCamera", "camera object").GetComponent<Camera>();
        if (o.GetComponent<Canvas>() is { } canvas && cam is not null) canvas.worldCamera = cam;
    }
}
