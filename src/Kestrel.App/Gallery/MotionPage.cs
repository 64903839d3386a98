/*
 * Builds one gallery page in code: Build makes the page root, lays out four titled cards and hands
 * each card's content node to a method that fills it. Node, Img, Label and Card do the placing in
 * top-left coordinates with y growing downward, so the figures at the call sites read like a
 * design sheet. Motion comes from tween components and from the nested Repeater, which reruns an
 * action after a wait, while the click and press handlers only rewrite a status text. The class
 * holds no changing state: that lives in the components and in the locals their callbacks capture.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>
/// The gallery's motion page: counters rolling up (whole, fractional and beyond 2^53), a button with a
/// press effect and a long press, a pager moved by arrows and swipes (and by itself every few seconds),
/// moving shapes with a trail, and a guide mask that lets only one button through.
/// </summary>
public static class MotionPage
{
    const float W = GalleryScene.DesignWidth, H = GalleryScene.DesignHeight;
    static readonly Color CardColor = new(0.16f, 0.18f, 0.24f, 1);
    static readonly Color Ink = new(0.93f, 0.94f, 0.97f, 1);
    static readonly Color Dim = new(0.62f, 0.66f, 0.75f, 1);
    static readonly Color Gold = new(1f, 0.8f, 0.25f, 1);

    public static SceneObject Build()
    {
        var root = GalleryScene.PageRoot("Motion Page", sortingOrder: 5, uiLayer: false);
        // Buttons and drags are dispatched through an event system, so one is added when none is
        // current; the check keeps a second one out if the scene already has it.
        if (EventSystem.current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panel = GalleryArt.Panel();

        var t = root.transform;
        // Added first, so its later siblings draw over it. Img leaves raycastTarget off; here it
        // is turned on so that the backdrop catches touches that hit nothing else.
        Img(t, "Backdrop", 0, 0, W, H, new Color(0.11f, 0.12f, 0.16f, 1)).raycastTarget = true;
        Label(t, "Title", 40, 22, 1400, 50, "Motion and input — tweens, counters, long press, pager, guide · 动效与触控", 34, TextAnchor.MiddleLeft, Ink).fontStyle = FontStyle.Bold;

        Counters(Card(t, panel, 40, 100, 880, 420, "Counting numbers (TweenEx)"));
        LongPress(Card(t, panel, 1000, 100, 880, 420, "ButtonEx: press, long press (0.5 s), press scale"));
        Pager(Card(t, panel, 40, 560, 880, 480, "Pager: arrows and swipes (RuleHelper)"));
        Guide(Card(t, panel, 1000, 560, 880, 480, "Guide mask: only the gold button takes touches"));
        return root;
    }

    // ---- cards ----

    static void Counters(Transform c)
    {
        var whole = Label(c, "Whole", 20, 10, 820, 90, "0", 72, TextAnchor.MiddleLeft, Gold);
        var fraction = Label(c, "Fraction", 20, 110, 820, 70, "0.00", 52, TextAnchor.MiddleLeft, Ink);
        var big = Label(c, "Big", 20, 190, 820, 60, "0", 40, TextAnchor.MiddleLeft, Ink);
        Label(c, "Caption", 20, 260, 820, 60, "DOToRiseNum · DOToRiseNum_Float · DOToRiseNum_Long (exact past 2^53), restarted every 4 s", 20, TextAnchor.UpperLeft, Dim);
        var dot = Img(c, "Mover", 20, 320, 36, 36, Gold, GalleryArt.Disc());
        // The trail hangs at the dot's centre and moves with it; drawn first, it stays behind the dot.
        var trailNode = Node("Trail", dot.transform, 0, 0, 1, 1);
        // Node anchors to the parent's top-left corner. Moving the anchors to the middle and
        // clearing the offset puts the trail's pivot on the dot's centre, whatever size the dot
        // has.
        trailNode.anchorMin = trailNode.anchorMax = new Vector2(0.5f, 0.5f);
        trailNode.anchoredPosition = Vector2.Zero;
        trailNode.SetAsFirstSibling();
        var trail = trailNode.sceneObject.AddComponent<TrailRenderer>();
        trail.startWidth = 24;
        trail.time = 0.6f;
        trail.startColor = new Color(1f, 0.8f, 0.25f, 0.8f);
        var tween = c.sceneObject.AddComponent<TweenEx>();
        // The rolls last 3 s and restart every 4 s, so the end values stand for about a second
        // before the next round. One TweenEx serves the three counters, each under its own Play
        // number.
        c.sceneObject.AddComponent<Repeater>().Every(4f, () =>
        {
            // The invariant culture fixes the separators, so the end value reads 1,250,000 under
            // any system language.
            tween.Play(1).DOToRiseNum(0, 1_250_000, 3f, v => whole.text = v.ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
            tween.Play(2).DOToRiseNum_Float(0, 99.5f, 3f, v => fraction.text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), false);
            // The start is 2^53 + 1, the first whole number a double cannot hold: it would round
            // to ...992. The callback therefore receives finished text, with no number left to
            // convert here.
            tween.Play(3).DOToRiseNum_Long(9_007_199_254_740_993L, 9_007_199_254_790_993L, 3f, s => big.text = s);
        });
        // The target is a raw anchored position with y pointing up, so -320 is the same height as
        // the 320 given to Img, and the dot moves only sideways.
        dot.sceneObject.AddComponent<TweenEx>().Play(1).DOAnchorPos(780, -320, 0, 1.6f, false).SetEase((int)Ease.InOutSine, true).SetLoops(-1, 1);
    }

    static void LongPress(Transform c)
    {
        var button = Img(c, "Spin", 250, 40, 380, 150, new Color(0.25f, 0.55f, 0.95f, 1), GalleryArt.Panel(), Image.Type.Sliced);
        // Img switches raycastTarget off, so a graphic meant to be pressed must switch it back on
        // or the button gets no input.
        button.raycastTarget = true;
        var ex = button.sceneObject.AddComponent<ButtonEx>();
        ex.targetGraphic = button;
        button.sceneObject.AddComponent<UIButtonHelper>().button = ex;
        Label(button.transform, "Label", 0, 0, 380, 150, "SPIN · 按住自动", 40, TextAnchor.MiddleCenter, Color.White).fontStyle = FontStyle.Bold;
        var status = Label(c, "Status", 20, 220, 840, 60, "click, or hold for half a second", 30, TextAnchor.MiddleCenter, Ink);
        // Captured by the click handler, so the count lives as long as the listener does. The
        // handlers below share one status text, which shows whichever event came last.
        int clicks = 0;
        ex.onExClick.AddListener(() => status.text = $"clicked ({++clicks})");
        ex.onPress.AddListener(() => status.text = "pressed…");
        ex.onLongPress.AddListener(() => status.text = "long press: auto-spin on");
        var spinner = Img(c, "Spinner", 410, 290, 60, 60, Gold, GalleryArt.Icon());
        spinner.sceneObject.AddComponent<TweenEx>().Play(1).DOLocalRotate(0, 0, -360, 2f).SetEase(1, true).SetLoops(-1, 2);
    }

    static void Pager(Transform c)
    {
        var view = Node("View", c, 110, 10, 660, 360);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        view.sceneObject.AddComponent<RectMask>();
        // The pages and their labels are not raycast targets, so this pane is what catches a swipe
        // inside the view.
        Img(view, "Hit", 0, 0, 660, 360, new Color(0, 0, 0, 0.2f)).raycastTarget = true;
        var content = Node("Content", view, 0, 0, 660, 360);
        scroll.content = content;
        scroll.viewport = view;
        scroll.vertical = false;
        string[] names = ["Rules 1 · 规则", "Rules 2 · Wilds", "Rules 3 · Free spins", "Rules 4 · Jackpot"];
        for (int i = 0; i < names.Length; i++)
        {
            // Pages lie edge to edge at x = 0, 660, 1320 and 1980, so one fills the view at a
            // time. The 4 in the hue step matches the number of names; change them together to
            // keep the colours evenly spread.
            var page = Img(content, "Page" + i, 660 * i, 0, 660, 360, GalleryArt.Hue(i / 4f) * 0.8f, GalleryArt.Panel(), Image.Type.Sliced);
            Label(page.transform, "Title", 0, 0, 660, 360, names[i], 44, TextAnchor.MiddleCenter, Color.White).fontStyle = FontStyle.Bold;
        }
        var helper = view.sceneObject.AddComponent<RuleHelper>();
        helper.content = content;
        helper.rect_Content = scroll;
        (helper.btn_Left, helper.img_Left) = Arrow(c, "Left", 20, "◀");
        (helper.btn_Right, helper.img_Right) = Arrow(c, "Right", 790, "▶");
        Label(c, "Caption", 20, 380, 840, 40, "swipe the board or use the arrows; it turns a page by itself every 3 s", 20, TextAnchor.UpperCenter, Dim);
        // Turns go through the arrows' own click events and so take the same path as a tap. The
        // way back presses left endNode - headNode times in a single run: from node 3 to node 0
        // that is three presses.
        c.sceneObject.AddComponent<Repeater>().Every(3f, () =>
        {
            // At the last page it runs back to the first, one page per press as a player would.
            if (helper.curNode < helper.endNode) helper.btn_Right!.onClick.Invoke();
            else for (int i = helper.endNode; i > helper.headNode; i--) helper.btn_Left!.onClick.Invoke();
        });
    }

    /// <summary>
    /// Returns the image along with the button because the helper holds both. At y = 140 and 100
    /// high, the arrow is centred on 190, the middle of the view (10 + 360 / 2).
    /// </summary>
    static (Button, Image) Arrow(Transform c, string name, float x, string glyph)
    {
        var img = Img(c, name, x, 140, 70, 100, Color.White, GalleryArt.Panel(), Image.Type.Sliced);
        img.raycastTarget = true;
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        Label(img.transform, "Glyph", 0, 0, 70, 100, glyph, 40, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.15f, 1));
        return (b, img);
    }

    static void Guide(Transform c)
    {
        var go = Img(c, "Go", 80, 120, 240, 120, Gold, GalleryArt.Panel(), Image.Type.Sliced);
        go.raycastTarget = true;
        var goButton = go.sceneObject.AddComponent<ButtonEx>();
        Label(go.transform, "Label", 0, 0, 240, 120, "GO", 44, TextAnchor.MiddleCenter, new Color(0.2f, 0.12f, 0, 1)).fontStyle = FontStyle.Bold;
        var shop = Img(c, "Shop", 520, 120, 240, 120, new Color(0.4f, 0.75f, 0.5f, 1), GalleryArt.Panel(), Image.Type.Sliced);
        shop.raycastTarget = true;
        var shopButton = shop.sceneObject.AddComponent<Button>();
        Label(shop.transform, "Label", 0, 0, 240, 120, "SHOP", 44, TextAnchor.MiddleCenter, Color.White).fontStyle = FontStyle.Bold;
        var status = Label(c, "Status", 20, 330, 840, 50, "tap GO (passes) or SHOP (blocked)", 26, TextAnchor.MiddleCenter, Ink);
        goButton.onClick.AddListener(() => status.text = "GO pressed: the guide let it through");
        // This text is a check on the mask: it can appear only if a press on SHOP got through.
        shopButton.onClick.AddListener(() => status.text = "SHOP pressed (the guide should have blocked this)");

        // Created after both buttons, so as a later sibling it lies over them and meets touches
        // first. Built earlier, it would sit underneath.
        var maskRect = Node("Guide", c, 0, 0, 856, 420);
        var mask = maskRect.sceneObject.AddComponent<HollowOutMask>();
        mask.color = new Color(0, 0, 0, 0.72f);
        var outline = Img(maskRect, "Outline", 0, 0, 10, 10, new Color(1, 1, 1, 0.15f), GalleryArt.Disc());
        mask._recthollcircle = outline.rectTransform;
        mask._rectholleffect = Node("Marker", maskRect, 0, 0, 10, 10);
        // The outline, marker and target are all assigned before RefreshView, so the refresh works
        // with the complete set.
        mask.SetTargetObj(go.rectTransform);
        mask.RefreshView();
        mask.SetStrike(true);
        outline.sceneObject.AddComponent<TweenEx>().Play(1).DOScale(1.12f, 1.12f, 1, 0.6f).SetLoops(-1, 1);
    }

    // ---- scaffolding ----

    static Transform Card(Transform canvas, Sprite panel, float x, float y, float w, float h, string title)
    {
        var card = Img(canvas, "Card " + title, x, y, w, h, CardColor, panel, Image.Type.Sliced);
        Label(card.transform, "Title", 14, 8, w - 28, 34, title, 22, TextAnchor.MiddleLeft, Ink).fontStyle = FontStyle.Bold;
        // Callers get this inner node, not the frame, so their coordinates start below the title:
        // an 880 by 420 card leaves 856 by 356.
        return Node("Content", card.transform, 12, 52, w - 24, h - 64);
    }

    /// <summary>
    /// Turns top-left design coordinates into the engine's: anchors and pivot go to the parent's
    /// top-left corner and y is negated, so y = 100 becomes -100. The object is created with a
    /// RectTransform, which the cast below relies on.
    /// </summary>
    static RectTransform Node(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent, false);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    static Image Img(Transform parent, string name, float x, float y, float w, float h, Color color, Sprite? sprite = null, Image.Type type = Image.Type.Simple)
    {
        var img = Node(name, parent, x, y, w, h).sceneObject.AddComponent<Image>();
        img.sprite = sprite;
        img.type = type;
        img.color = color;
        // Off by default so that decoration does not take touches from what lies beneath; callers
        // opt in.
        img.raycastTarget = false;
        return img;
    }

    static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, int size, TextAnchor align, Color color)
    {
        var t = Node(name, parent, x, y, w, h).sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Runs an action now and then every so many seconds while the page shows.</summary>
    sealed class Repeater : Component
    {
        /// <summary>
        /// Each call starts another endless loop and keeps no handle to it, so call it once per
        /// action.
        /// </summary>
        public void Every(float seconds, Action action) => StartRoutine(Loop(seconds, action));

        static IEnumerator Loop(float seconds, Action action)
        {
            while (true)
            {
                // Runs before the first wait, which is why the counters start at once. An
                // exception here ends the iterator, and the repetition with it.
                action();
                yield return new WaitForSeconds(seconds);
            }
        }
    }
}
