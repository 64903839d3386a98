/*
 * Changes the simulated screen's size, orientation and cut-out and checks what ScreenAdaptation,
 * NotchHelper and the background helpers make of it. The constructor builds a stretched panel
 * holding a backdrop that opts out of the inset and two bars fixed to its sides. Cut-out data goes
 * from DisplayCutout through NotchManager to a GameManager receiver and then to the bars, so
 * NotchSetUp must run before Cutout. The screens are all 1080 high, which makes one canvas unit
 * equal one pixel and lets the expected numbers be compared directly.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Shell.Tests;

/// <summary>
/// The design resolution for the screen's shape, the inset of long screens, the cut-out shift on either
/// landscape side, and the background cover helpers, on a canvas matched to the screen height.
/// </summary>
public sealed class AdaptationTests : FacadeTest
{
    readonly CanvasScaler m_Scaler;
    readonly ScreenAdaptation m_Adaptation;
    /// <summary>
    /// The backdrop and both bars are children of the panel, so their positions are relative to the
    /// inset panel and not to the screen.
    /// </summary>
    readonly RectTransform m_Panel, m_Backdrop, m_LeftBar, m_RightBar;

    public AdaptationTests()
    {
        m_Scaler = CanvasObject.AddComponent<CanvasScaler>();
        m_Scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Matching the height alone ties the scale to screen height over 1080. The canvas width
        // then follows the screen: it is 2376 on a 2376-pixel screen although the design width is
        // 2060.
        m_Scaler.matchWidthOrHeight = 1f;
        m_Panel = Stretched("Panel", UINode);
        m_Backdrop = Stretched("Backdrop", m_Panel);
        m_Backdrop.sceneObject.AddComponent<IgnoreAdaptation>();
        m_LeftBar = Edge("LeftBar", m_Panel, 0f, 24f, NotchDir.Left);
        m_RightBar = Edge("RightBar", m_Panel, 1f, -24f, NotchDir.Right);
        m_Adaptation = CanvasObject.AddComponent<ScreenAdaptation>();
        // The null entry makes the adaptation step over an empty slot whenever it applies a
        // design.
        m_Adaptation.vScalePanel = new RectTransform?[] { m_Panel, null };
    }

    /// <summary>
    /// With anchors at opposite corners of the parent, offsetMin and offsetMax are the distances
    /// from the parent's edges, and zero means that it is filled completely.
    /// </summary>
    static RectTransform Stretched(string name, Transform parent)
    {
        var rt = (RectTransform)Element(name, parent, Vector2.Zero, Vector2.Zero).transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return rt;
    }

    /// <summary>
    /// Anchor and pivot share the same x, so anchoredPosition.X is the gap between the bar's outer
    /// edge and the panel's edge: 24 inwards from the left, or -24 inwards from the right.
    /// </summary>
    static RectTransform Edge(string name, Transform parent, float anchorX, float x, NotchDir dir)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(anchorX, 1);
        rt.pivot = new Vector2(anchorX, 1);
        rt.anchoredPosition = new Vector2(x, -10);
        rt.sizeDelta = new Vector2(200, 80);
        o.AddComponent<NotchHelper>().notchDir = dir;
        return rt;
    }

    /// <summary>The native side's cut-out answer, delivered as on a phone: by name to "GameManager".</summary>
    void Cutout(float left, float right)
    {
        DisplayCutout.Set(left, right, 0, 0);
        // Setting the cut-out is not enough by itself: the manager has to ask for it, and a frame
        // is run before the bars are read.
        NotchManager.Instance!.CheckNotch();
        Frame();
    }

    /// <summary>
    /// The cut-out is added to the gap of the bar on its side: 24 + 80 = 104 on the left, and after
    /// the turn -24 - 80 = -104 on the right. The bars' numbers are the same with an inset of 0 or
    /// 50 because they are measured from the panel.
    /// </summary>
    [Theory]
    // Screen, design width, inset; the left and right bars' x in landscape-left and in landscape-right
    // with an 80-pixel cut-out reported on the left.
    [InlineData(1920, 1080, 1920, 0, 104, -24, 24, -104)]
    [InlineData(2100, 1080, 2020, 50, 104, -24, 24, -104)]
    [InlineData(2160, 1080, 2060, 50, 104, -24, 24, -104)]
    [InlineData(2376, 1080, 2060, 50, 104, -24, 24, -104)]
    public void Design_inset_and_cut_out_for_each_shape_and_side(int w, int h, int design, int inset, float leftLL, float rightLL, float leftLR, float rightLR)
    {
        var notches = NotchSetUp();
        Screen.SetSize(w, h);
        Frame();
        Assert.Equal(new Vector2(design, 1080), m_Scaler.referenceResolution);
        Assert.Equal((design, 1080), (CUtil.designWidth, CUtil.designHeight));
        Assert.Equal((new Vector2(inset, 0), new Vector2(-inset, 0)), (m_Panel.offsetMin, m_Panel.offsetMax));
        // The backdrop undoes its parent's inset: at 2376 the panel is 2376 - 100 = 2276 wide, and
        // 50 more on either side brings the backdrop back to 2376.
        Assert.Equal((new Vector2(-inset, 0), new Vector2(inset, 0)), (m_Backdrop.offsetMin, m_Backdrop.offsetMax));
        // The rect is computed from the layout, so the canvas is brought up to date before the
        // width is read.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(w, m_Backdrop.rect.width, 1);

        // No cut-out data yet: nothing moves.
        Assert.Equal((24f, -24f), (m_LeftBar.anchoredPosition.X, m_RightBar.anchoredPosition.X));
        Cutout(80, 0);
        Assert.Equal((leftLL, rightLL), (m_LeftBar.anchoredPosition.X, m_RightBar.anchoredPosition.X));
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Frame();
        Assert.Equal((leftLR, rightLR), (m_LeftBar.anchoredPosition.X, m_RightBar.anchoredPosition.X));
        // Turned to landscape-right, the 80 pixels lie at the right end, so the safe area starts
        // at x = 0 and is only narrower, for example 2376 - 80 = 2296.
        Assert.Equal(new Rect(0, 0, w - 80, h), Screen.safeArea);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Frame();
        Assert.Equal((leftLL, rightLL), (m_LeftBar.anchoredPosition.X, m_RightBar.anchoredPosition.X));
        Assert.Equal(new Rect(80, 0, w - 80, h), Screen.safeArea);
        // Three reports match the Cutout call and the two turns of the screen that follow it.
        Assert.Equal(3, notches.reports.Count(r => r.Contains("\"hasNotch\":true")));
        Assert.Contains(Bridge.Calls, c => c.StartsWith("Game.CheckNotchCallback({\"hasNotch\":true,") && c.Contains("\"notch_left\":80,"));
    }

    /// <summary>The notch manager and a receiver on "GameManager" that records what the native side sent.</summary>
    (NotchManager manager, List<string> reports) NotchSetUp()
    {
        var holder = new SceneObject("Notch");
        var manager = holder.AddComponent<NotchManager>();
        // The receiver sits on the object named by ManagerName.Game, because the answer is
        // delivered by object name; that object must already exist.
        var receiver = SceneObject.Find(ManagerName.Game)!.AddComponent<GameManager>();
        var reports = new List<string>();
        Bridge.Calls.Clear();
        // Run before the listener is added, so that whatever this first frame reports is not
        // counted by a test.
        Frame();
        manager.AddEventListener(() => reports.Add(manager.GetNotchStr()));
        return (manager, reports);
    }

    [Fact]
    public void Without_a_cut_out_nothing_moves_on_either_side()
    {
        var (manager, _) = NotchSetUp();
        Screen.SetSize(2376, 1080);
        Frame();
        Assert.False(manager.HasNotch());
        // The whole string is compared, so field names, their order and the number format are all
        // part of what this test fixes.
        Assert.Equal("{\"hasNotch\":false,\"notch_top\":0,\"notch_down\":0,\"notch_left\":0,\"notch_right\":0,\"notch_Height\":0,\"notchType\":\"None\"}", manager.GetNotchStr());
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Frame();
        // The screen has been turned as well, so neither the inset nor the orientation may move
        // the bars by itself.
        Assert.Equal((24f, -24f), (m_LeftBar.anchoredPosition.X, m_RightBar.anchoredPosition.X));
        Assert.Equal(new Rect(0, 0, 2376, 1080), Screen.safeArea);
    }

    [Fact]
    public void The_design_is_checked_again_on_resize_and_after_resuming_but_only_applied_when_it_changed()
    {
        Screen.SetSize(2376, 1080);
        Frame();
        Assert.Equal(new Vector2(2060, 1080), m_Scaler.referenceResolution);
        Screen.SetSize(1920, 1080);
        // No frame is stepped after the resize: the new design is applied while SetSize is
        // running.
        Assert.Equal(new Vector2(1920, 1080), m_Scaler.referenceResolution);
        Assert.Equal(Vector2.Zero, m_Panel.offsetMin);

        // A panel moved meanwhile is not touched while the design stays the same.
        m_Panel.offsetMin = new Vector2(7, 0);
        Kestrel.Engine.FrameLoop.SetPaused(true);
        Kestrel.Engine.FrameLoop.SetPaused(false);
        // Ten frames of 0.05 s make 0.5 s, well past the 0.1 s delay, so the check has had its
        // time and left the 7 alone.
        for (int i = 0; i < 10; i++) Frame(0.05f);
        Assert.Equal(new Vector2(7, 0), m_Panel.offsetMin);

        // A design applied by hand differs from the screen's: 0.1 s after the focus returns it is put right.
        m_Adaptation.lastRect = new Rect(0, 0, 2060, 1080);
        Kestrel.Engine.FrameLoop.SetFocused(false);
        // After 0.05 s the delay has not run out and the rect set by hand still stands. The next
        // step makes 0.11 s, and the short frame after it lets the correction finish.
        Frame(0.05f);
        Assert.Equal(new Rect(0, 0, 2060, 1080), m_Adaptation.lastRect);
        Frame(0.06f);
        Frame(0.01f);
        Assert.Equal(new Rect(0, 0, 1920, 1080), m_Adaptation.lastRect);
        // The 7 set earlier is overwritten now, because lastRect differed from the screen's design
        // and the whole design was applied again.
        Assert.Equal(Vector2.Zero, m_Panel.offsetMin);
    }

    [Fact]
    public void Backgrounds_cover_the_canvas_from_their_sprites_own_size()
    {
        Screen.SetSize(1920, 1080);
        m_Scaler.referenceResolution = new Vector2(1920, 1080);
        Frame();
        // The sprite is a 1000 × 500 part of a 2048 × 2048 atlas.
        var atlas = new Texture2D(2048, 2048);
        var sprite = Sprite.Create(atlas, new Rect(0, 0, 1000, 500), new Vector2(0.5f, 0.5f));
        var cover = Element("Cover", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        cover.GetComponent<Image>()!.sprite = sprite;
        var fit = cover.AddComponent<UIBgAdaption>();
        Frame();
        Assert.Equal(new Vector2(1000, 500), fit.imageSize);
        // To cover 1920 × 1080, a 1000 × 500 sprite needs 1.92 across and 2.16 down; the larger
        // factor wins, and the width overhangs. UIBgAdaption puts it into the scale and leaves the
        // rect at the sprite's size.
        Assert.Equal(2.16f, cover.transform.localScale.X, 4);
        Assert.Equal(new Vector2(1000, 500), ((RectTransform)cover.transform).rect.size);

        var grow = Element("Grow", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        grow.GetComponent<Image>()!.sprite = sprite;
        grow.AddComponent<UIBackgroundImageHelper>();
        Frame();
        // UIBackgroundImageHelper reaches the same cover by resizing the rect: 1000 × 2.16 = 2160
        // by 500 × 2.16 = 1080.
        Assert.Equal(new Vector2(2160, 1080), ((RectTransform)grow.transform).rect.size);

        var plain = Element("Plain", UINode, Vector2.Zero, new Vector2(10, 10), typeof(Image));
        plain.GetComponent<Image>()!.sprite = sprite;
        var helper = plain.AddComponent<UIBackgroundImageHelper>();
        helper.preserveAspect = false;
        helper.UpdateImage();
        // Without the aspect ratio the rect simply takes the canvas size, stretching the sprite.
        Assert.Equal(new Vector2(1920, 1080), ((RectTransform)plain.transform).rect.size);

        // An empty image or an empty canvas gives a scale of 1, which avoids a division by zero in
        // the first case and an image shrunk to nothing in the second.
        Assert.Equal(1f, UIBgAdaption.CoverScale(Vector2.Zero, new Vector2(1920, 1080)));
        Assert.Equal(1f, UIBgAdaption.CoverScale(new Vector2(10, 10), Vector2.Zero));
    }
}
