namespace Kestrel.Engine;

/// <summary>One laid-out line: its first character, its height and the y of its top (rectangle space, y up).</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    public float topY;
}
