using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Turns one sorting canvas into a draw list: walks its objects in hierarchy order (skipping nested
/// canvases that sort themselves), applies canvas-group alpha, clips by rectangle masks (scissor) and
/// stencil masks (nested by stencil value), culls what a clip hides, and merges consecutive graphics that
/// share texture, material and clip state into one draw call.
/// </summary>
internal sealed class CanvasBatcher
{
    readonly Vector3[] m_Corners = new Vector3[4];
    DrawList m_List = null!;
    Matrix4x4 m_ViewProjection;
    Rect m_Viewport;
    float m_RasterScale;
    bool m_PixelSpace;
    int m_Depth;

    /// <summary>Fills the list for a canvas seen through a view-projection into a viewport of target pixels.</summary>
    public void Build(Canvas canvas, DrawList list, Matrix4x4 viewProjection, Rect viewport, ref int depthCounter)
    {
        list.Clear();
        list.canvas = canvas;
        list.viewProjection = viewProjection;
        m_List = list;
        m_ViewProjection = viewProjection;
        m_Viewport = viewport;
        m_RasterScale = canvas.rootCanvas.scaleFactor;
        // Overlay canvases are in pixels already: bounds can be culled against clip rectangles directly.
        m_PixelSpace = canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay || canvas.renderCamera is null && canvas.rootCanvas.renderMode != RenderMode.WorldSpace;
        m_Depth = depthCounter;
        Walk(canvas.transform, 1f, null, 0, isRoot: true);
        depthCounter = m_Depth;
    }

    void Walk(Transform t, float alpha, Rect? clip, int stencilDepth, bool isRoot)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask? rectMask = null;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case CanvasGroup group: alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha; break;
                case RectMask rm: rectMask = rm; break;
                case Mask m: mask = m; break;
                case Canvas cv when !isRoot && cv.overrideSorting: return;
            }
        }
        if (alpha <= 0) return;

        bool masking = mask is not null && graphic is not null;
        if (graphic is not null)
        {
            if (masking) Emit(graphic, alpha, clip, StencilMode.Write, stencilDepth, mask!.showMaskGraphic);
            else Emit(graphic, alpha, clip, stencilDepth == 0 ? StencilMode.None : StencilMode.Test, stencilDepth, true);
        }

        int childCount = t.childCount;
        if (childCount > 0)
        {
            var childClip = clip;
            if (rectMask is not null)
            {
                var r = ClipRectOf(rectMask);
                childClip = clip is { } outer ? Rect.Intersect(outer, r) : r;
            }
            int childDepth = masking ? stencilDepth + 1 : stencilDepth;
            for (int i = 0; i < childCount; i++) Walk(t.GetChild(i), alpha, childClip, childDepth, false);
        }
        if (masking) Emit(graphic!, alpha, clip, StencilMode.Erase, stencilDepth + 1, false);
    }

    void Emit(Graphic g, float alpha, Rect? clip, StencilMode stencil, int stencilRef, bool colorWrite)
    {
        if (g is Text text) text.UseRasterScale(m_RasterScale);
        g.UpdateMesh();
        g.UpdateWorld(alpha);
        if (!g.maskable && stencil is StencilMode.None or StencilMode.Test)
        {
            clip = null;
            stencil = StencilMode.None;
            stencilRef = 0;
        }
        if (g.m_IndexCount == 0) return;
        if (clip is { } c && m_PixelSpace && !g.m_WorldBounds.Overlaps(c)) return;
        if (stencil == StencilMode.None) stencilRef = 0;
        g.depth = m_Depth++;
        m_List.Add(g, clip, stencil, stencilRef, colorWrite);
    }

    /// <summary>A rectangle mask's clip rectangle in target pixels (the bounds of its projected corners).</summary>
    Rect ClipRectOf(RectMask m)
    {
        var r = m.clipRect;
        m_Corners[0] = new Vector3(r.xMin, r.yMin, 0);
        m_Corners[1] = new Vector3(r.xMin, r.yMax, 0);
        m_Corners[2] = new Vector3(r.xMax, r.yMax, 0);
        m_Corners[3] = new Vector3(r.xMax, r.yMin, 0);
        var world = m.transform.localToWorldMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in m_Corners)
        {
            var w = Vector3.Transform(p, world);
            Vector2 px;
            if (m_PixelSpace) px = new Vector2(w.X, w.Y);
            else
            {
                var clipPos = Vector4.Transform(new Vector4(w, 1), m_ViewProjection);
                float iw = clipPos.W == 0 ? 0 : 1 / clipPos.W;
                px = new Vector2(m_Viewport.x + (clipPos.X * iw * 0.5f + 0.5f) * m_Viewport.width, m_Viewport.y + (clipPos.Y * iw * 0.5f + 0.5f) * m_Viewport.height);
            }
            minX = float.Min(minX, px.X); maxX = float.Max(maxX, px.X);
            minY = float.Min(minY, px.Y); maxY = float.Max(maxY, px.Y);
        }
        return Rect.MinMax(minX, minY, maxX, maxY);
    }
}
