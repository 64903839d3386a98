namespace Kestrel.Engine;

/// <summary>One touch; the mouse is touch 0. Positions are in screen pixels, origin at the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position;
    public System.Numerics.Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}
