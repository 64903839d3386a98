using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Tweens of UI components: a rect transform's anchored position and size, a graphic's colour and
/// alpha, a canvas group's alpha, an image's fill amount, a scroll view's position and a text label
/// typed out. Rect transform
/// tweens have the rect transform as target (so the transform's kill and complete find them); the others
/// have their component.
/// </summary>
public static class UITweens
{
    public static Tween DOAnchorPos(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Make(t, t, () => t.anchoredPosition, v => t.anchoredPosition = v, endValue, duration, TweenPlugins.Vector2, snapping);

    public static Tween DOAnchorPosX(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Make(t, t, () => t.anchoredPosition.X, v => t.anchoredPosition = new Vector2(v, t.anchoredPosition.Y), endValue, duration, TweenPlugins.Float, snapping);

    public static Tween DOAnchorPosY(this RectTransform t, float endValue, float duration, bool snapping = false) =>
        Make(t, t, () => t.anchoredPosition.Y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.X, v), endValue, duration, TweenPlugins.Float, snapping);

    public static Tween DOSizeDelta(this RectTransform t, Vector2 endValue, float duration, bool snapping = false) =>
        Make(t, t, () => t.sizeDelta, v => t.sizeDelta = v, endValue, duration, TweenPlugins.Vector2, snapping);

    public static Tween DOColor(this Graphic g, Color endValue, float duration) =>
        Make(g, g, () => g.color, v => g.color = v, endValue, duration, TweenPlugins.Color, false);

    /// <summary>The graphic's alpha; red, green and blue stay.</summary>
    public static Tween DOFade(this Graphic g, float endValue, float duration) =>
        Make(g, g, () => g.color.a, v => g.color = g.color.WithAlpha(v), endValue, duration, TweenPlugins.Float, false);

    public static Tween DOFade(this CanvasGroup group, float endValue, float duration) =>
        Make(group, group, () => group.alpha, v => group.alpha = v, endValue, duration, TweenPlugins.Float, false);

    /// <summary>The image's fill amount (kept within 0..1 by the image).</summary>
    public static Tween DOFillAmount(this Image image, float endValue, float duration) =>
        Make(image, image, () => image.fillAmount, v => image.fillAmount = v, Math.Clamp(endValue, 0f, 1f), duration, TweenPlugins.Float, false);

    /// <summary>The scroll view's normalised scroll position ((0, 0): the content's bottom-left shown).</summary>
    public static Tween DONormalizedPos(this ScrollRect scroll, Vector2 endValue, float duration, bool snapping = false) =>
        Make(scroll, scroll, () => scroll.normalizedPosition, v => scroll.normalizedPosition = v, endValue, duration, TweenPlugins.Vector2, snapping);

    /// <summary>
    /// Replaces the text and types it out, one character after another at an even pace (linear unless
    /// another ease is set). With <paramref name="richText"/> the markup tags are kept whole and do not
    /// count as characters. The last step shows the text exactly as given.
    /// </summary>
    public static Tween DOText(this Text label, string endValue, float duration, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(label);
        endValue ??= "";
        int length = TextTyping.Length(endValue, richText);
        var tw = Make(label, label, () => 0, n => label.text = n >= length ? endValue : TextTyping.Typed(endValue, n, richText), length, duration, TweenPlugins.Int, false);
        tw.SetEase(Ease.Linear);
        return tw;
    }

    static Tweener<T> Make<T>(Component owner, object target, Func<T> getter, Action<T> setter, T end, float duration, TweenPlugin<T> plugin, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var tw = Tweens.Create(getter, setter, end, duration, plugin);
        tw.snapping = snapping;
        tw.SetTarget(target);
        return tw;
    }
}
