using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Draws its sprite as a filled disc: a fan of <see cref="segementCount"/> triangles about the rectangle's
/// centre, with a radius of half the rectangle's smaller side.
/// </summary>
public class CircleImage : Image
{
    public int segementCount { get; set { field = int.Max(3, value); SetVerticesDirty(); } } = 100;
    public int circleVertexCount { get; private set; }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        int n = segementCount;
        circleVertexCount = n + 2;
        mesh.Clear();
        var rect = rectTransform.rect;
        float r = float.Min(rect.width, rect.height) / 2;
        var centre = new Vector2(rect.center.X, rect.center.Y);
        var uv = overrideSprite is { } s && IsAlive(s) ? s.uv : new Rect(0, 0, 1, 1);
        var uvCentre = new Vector2(uv.xMin + uv.width / 2, uv.yMin + uv.height / 2);
        float ku = rect.width == 0 ? 0 : uv.width / rect.width, kv = rect.height == 0 ? 0 : uv.height / rect.height;
        Color32 c = color;
        mesh.AddVert(new Vector3(centre, 0), c, uvCentre);
        float step = 2 * float.Pi / n, angle = 0;
        for (int i = 0; i <= n; i++, angle += step)
        {
            float x = r * float.Cos(angle), y = r * float.Sin(angle);
            mesh.AddVert(new Vector3(centre.X + x, centre.Y + y, 0), c, uvCentre + new Vector2(ku * x, kv * y));
        }
        for (int k = 1; k <= n; k++) mesh.AddTriangle(k, 0, k + 1);
    }
}
