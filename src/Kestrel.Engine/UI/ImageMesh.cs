/*
 * Appends the vertices and triangles of sliced, tiled and partly filled images to a mesh that
 * Image.OnPopulateMesh has already cleared. Straight fills become one cut quad, while radial fills
 * are reduced to a centre, a start angle and a signed sweep for Wedge. Wedge takes its outline
 * points from RayToRect and their texture coordinates from Map. Nothing is kept between calls.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Mesh builders for the image types other than a plain quad.</summary>
internal static class ImageMesh
{
    /// <summary>Nine quads: the corners keep their size, edges stretch one way, the middle both.</summary>
    public static void Sliced(UIMesh mesh, Rect r, Sprite s, Vector4 border, Color32 c, bool fillCenter)
    {
        var uv = s.uv;
        float tw = s.texture.width, th = s.texture.height;
        // Positions use the border passed in, already in canvas units and shrunk to fit the
        // rectangle; texture cuts below use the sprite's own border in texels. A width of 100 with
        // borders of 10 cuts at 0, 10, 90 and 100.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + border.X, r.xMax - border.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + border.Y, r.yMax - border.W, r.yMax };
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + s.border.X / tw, uv.xMax - s.border.Z / tw, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + s.border.Y / th, uv.yMax - s.border.W / th, uv.yMax };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (!fillCenter && xi == 1 && yi == 1) continue;
                // A zero border side, or borders that use up the whole rectangle, leave cells
                // without area.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                mesh.AddRect(Rect.MinMax(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]), Rect.MinMax(us[xi], vs[yi], us[xi + 1], vs[yi + 1]), c);
            }
    }

    /// <summary>
    /// Limit on quads per tiled image; a grid of exactly 64 by 64 still passes.
    /// </summary>
    const int MaxTiles = 4096;

    /// <summary>The sprite repeated at its natural size from the bottom-left corner; the last row and column are cut.</summary>
    public static void Tiled(UIMesh mesh, Rect r, Sprite s, float pixelsPerUnit, Color32 c)
    {
        var uv = s.uv;
        float tw = s.rect.width / pixelsPerUnit, th = s.rect.height / pixelsPerUnit;
        if (tw <= 0 || th <= 0) return;
        // Rounding up covers the remainder: width 250 with tiles of 100 gives 3 columns, the last
        // one 50 wide. The product below is taken as long so that huge counts can't overflow past
        // the limit.
        int nx = (int)float.Ceiling(r.width / tw), ny = (int)float.Ceiling(r.height / th);
        if ((long)nx * ny > MaxTiles)
        {
            Placeholders.ReportMissing($"tiled image of sprite '{s.name}' would need {(long)nx * ny} tiles; drawn stretched instead. Use a larger sprite or a smaller rectangle");
            mesh.AddRect(r, uv, c);
            return;
        }
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                float x0 = r.xMin + x * tw, y0 = r.yMin + y * th;
                float x1 = float.Min(x0 + tw, r.xMax), y1 = float.Min(y0 + th, r.yMax);
                // The share of the tile left after cutting also cuts the texture, so an edge tile
                // is cropped, not squeezed (50 of 100 gives 0.5).
                float fu = (x1 - x0) / tw, fv = (y1 - y0) / th;
                mesh.AddRect(Rect.MinMax(x0, y0, x1, y1), new Rect(uv.x, uv.y, uv.width * fu, uv.height * fv), c);
            }
    }

    public static void Filled(UIMesh mesh, Rect r, Rect uv, Color32 c, Image.FillMethod method, int origin, float amount, bool clockwise)
    {
        if (amount <= 0) return;
        // Past this point the amount lies strictly between 0 and 1, so a radial sweep never closes
        // a full turn.
        if (amount >= 1) { mesh.AddRect(r, uv, c); return; }
        switch (method)
        {
            case Image.FillMethod.Horizontal:
            {
                float w = r.width * amount, uw = uv.width * amount;
                // Origin 1 anchors the fill at the far edge, and other values at the near one.
                // Position and texture shrink by the same fraction, which reveals the sprite
                // without stretching it.
                if (origin == 1) mesh.AddRect(new Rect(r.xMax - w, r.y, w, r.height), new Rect(uv.xMax - uw, uv.y, uw, uv.height), c);
                else mesh.AddRect(new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height), c);
                return;
            }
            case Image.FillMethod.Vertical:
            {
                float h = r.height * amount, vh = uv.height * amount;
                if (origin == 1) mesh.AddRect(new Rect(r.x, r.yMax - h, r.width, h), new Rect(uv.x, uv.yMax - vh, uv.width, vh), c);
                else mesh.AddRect(new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, vh), c);
                return;
            }
        }
        int o = Math.Clamp(origin, 0, 3);
        Vector2 center;
        float startDeg, sweepDeg;
        switch (method)
        {
            case Image.FillMethod.Radial90:
                center = o switch { 0 => new(r.xMin, r.yMin), 1 => new(r.xMin, r.yMax), 2 => new(r.xMax, r.yMax), _ => new(r.xMax, r.yMin) };
                // Angles run counter-clockwise from the positive X axis. From the bottom-left
                // corner a clockwise fill starts at 90 and falls towards 0; the reverse starts 90
                // lower and rises over the same quadrant.
                startDeg = o switch { 0 => 90, 1 => 0, 2 => -90, _ => 180 };
                if (!clockwise) startDeg -= 90;
                sweepDeg = 90 * amount;
                break;
            case Image.FillMethod.Radial180:
                center = o switch { 0 => new(r.center.X, r.yMin), 1 => new(r.xMin, r.center.Y), 2 => new(r.center.X, r.yMax), _ => new(r.xMax, r.center.Y) };
                startDeg = o switch { 0 => 180, 1 => 90, 2 => 0, _ => -90 };
                if (!clockwise) startDeg -= 180;
                sweepDeg = 180 * amount;
                break;
            default:
                center = r.center;
                // A full circle starts on the same ray in both directions, so no shift is needed.
                startDeg = o switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                sweepDeg = 360 * amount;
                break;
        }
        Wedge(mesh, r, uv, c, center, startDeg * float.Pi / 180, (clockwise ? -1 : 1) * sweepDeg * float.Pi / 180);
    }

    /// <summary>The part of the rectangle swept by a ray from a centre, as a fan of triangles.</summary>
    static void Wedge(UIMesh mesh, Rect r, Rect uv, Color32 c, Vector2 center, float start, float sweep)
    {
        // Each outline point carries its angular distance t from the start ray, measured along the
        // sweep.
        var points = new List<(float t, Vector2 p)> { (0, RayToRect(r, center, start)) };
        float dir = float.Sign(sweep), total = float.Abs(sweep);
        Span<Vector2> corners = stackalloc Vector2[] { new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax) };
        foreach (var k in corners)
        {
            var d = k - center;
            // In a 90-degree fill the centre is itself a corner and has no direction.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = float.Atan2(d.Y, d.X);
            float t = (a - start) * dir;
            // The remainder keeps its sign, so negatives are wrapped into one turn. Sweeping
            // clockwise from 90 degrees, a corner at 45 gets 45, and one at 135 gets -45, hence
            // 315.
            t %= 2 * float.Pi;
            if (t < 0) t += 2 * float.Pi;
            // Corners inside the sweep must join the outline, or a triangle would cut straight
            // across them. The margins drop corners that coincide with the end rays.
            if (t > 1e-5f && t < total - 1e-5f) points.Add((t, k));
        }
        points.Add((total, RayToRect(r, center, start + sweep)));
        // Corners were added in rectangle order, but the fan joins neighbours by sweep angle.
        points.Sort(static (a, b) => a.t.CompareTo(b.t));
        int baseIndex = mesh.currentVertCount;
        // The centre takes baseIndex, so points[i] sits at baseIndex + 1 + i.
        mesh.AddVert(new UIVertex(new Vector3(center, 0), c, Map(r, uv, center)));
        foreach (var (_, p) in points) mesh.AddVert(new UIVertex(new Vector3(p, 0), c, Map(r, uv, p)));
        for (int i = 1; i < points.Count; i++)
        {
            // Keep every triangle counter-clockwise.
            if (dir > 0) mesh.AddTriangle(baseIndex, baseIndex + i, baseIndex + i + 1);
            else mesh.AddTriangle(baseIndex, baseIndex + i + 1, baseIndex + i);
        }
    }

    /// <summary>
    /// A rectangle without width or height maps to the low texture edge instead of dividing by
    /// zero.
    /// </summary>
    static Vector2 Map(Rect r, Rect uv, Vector2 p) => new(
        uv.x + (r.width > 0 ? (p.X - r.x) / r.width : 0) * uv.width,
        uv.y + (r.height > 0 ? (p.Y - r.y) / r.height : 0) * uv.height);

    /// <summary>Where a ray from a point inside (or on the edge of) the rectangle leaves it.</summary>
    static Vector2 RayToRect(Rect r, Vector2 from, float angle)
    {
        float dx = float.Cos(angle), dy = float.Sin(angle);
        float t = float.MaxValue;
        // The nearest wall ahead wins. The threshold ignores rounding noise: the cosine of 90
        // degrees comes out slightly off zero, and for a centre on the left edge that would give
        // distance 0 and collapse the ray.
        if (dx > 1e-6f) t = float.Min(t, (r.xMax - from.X) / dx);
        else if (dx < -1e-6f) t = float.Min(t, (r.xMin - from.X) / dx);
        if (dy > 1e-6f) t = float.Min(t, (r.yMax - from.Y) / dy);
        else if (dy < -1e-6f) t = float.Min(t, (r.yMin - from.Y) / dy);
        if (t == float.MaxValue || t < 0) t = 0;
        return new Vector2(from.X + dx * t, from.Y + dy * t);
    }
}
