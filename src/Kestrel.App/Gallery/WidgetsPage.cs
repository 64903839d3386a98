/*
 * Builds the gallery page of ready-made widgets: Build takes a root from PageRoot, asks Card for
 * six slots by column and row, and passes each to a method that fills it. The layout helpers come
 * from GalleryScene through the static import, while the scratch cover, the brush and the star
 * frames are painted pixel by pixel here. Several widgets are added to an inactive object, given
 * their fields and only then activated, so that their start-up code finds the fields set; keep
 * that order when changing a card. The table card also needs a script VM, which it takes from
 * AppFacade or starts itself.
 */
using System.Numerics;
using Kestrel.Engine;
using static Kestrel.App.GalleryScene;

namespace Kestrel.App;

/// <summary>
/// The gallery's widgets page: reels of symbol cells, a half-scratched card, a frame animation, a
/// table view of a thousand rows filled by a script, effect texts and a chat bubble with animated emoji.
/// </summary>
public static class WidgetsPage
{
    // Fills a table row: the script side of the table view, as game content writes it.
    const string RowRenderer = @"return function(obj, index, row)
        obj:SetActive(true)
        Kestrel.UIUtils.GetChildText(obj, 'Label').text = string.format('%04d  %s', index, row.name)
    end";

    public static SceneObject Build()
    {
        var root = PageRoot("Widgets Page");
        var t = root.transform;
        Label(t, "Title", 30, 22, 1300, 50, "Kestrel widgets · 小部件", 34, TextAnchor.MiddleLeft, Ink).fontStyle = FontStyle.Bold;

        ReelsCard(Card(t, 0, 0, "Reels (3 × 5 cells)"));
        ScratchCard(Card(t, 1, 0, "Scratch card, half scratched"));
        AnimationCard(Card(t, 2, 0, "Frame animations"));
        TableCard(Card(t, 3, 0, "Table view: 1,000 rows, 7 items"));
        TextCard(Card(t, 0, 1, "Text effects"));
        ChatCard(Card(t, 1, 1, "Chat with emoji"));
        return root;
    }

    static readonly Color[] SymbolColors =
    {
        new(0.95f, 0.35f, 0.3f, 1), new(0.3f, 0.7f, 0.95f, 1), new(0.95f, 0.8f, 0.25f, 1), new(0.45f, 0.85f, 0.4f, 1), new(0.8f, 0.45f, 0.9f, 1),
    };

    static void ReelsCard(Transform c)
    {
        for (int r = 0; r < 3; r++)
        {
            // Windows start at x = 20, 155 and 290, each 120 wide, which leaves gaps of 15.
            var window = Node($"Reel {r + 1}", c, 20 + r * 135, 0, 120, 180);
            window.sceneObject.AddComponent<RectMask>();
            Img(window, "Back", 0, 0, 120, 180, new Color(0.1f, 0.11f, 0.15f, 1), s_Panel, Image.Type.Sliced);
            var strip = Node("Strip", window, 60, 90, 0, 0);
            strip.pivot = new Vector2(0.5f, 0.5f);
            // The middle of the 120 by 180 window, with y negated by hand because this bypasses
            // Node. The strip has no size of its own, so cells are laid out around this point.
            strip.anchoredPosition = new Vector2(60, -90);
            var cell = new SceneObject("Cell", typeof(RectTransform));
            cell.transform.SetParent(strip, false);
            ((RectTransform)cell.transform).sizeDelta = new Vector2(70, 70);
            var symbol = cell.AddComponent<Image>();
            symbol.sprite = GalleryArt.Disc();
            symbol.raycastTarget = false;
            var template = cell.AddComponent<GameSpinCell>();
            // The template itself must not show; only the cells the reel builds from it do.
            cell.SetActive(false);
            var reel = strip.sceneObject.AddComponent<GameSpinReel>();
            reel.spinCell = template;
            reel.cellSpace = 60;
            // Gives 2, 2.25 and 2.5: the fraction puts the second reel a quarter cell and the
            // third half a cell out of step with the first. The settings come before InitCellItem,
            // which builds the cells from them.
            reel.spinOffset = 2 + 0.25f * r;
            reel.isNeedNewCell = true;
            reel.InitCellItem();
            reel.ResetBaseSpinReelData();
            foreach (var built in reel.loopChildCells)
            {
                // Shifting by two colours per reel keeps rows from matching across: cell 0 takes
                // colour 0, 2 or 4, and cell 4 on the third reel takes (4 + 4) % 5 = 3. Cell
                // indices must not be negative, since the remainder could then be negative too and
                // fall outside the array.
                built.GetComponent<Image>()!.color = SymbolColors[(built.index + r * 2) % SymbolColors.Length];
                var p = built.transform.localPosition;
                // Every cell moves by the same curY, so the spacing stays and the strip as a whole
                // shows the reel's offset.
                built.transform.localPosition = new Vector3(p.X, p.Y - reel.curY, p.Z);
            }
        }
        Caption(c, 0, 190, 420, "cells built from settings; offsets 0, ¼ and ½ cell");
    }

