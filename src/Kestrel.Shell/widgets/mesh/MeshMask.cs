using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>A polygon (vertices in its object's local space, three indices per triangle) that a mesh image draws inside.</summary>
public sealed class MeshMask : Component
{
    public List<int> triangles { get; set; } = new();
    public List<Vector2> vertices { get; set; } = new();
    public Image? _image { get; set; }
    public Component? _polygon2d { get; set; }

    // The mask is authored in the scene; these creation hooks are kept for content that calls them.
    public void CreateMeshMaskByImage() { }
    public void CreateMeshMaskByPolygonCollider2D() { }
}
