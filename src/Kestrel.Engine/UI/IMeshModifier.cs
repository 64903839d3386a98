namespace Kestrel.Engine;

/// <summary>A component that changes its object's graphic mesh after the graphic filled it (outlines, shadows, spacing).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UIMesh mesh);
}
