using System.Numerics;

namespace Kestrel.Engine;

/// <summary>One vertex of a UI mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    /// <summary>Which of the graphic's textures the vertex samples (0: its main texture; texts spread over atlas pages).</summary>
    public int textureIndex;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0) { this.position = position; this.color = color; this.uv0 = uv0; textureIndex = 0; }

    public static UIVertex simpleVert => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);
}
