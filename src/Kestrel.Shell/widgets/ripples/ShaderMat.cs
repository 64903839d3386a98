using Kestrel.Engine;

namespace Kestrel;

/// <summary>Keeps materials referenced by content, so that a bundle's shaders stay loaded.</summary>
public sealed class ShaderMat : Component
{
    public List<Material> listMat { get; set; } = new();
}
