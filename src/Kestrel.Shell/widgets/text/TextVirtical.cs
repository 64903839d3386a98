using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Sets a text vertically: each laid-out line becomes a column, columns run from right to left and the
/// characters of a line from top to bottom, starting near the rectangle's top-right corner.
/// </summary>
public sealed class TextVirtical : Component, IMeshModifier
{
    public float spacing = 1;
    public float lineSpacing = 1;
    public float textSpacing = 1;
    public float xOffset;
    public float yOffset;

    public void ModifyMesh(UIMesh mesh)
    {
        if (!isActiveAndEnabled || GetComponent<Text>() is not { } text) return;
        int f = text.fontSize;
        var size = ((RectTransform)text.transform).sizeDelta;
        lineSpacing = text.lineSpacing * f;
        textSpacing = spacing * f;
        xOffset = size.X * 0.5f - f / 2;
        yOffset = size.Y * 0.5f - f / 2;

        // Each laid-out character owns one quad of the mesh, in order; its line and its place on that
        // line come from the layout, so wrapped lines and line breaks are placed alike.
        var chars = text.cachedTextGenerator.characters;
        int quads = mesh.currentVertCount / 4;
        int line = -1, k = 0;
        for (int i = 0; i < chars.Count && i < quads; i++)
        {
            int l = chars[i].line;
            if (l != line) { line = l; k = 0; }
            var v0 = mesh.GetVert(4 * i);
            var v2 = mesh.GetVert(4 * i + 2);
            var centre = (v0.position + v2.position) / 2;
            var move = new Vector3(xOffset - lineSpacing * l, yOffset - textSpacing * k, 0) - centre;
            for (int j = 0; j < 4; j++)
            {
                var v = mesh.GetVert(4 * i + j);
                v.position += move;
                mesh.SetVert(4 * i + j, v);
            }
            k++;
        }
    }
}