    static void ScratchCard(Transform c)
    {
        var reward = Label(c, "Reward", 60, 10, 300, 150, "WIN\n500", 54, TextAnchor.MiddleCenter, new Color(1, 0.85f, 0.3f, 1));
        reward.fontStyle = FontStyle.Bold;
        // The card works in the cover's pixels around its centre, so cover and reward are placed by their centres.
        var rewardImage = Img(c, "Reward Area", 60, 10, 300, 150, new Color(0, 0, 0, 0));
        Centred((RectTransform)rewardImage.transform);
        var cover = Node("Cover", c, 60, 10, 300, 150);
        Centred(cover);
        // Kept inactive until the image, brush and reward are in place, because the card's
        // start-up code runs on activation.
        cover.sceneObject.SetActive(false);
        var image = cover.sceneObject.AddComponent<Image>();
        image.sprite = Sprite.Create(CoverTexture(300, 150), new Rect(0, 0, 300, 150), new Vector2(0.5f, 0.5f));
        var card = cover.sceneObject.AddComponent<ScratchMask>();
        card.brushSprite = Sprite.Create(Brush(24), new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f));
        card.rewardImage = rewardImage;
        cover.sceneObject.SetActive(true);
        card.ResetColor();
        // Nine strokes, from y = -60 to 52. The step of 14 is smaller than the 24-pixel brush, so
        // neighbouring strokes overlap.
        for (float y = -60; y <= 60; y += 14)
        {
            // Each stroke starts with lastPos cleared, so it does not carry over the end point of
            // the one before.
            card.lastPos = default;
            // The cover spans x = -150 to 150 around its centre, so stopping at 0 scratches the
            // left half only. The sine makes each stroke wave by up to 6 pixels.
            for (float x = -140; x <= 0; x += 10) card.ChangeColorAtPoint(new Vector2(x, y + 6 * MathF.Sin(x / 20)));
        }
        // The counts are read once, after the strokes; scratching further does not update this
        // caption.
        Caption(c, 0, 190, 420, $"scratched {card.ScratchedCount} of {card.rewardPixelCount} reward pixels");
    }

    /// <summary>
    /// Moves the pivot to the middle without moving the rectangle on screen, by adding half the
    /// size to the position: the cover at (60, -10) and 300 by 150 goes to (210, -85). It expects
    /// the top-left pivot that Node sets, and a second call would shift the rectangle again.
    /// </summary>
    static void Centred(RectTransform rt)
    {
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition += new Vector2(rt.sizeDelta.X / 2, -rt.sizeDelta.Y / 2);
    }

    static Texture2D CoverTexture(int w, int h)
    {
        var t = new Texture2D(w, h) { name = "scratch cover" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Integer division groups x + y into diagonal bands 12 pixels wide: sums 0 to 11
                // are light, 12 to 23 dark, and so on.
                bool stripe = ((x + y) / 12) % 2 == 0;
                t.SetPixel(x, y, stripe ? new Color(0.62f, 0.64f, 0.7f, 1) : new Color(0.55f, 0.57f, 0.63f, 1));
            }
        t.Apply();
        return t;
    }

    static Texture2D Brush(int size)
    {
        var t = new Texture2D(size, size) { name = "scratch brush" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The half pixel measures from pixel centres, which keeps the disc symmetric for
                // an even size. With size 24 the limit is 144: pixel (11, 0) gives 0.25 + 132.25 =
                // 132.5 and is opaque, while corner (0, 0) gives 264.5 and is clear.
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                t.SetPixel(x, y, new Color(1, 1, 1, dx * dx + dy * dy <= size * size / 4f ? 1 : 0));
            }
        t.Apply();
        return t;
    }

    /// <summary>Frames of a pulsing, turning star: the same picture drawn at eight phases.</summary>
    internal static Sprite[] StarFrames(int size, Color color)
    {
        var frames = new Sprite[8];
        for (int f = 0; f < frames.Length; f++)
        {
            var t = new Texture2D(size, size) { name = $"star {f}" };
            // The star turns 9 degrees per frame, while its scale runs through one whole sine over
            // the eight frames: 0.75 at frame 0, 1 at frame 2, 0.5 at frame 6. The pulse therefore
            // closes when the animation loops.
            float turn = f * MathF.PI / 20, scale = 0.75f + 0.25f * MathF.Sin(f * MathF.PI / 4);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                    float r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                    float k = MathF.Cos(2.5f * (MathF.Atan2(dy, dx) + turn));
                    // The outline's radius in this direction, as a fraction of half the picture.
                    // The fourth power narrows the points but loses the sign, so Sign restores it.
                    // At full scale k = 1 gives 0.95, k = 0 gives 0.55 and k = -1 gives 0.15, so
                    // the shape stays inside the texture.
                    float edge = scale * (0.55f + 0.4f * MathF.Pow(MathF.Abs(k), 4) * MathF.Sign(k));
                    // Multiplying by half the size turns the gap to the outline into pixels, and
                    // the clamp makes a soft edge one pixel wide: at size 128 a gap of 0.01 gives
                    // alpha 0.64, and anything outside gives 0.
                    t.SetPixel(x, y, color.WithAlpha(Math.Clamp((edge - r) * size / 2, 0, 1)));
                }
            t.Apply();
            frames[f] = Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
        }
        return frames;
    }

    static void AnimationCard(Transform c)
    {
        var loop = Node("Looping", c, 40, 20, 140, 140);
        // Off while the frames and rate are set, so the animation does not start without them.
        loop.sceneObject.SetActive(false);
        var anim = loop.sceneObject.AddComponent<ImageAnimation>();
        anim.sprites = StarFrames(128, new Color(1, 0.8f, 0.25f, 1));
        anim.framerate = 10;
        loop.sceneObject.SetActive(true);

        var back = Node("Backwards", c, 240, 20, 140, 140);
        back.sceneObject.SetActive(false);
        var anim2 = back.sceneObject.AddComponent<ImageAnimation>();
        anim2.sprites = StarFrames(128, new Color(0.4f, 0.8f, 1, 1));
        // The sign sets the direction and the magnitude the speed, so this plays six frames a
        // second in reverse.
        anim2.framerate = -6;
        back.sceneObject.SetActive(true);
        Caption(c, 0, 190, 420, "10 fps forward · 6 fps backward, looping");
    }

    static void TableCard(Transform c)
    {
        var window = Node("Window", c, 10, 0, 400, 180);
        window.sceneObject.AddComponent<RectMask>();
        Img(window, "Back", 0, 0, 400, 180, new Color(0.1f, 0.11f, 0.15f, 1), s_Panel, Image.Type.Sliced);
        var content = Node("Content", window, 0, 0, 400, 180);
        var row = Node("Row", content, 0, 0, 400, 36);
        row.pivot = new Vector2(0.5f, 0.5f);   // rows are placed by their centres
        row.sceneObject.AddComponent<UITableItem>();
        Img(row, "Stripe", 4, 2, 392, 32, new Color(0.22f, 0.25f, 0.33f, 1), s_Panel, Image.Type.Sliced);
        Label(row, "Label", 14, 2, 380, 32, "", 18, TextAnchor.MiddleLeft, Ink);
        // Only a template, so it is hidden; the script turns on each row it fills with
        // SetActive(true).
        row.sceneObject.SetActive(false);
        var scroll = window.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = window;
        scroll.horizontal = false;
        var view = content.sceneObject.AddComponent<UITableView>();

        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        // The page can open without the rest of the game running, so a missing script manager is
        // added here. The game object is looked up by name first and created only if absent.
        if (lua is null)
        {
            if (SceneObject.Find(ManagerName.Game) is null) new SceneObject(ManagerName.Game);
            lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        }
        var vm = lua.State;
        // Without a VM the view gets neither renderer nor data, but the caption says so and the
        // rest of the page still builds.
        if (vm is null)
        {
            Caption(c, 0, 190, 420, "the script VM did not start: rows stay empty");
            return;
        }
        // The renderer is set before the data, so it is in place when the rows arrive. The second
        // argument names the chunk, and Lua reports a name starting with @ as a file name in its
        // errors.
        view.onItemRender = vm.LoadString(RowRenderer, "@Gallery/WidgetsPage rows");
        // DoString hands back the chunk's return values, and the first is the table of rows,
        // counted from 1 as Lua does. With index 7 and name 'machine 7' the renderer writes "0007
        // machine 7".
        var rows = vm.DoString("local t = {} for i = 1, 1000 do t[i] = { name = 'machine ' .. i } end return t", "@Gallery/WidgetsPage data")[0];
        view.data = rows as Kestrel.Lua.LuaTable;
        Caption(c, 0, 190, 420, "drag to scroll; rows re-keyed as they enter");
    }

    static void TextCard(Transform c)
    {
        var win = Label(c, "Big Win", 0, 0, 420, 70, "BIG WIN 88,888", 50, TextAnchor.MiddleCenter, Color.White);
        win.fontStyle = FontStyle.Bold;
        win.sceneObject.AddComponent<TextEffect>().Effect = new EffectStyle(true, new Color32(255, 240, 120, 255), new Color32(230, 110, 20, 255),
            true, new Color32(90, 30, 0, 255), new Vector2(2, -2), true, true, new Color32(0, 0, 0, 160), new Vector2(3, -4), true);

        var spaced = Label(c, "Spaced", 0, 74, 420, 34, "LETTER SPACING", 24, TextAnchor.MiddleCenter, Ink);
        spaced.sceneObject.AddComponent<TextSpacing>()._textSpacing = 8;

        var mask = Node("Marquee", c, 0, 116, 300, 34);
        mask.sceneObject.AddComponent<RectMask>();
        var label = Node("Text", mask, 0, 0, 100, 34);
        label.anchorMin = label.anchorMax = new Vector2(0.5f, 0.5f);
        // With the anchors in the middle and the pivot on the left edge, the text begins at the
        // centre of the marquee window.
        label.pivot = new Vector2(0, 0.5f);
        label.anchoredPosition = Vector2.Zero;
        var text = label.sceneObject.AddComponent<Text>();
        text.fontSize = 22;
        text.color = new Color(0.6f, 0.95f, 0.6f, 1);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.alignment = TextAnchor.MiddleLeft;
        // The width follows the text in place of the 100 given above, so the roll works on the
        // message's real length.
        label.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The marquee is switched off while the roll gets its two rects, and the message is set
        // only after it is on again.
        mask.sceneObject.SetActive(false);
        var roll = mask.sceneObject.AddComponent<TextRoll>();
        roll.maskTran = mask;
        roll.textTran = label;
        mask.sceneObject.SetActive(true);
        roll.SetText("Jackpot alert: player 1024 just won 250,000 coins on Golden Dragon — spin now!");

        var vertical = Label(c, "Vertical", 340, 100, 80, 90, "竖排\n文字", 22, TextAnchor.UpperRight, new Color(1, 0.75f, 0.8f, 1));
        vertical.sceneObject.AddComponent<TextVirtical>();
        Caption(c, 0, 190, 420, "gradient + outline + shadow · spacing · marquee · vertical");
    }

    static void ChatCard(Transform c)
    {
        var library = Node("Emoji Library", c, 0, 0, 0, 0);
        // The codes become the names of the template nodes, and messages refer to an emoji by the
        // same code, so the two must match exactly.
        foreach (var (code, color) in new[] { ("[01]", new Color(1, 0.8f, 0.2f, 1)), ("[02]", new Color(1, 0.4f, 0.5f, 1)) })
        {
            var e = Node(code, library, 0, 0, 10, 10);
            e.sceneObject.AddComponent<ImageAnimation>().sprites = StarFrames(48, color);
        }
        var mgrNode = Node("Chat Manager", c, 0, 0, 0, 0);
        // The manager reads the emoji library when activated, so the library and size must be
        // assigned before that, and the bubbles that use the manager are built after it.
        mgrNode.sceneObject.SetActive(false);
        var mgr = mgrNode.sceneObject.AddComponent<ChatManager>();
        mgr.emoje = library.sceneObject;
        mgr.emojeSize = 1.2f;
        mgrNode.sceneObject.SetActive(true);
        // The manager has read its library from the active templates; they are only templates, so hide them.
        library.sceneObject.SetActive(false);

        Bubble(c, mgr, 10, "Nice spin [01] that was close!", new Color(0.25f, 0.45f, 0.8f, 1));
        Bubble(c, mgr, 100, "Jackpot [02][01] 恭喜发财", new Color(0.3f, 0.6f, 0.35f, 1));
    }

    static void Bubble(Transform c, ChatManager mgr, float y, string message, Color color)
    {
        var node = Node("Bubble", c, 10, y, 380, 70);
        // Hidden until the manager, width limit and message are set, so the bubble has them all
        // when it first becomes active.
        node.sceneObject.SetActive(false);
        var bubble = node.sceneObject.AddComponent<ChatImage>();
        bubble.sprite = s_Panel;
        bubble.type = Image.Type.Sliced;
        bubble.color = color;
        bubble.maxWidth = 360;
        bubble.chatMgr = mgr;
        // Inset by 12 on each side: 12 + 356 + 12 fills the 380 width and 12 + 46 + 12 the 70
        // height.
        var text = Node("Text", node, 12, 12, 356, 46).sceneObject.AddComponent<ChatText>();
        text.fontSize = 24;
        text.alignment = TextAnchor.MiddleLeft;
        text.color = Color.White;
        text.text = message;
        node.sceneObject.SetActive(true);
    }
}
