using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The root of a piece of UI. A root canvas in a screen-space mode covers the screen: its rectangle is the
/// screen size divided by <see cref="scaleFactor"/>, and its world space is screen pixels (origin bottom
/// left). Overlay canvases draw above every camera; camera canvases draw in their camera's turn; world
/// canvases are placed like any object and drawn by the cameras that see their layer. Canvases are drawn
/// in order of <see cref="sortingOrder"/>; a nested canvas draws inside its parent's order unless it
/// overrides sorting.
/// </summary>
public class Canvas : Component
{
    internal static readonly List<Canvas> s_enabled = new();

    RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    int m_SortingOrder;
    bool m_OverrideSorting;
    float m_ScaleFactor = 1f;
    Vector2 m_AppliedScreen;
    float m_AppliedScale;
    int m_AppliedKey;

    public RenderMode renderMode { get => m_RenderMode; set { m_RenderMode = value; m_AppliedScale = 0; } }

    /// <summary>The camera of a screen-space camera canvas, and the one world canvases are raycast with.</summary>
    public Camera? worldCamera { get => m_WorldCamera; set { m_WorldCamera = value; m_AppliedScale = 0; } }
    Camera? m_WorldCamera;

    /// <summary>How far in front of its camera a screen-space camera canvas stands.</summary>
    public float planeDistance { get; set; } = 100f;

    public int sortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }

    /// <summary>A nested canvas with its own sorting order instead of its parent's.</summary>
    public bool overrideSorting { get => m_OverrideSorting; set { m_OverrideSorting = value; UIHierarchy.Changed(); } }

    /// <summary>Screen pixels per canvas unit of a root screen-space canvas (set by its canvas scaler).</summary>
    public float scaleFactor { get => m_ScaleFactor; set { if (value > 0) m_ScaleFactor = value; } }

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The order this canvas was drawn in during the last frame (higher is in front).</summary>
    public int renderOrder { get; internal set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The camera that draws this canvas; null for overlay canvases.</summary>
    public Camera? renderCamera
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode == RenderMode.ScreenSpaceOverlay ? null : EngineObject.IsAlive(root.worldCamera) ? root.worldCamera : null;
        }
    }

    /// <summary>Whether this canvas draws in a turn of its own (a root canvas, or one that overrides sorting).</summary>
    internal bool isSortingCanvas => m_OverrideSorting || isRootCanvas;

    /// <summary>The sorting order in effect: its own for sorting canvases, else the parent's.</summary>
    internal int effectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.m_OverrideSorting)
            {
                var p = c.FindParentCanvas();
                if (p is null) break;
                c = p;
            }
            return c.m_SortingOrder;
        }
    }

    /// <summary>The screen rectangle of a screen-space root canvas, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    internal Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    protected internal override void Awake()
    {
        if (transform is not RectTransform) sceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        UISystem.Ensure();
        UIHierarchy.Changed();
        m_AppliedScale = 0;
        UpdateRootGeometry();
    }

    protected internal override void OnDisable()
    {
        s_enabled.Remove(this);
        UIHierarchy.Changed();
    }

    /// <summary>
    /// Sizes a screen-space root canvas to the screen (and its scaler's factor). An overlay canvas's world
    /// space is screen pixels; a camera canvas stands <see cref="planeDistance"/> in front of its camera,
    /// scaled to fill the camera's view.
    /// </summary>
    internal void UpdateRootGeometry()
    {
        if (m_RenderMode == RenderMode.WorldSpace || !isRootCanvas) return;
        var scaler = sceneObject.GetComponent<CanvasScaler>();
        var screen = new Vector2(Screen.width, Screen.height);
        if (scaler is not null && scaler.isActiveAndEnabled) m_ScaleFactor = scaler.ComputeScaleFactor(screen);
        var cam = m_RenderMode == RenderMode.ScreenSpaceCamera && IsAlive(worldCamera) ? worldCamera : null;
        var key = HashCode.Combine(screen, m_ScaleFactor, cam?.InstanceId ?? 0, cam?.transform.version ?? 0,
            cam is null ? 0 : HashCode.Combine(cam.orthographic, cam.orthographicSize, cam.fieldOfView, planeDistance, cam.pixelHeight));
        if (screen == m_AppliedScreen && m_ScaleFactor == m_AppliedScale && key == m_AppliedKey) return;
        m_AppliedScreen = screen;
        m_AppliedScale = m_ScaleFactor;
        m_AppliedKey = key;
        var rt = rectTransform;
        float s = m_ScaleFactor;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = screen / s;
        Vector3 worldPos;
        Quaternion worldRot;
        float worldScale;
        if (cam is null)
        {
            worldPos = new Vector3(screen.X / 2, screen.Y / 2, 0);
            worldRot = Quaternion.Identity;
            worldScale = s;
        }
        else
        {
            float pixelHeight = cam.pixelHeight > 0 ? cam.pixelHeight : screen.Y;
            float unitsPerPixel = cam.orthographic
                ? 2 * cam.orthographicSize / pixelHeight
                : 2 * planeDistance * float.Tan(cam.fieldOfView * float.Pi / 360f) / pixelHeight;
            worldPos = cam.transform.position + cam.transform.forward * planeDistance;
            worldRot = cam.transform.rotation;
            worldScale = s * unitsPerPixel;
        }
        rt.rotation = worldRot;
        rt.position = worldPos;
        var ps = rt.parent?.lossyScale ?? Vector3.One;
        rt.localScale = new Vector3(worldScale / (ps.X == 0 ? 1 : ps.X), worldScale / (ps.Y == 0 ? 1 : ps.Y), 1);
    }

    /// <summary>Runs the pending layout now, so that rectangles and sizes read afterwards are current.</summary>
    public static void ForceUpdateCanvases() => UISystem.UpdateCanvasesAndLayout();
}
