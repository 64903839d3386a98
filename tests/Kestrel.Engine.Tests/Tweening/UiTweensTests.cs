/*
 * Checks UI tweens by moving time on by hand and comparing property values at exact moments. Each
 * test builds objects through Ui, starts tweens and calls Frames, whose default step of a quarter
 * second makes one second equal four frames. Most tweens are set to linear easing, so an expected
 * value is start plus elapsed fraction times distance. When two tweens drive the same value,
 * creation order decides the result.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class UiTweensTests : EngineTest
{
    static void Frames(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) FrameLoop.Step(dt);
    }

    /// <summary>
    /// RectTransform goes first in the component list so that the casts of transform to
    /// RectTransform in the tests succeed.
    /// </summary>
    static SceneObject Ui(string name, params Type[] components) => new(name, [typeof(RectTransform), .. components]);

    [Fact]
    public void Rect_transform_position_and_size()
    {
        var rt = (RectTransform)Ui("panel").transform;
        rt.anchoredPosition = new Vector2(10f, 10f);
        rt.DOAnchorPos(new Vector2(20f, 30f), 1f).SetEase(Ease.Linear);
        rt.DOSizeDelta(new Vector2(201f, 100f), 1f, snapping: true).SetEase(Ease.Linear);
        // At a quarter of the way, x is 10 + 0.25 × 10 = 12.5 and y is 10 + 0.25 × 20 = 15.
        Frames(1);
        Assert.Equal(new Vector2(12.5f, 15f), rt.anchoredPosition);
        Assert.Equal(new Vector2(125f, 100f), rt.sizeDelta); // 125.25 snapped
        // Lasting 0.75 s, it ends on the same frame as the first tween, which would otherwise
        // leave y at 30.
        rt.DOAnchorPosY(0f, 0.75f).SetEase(Ease.Linear); // made later, so it wins on y
        Frames(3);
        Assert.Equal(new Vector2(20f, 0f), rt.anchoredPosition);
        Assert.Equal(new Vector2(201f, 100f), rt.sizeDelta);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Colours_fades_and_fill()
    {
        var so = Ui("img", typeof(Image), typeof(CanvasGroup));
        var image = so.GetComponent<Image>()!;
        var group = so.GetComponent<CanvasGroup>()!;
        image.color = new Color(1f, 0f, 0f, 1f);
        image.fillAmount = 0f;
        image.DOFade(0f, 1f).SetEase(Ease.Linear);
        group.DOFade(0.5f, 1f).SetEase(Ease.Linear);
        image.DOFillAmount(2f, 1f).SetEase(Ease.Linear); // kept to 1
        // Halfway, a fill target of 2 would already give 1; the expected 0.5 shows that the target
        // itself is limited, not just the written value.
        Frames(2);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.color);
        Assert.Equal(0.75f, group.alpha, 4);
        Assert.Equal(0.5f, image.fillAmount, 4);
        // The fade is still running and ends on the same frame at alpha 0, so the final alpha of 1
        // also depends on the later tween winning.
        image.DOColor(new Color(0f, 0f, 1f, 1f), 0.5f).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), image.color);
        Assert.Equal(1f, image.fillAmount);
    }

    [Fact]
    public void Text_is_typed_out_with_its_markup_whole()
    {
        var label = Ui("label", typeof(Text)).GetComponent<Text>()!;
        label.text = "old";
        // Four visible letters over one second give one per frame; the tags take no share of the
        // time.
        label.DOText("<b>abcd</b>", 1f);
        Frames(1);
        Assert.Equal("<b>a</b>", label.text);
        Frames(2);
        Assert.Equal("<b>abc</b>", label.text);
        Frames(1);
        Assert.Equal("<b>abcd</b>", label.text);
    }

    [Fact]
    public void Scroll_position()
    {
        var view = Ui("view", typeof(ScrollRect));
        var scroll = view.GetComponent<ScrollRect>()!;
        var content = (RectTransform)Ui("content").transform;
        content.SetParent(view.transform, false);
        content.sizeDelta = new Vector2(100f, 500f);
        scroll.content = content;
        scroll.horizontal = false;
        // The tween starts from the current position, so the view is put at the top first.
        scroll.normalizedPosition = new Vector2(0f, 1f);
        scroll.DONormalizedPos(new Vector2(0f, 0f), 1f).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 2);
        Frames(2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void A_destroyed_component_stops_its_tween()
    {
        var so = Ui("img", typeof(Image));
        var t = so.GetComponent<Image>()!.DOFade(0f, 1f);
        Frames(1);
        EngineObject.DestroyImmediate(so);
        // Half a second has passed out of one, so the tween cannot have ended by completing.
        Frames(1);
        Assert.False(t.IsActive());
    }
}
