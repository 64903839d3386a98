namespace Kestrel.Engine;

/// <summary>What a <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    None = 0,
    /// <summary>World position to <c>endValueV3</c>.</summary>
    Move = 1,
    /// <summary>Local position to <c>endValueV3</c>.</summary>
    LocalMove = 2,
    /// <summary>World Euler angles to <c>endValueV3</c>.</summary>
    Rotate = 3,
    /// <summary>Local Euler angles to <c>endValueV3</c>.</summary>
    LocalRotate = 4,
    /// <summary>Local scale to <c>endValueV3</c>.</summary>
    Scale = 5,
    /// <summary>The graphic's colour to <c>endValueColor</c>.</summary>
    Color = 6,
    /// <summary>The canvas group's alpha, or else the graphic's, to <c>endValueFloat</c>.</summary>
    Fade = 7,
    /// <summary>The rect transform's anchored position to <c>endValueV3</c> (x, y).</summary>
    AnchorPos = 8,
    /// <summary>The rect transform's size delta to <c>endValueV3</c> (x, y).</summary>
    SizeDelta = 9,
    /// <summary>The image's fill amount to <c>endValueFloat</c>.</summary>
    FillAmount = 10,
    /// <summary>The text label typed out to <c>endValueString</c>.</summary>
    Text = 11,
}
