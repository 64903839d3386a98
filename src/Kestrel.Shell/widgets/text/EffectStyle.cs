/*
 * Holds text drawing settings as a plain value: assigning or passing a style copies its fields, so
 * changing the copy leaves the source as it was.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>How a <see cref="TextEffect"/> draws its text: a vertical gradient, a four-way outline and a drop shadow.</summary>
public struct EffectStyle
{
    /// <summary>
    /// A default style skips the constructor: its three effects are off as in none, but its colours
    /// are 0,0,0,0, its distances zero and both alpha flags false.
    /// </summary>
    public bool gradient;
    public Color32 topColor;
    public Color32 bottomColor;
    public bool outline;
    public Color32 outlineColor;
    public Vector2 outlineDistance;
    public bool outlineUseGraphicAlpha;
    public bool shadow;
    public Color32 shadowColor;
    public Vector2 shadowDistance;
    public bool shadowUseGraphicAlpha;

    /// <summary>
    /// Stores the arguments unchecked, so colours and distances are kept even when their effect's
    /// flag is false.
    /// </summary>
    public EffectStyle(bool gradient, Color32 topColor, Color32 bottomColor, bool outline, Color32 outlineColor, Vector2 outlineDistance,
        bool outlineUseGraphicAlpha, bool shadow, Color32 shadowColor, Vector2 shadowDistance, bool shadowUseGraphicAlpha)
    {
        this.gradient = gradient;
        this.topColor = topColor;
        this.bottomColor = bottomColor;
        this.outline = outline;
        this.outlineColor = outlineColor;
        this.outlineDistance = outlineDistance;
        this.outlineUseGraphicAlpha = outlineUseGraphicAlpha;
        this.shadow = shadow;
        this.shadowColor = shadowColor;
        this.shadowDistance = shadowDistance;
        this.shadowUseGraphicAlpha = shadowUseGraphicAlpha;
    }

    /// <summary>
    /// Static initialisers run in textual order, so these must stay above none, or it would be
    /// built with 0,0,0,0 colours.
    /// </summary>
    static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    /// <summary>No gradient, outline or shadow.</summary>
    public static readonly EffectStyle none = new(false, White, Black, false, White, new Vector2(1, -1), true, false, White, new Vector2(1, -1), true);
}
