using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Device facts shared by the shell and the scripts: the primary touch and screen ratios.</summary>
public static partial class CUtil
{
    public static int designWidth = 1920;
    public static int designHeight = 1080;

    /// <summary>The first touch's screen position, or (0, 0) when no finger is on the screen.</summary>
    public static Vector2 touchPosition => Input.touchCount > 0 ? Input.GetTouch(0).position : Vector2.Zero;

    /// <summary>Screen width ÷ height in pixels.</summary>
    public static float aspectRatio => Screen.height == 0 ? 0 : (float)Screen.width / Screen.height;

    /// <summary>Design width ÷ design height.</summary>
    public static float aspectRatioDesign => (float)designWidth / designHeight;
}
