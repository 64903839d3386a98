namespace Kestrel.Engine;

/// <summary>The caret and selection highlight of an input field, drawn over its text.</summary>
public class InputCaret : Graphic
{
    internal InputField? field { get; set; }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (field is null || !IsAlive(field)) { mesh.Clear(); return; }
        field.PopulateCaret(mesh);
    }
}
