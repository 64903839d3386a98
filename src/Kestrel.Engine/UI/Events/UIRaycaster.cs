using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Finds the graphics of its canvas under a screen point: raycast targets whose rectangle holds the
/// point and that no mask, shaped hit area or canvas group above rules out. Nested canvases are searched
/// by their own raycasters. Objects with physics colliders in front can block the UI when asked.
/// </summary>
public class UIRaycaster : Component
{
    /// <summary>What else can be in front of UI: nothing, or objects with 3-D colliders.</summary>
    public enum BlockingObjects { None = 0, ThreeD = 1 }

    internal static readonly List<UIRaycaster> s_enabled = new();
    readonly List<(Graphic g, int order)> m_Hits = new();

    /// <summary>Graphics turned away from the viewer are not hit.</summary>
    public bool ignoreReversedGraphics { get; set; } = true;
    /// <summary>Which physics objects in front of a world or camera canvas stop its UI from being hit.</summary>
    public BlockingObjects blockingObjects { get; set; } = BlockingObjects.None;

    public Canvas? canvas => sceneObject.GetComponent<Canvas>();

    /// <summary>The camera the canvas is seen through; null for overlay canvases.</summary>
    public Camera? eventCamera
    {
        get
        {
            var c = canvas;
            if (c is null) return null;
            var root = c.rootCanvas;
            return root.renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.renderCamera,
                _ => EngineObject.IsAlive(root.worldCamera) ? root.worldCamera : Camera.main,
            };
        }
    }

    protected internal override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Adds this canvas's hits at the pointer's position to the results (unsorted).</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        var cam = eventCamera;
        var pos = eventData.position;
        if (cam is not null && !cam.pixelRect.Contains(pos)) return;
        float blockDistance = float.MaxValue;
        if (cam is not null && blockingObjects == BlockingObjects.ThreeD &&
            Physics.Raycast(cam.ScreenPointToRay(new Vector3(pos, 0)), out var hit, cam.farClipPlane))
            blockDistance = hit.distance;

        m_Hits.Clear();
        int order = 0;
        Collect(c.transform, c, pos, cam, ref order);
        int sorting = c.effectiveSortingOrder;
        foreach (var (g, o) in m_Hits)
        {
            float distance = 0;
            var world = Vector3.Zero;
            if (RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform, pos, cam, out var wp)) world = wp;
            if (cam is not null)
            {
                distance = Vector3.Dot(world - cam.transform.position, cam.transform.forward);
                if (distance < 0 || distance > blockDistance) continue;
            }
            results.Add(new RaycastResult
            {
                sceneObject = g.sceneObject, module = this, distance = distance, depth = o,
                sortingOrder = sorting, worldPosition = world, screenPosition = pos,
            });
        }
    }

    void Collect(Transform t, Canvas own, Vector2 pos, Camera? cam, ref int order)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        foreach (var comp in so.Components)
        {
            if (comp is Canvas nested && !ReferenceEquals(nested, own) && nested.isActiveAndEnabled) return;
        }
        foreach (var comp in so.Components)
        {
            if (comp is not Graphic g || !g.isActiveAndEnabled) continue;
            int o = order++;
            if (!g.raycastTarget) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pos, cam)) continue;
            if (ignoreReversedGraphics)
            {
                var forward = Vector3.Transform(Vector3.UnitZ, g.transform.rotation);
                var view = cam is not null ? cam.transform.forward : Vector3.UnitZ;
                if (Vector3.Dot(forward, view) <= 0) continue;
            }
            if (!g.Raycast(pos, cam)) continue;
            m_Hits.Add((g, o));
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), own, pos, cam, ref order);
    }
}
