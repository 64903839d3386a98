namespace Kestrel.Engine;

/// <summary>Tweens of a material's named colour, with the material as target.</summary>
public static class MaterialTweens
{
    /// <summary>The colour property (default "_Color") to a colour.</summary>
    public static Tween DOColor(this Material material, Color endValue, float duration, string property = "_Color")
    {
        ArgumentNullException.ThrowIfNull(material);
        var tw = Tweens.Create(() => material.GetColor(property, Color.White), v => material.SetColor(property, v), endValue, duration, TweenPlugins.Color);
        tw.SetTarget(material);
        return tw;
    }

    /// <summary>The alpha of the colour property (default "_Color"), keeping its red, green and blue.</summary>
    public static Tween DOFade(this Material material, float endValue, float duration, string property = "_Color")
    {
        ArgumentNullException.ThrowIfNull(material);
        var tw = Tweens.Create(() => material.GetColor(property, Color.White).a,
            v => material.SetColor(property, material.GetColor(property, Color.White).WithAlpha(v)), endValue, duration, TweenPlugins.Float);
        tw.SetTarget(material);
        return tw;
    }
}
