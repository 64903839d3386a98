using System.Numerics;

namespace Kestrel.Engine;

/// <summary>One character's caret position (left edge on its line's top) and advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
    /// <summary>The line the character is on.</summary>
    public int line;
}
