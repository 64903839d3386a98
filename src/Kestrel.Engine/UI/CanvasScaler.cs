using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Chooses a root canvas's scale factor: a constant one, or one that fits a reference resolution to the
/// screen by matching its width, its height or a blend of both (weighted in log space, so that a half
/// match of a screen twice as wide and equally high gives √2).
/// </summary>
public class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>The design resolution the UI is laid out for.</summary>
    public Vector2 referenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float matchWidthOrHeight { get; set; }
    /// <summary>The factor used in constant pixel size mode.</summary>
    public float scaleFactor { get; set; } = 1f;
    public float referencePixelsPerUnit { get; set; } = 100f;
    /// <summary>Pixels per inch the UI is designed for, in constant physical size mode.</summary>
    public float defaultDpi { get; set; } = 96f;

    internal float ComputeScaleFactor(Vector2 screen)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                var r = referenceResolution;
                if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
                float wr = screen.X / r.X, hr = screen.Y / r.Y;
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => float.Min(wr, hr),
                    ScreenMatchMode.Shrink => float.Max(wr, hr),
                    _ => float.Pow(2, float.Lerp(float.Log2(wr), float.Log2(hr), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
                };
            case ScaleMode.ConstantPhysicalSize:
                return Screen.dpi > 0 && defaultDpi > 0 ? Screen.dpi / defaultDpi : 1f;
            default:
                return scaleFactor > 0 ? scaleFactor : 1f;
        }
    }
}
