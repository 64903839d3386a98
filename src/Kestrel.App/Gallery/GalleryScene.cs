/*
 * Builds the scene the gallery's pages share and the page that shows each element kind. Build
 * makes the shared pictures first, then the cameras, the background and the world canvas that use
 * them, and last a GalleryPager, which calls back into BuildElementsPage when the "ui" page is
 * shown. That page makes its root with PageRoot and hands the content area of each Card to one
 * card method. The card methods place everything through Node, directly or by way of Img, Label
 * and Caption, in design pixels measured down from the parent's top left. The static pictures and
 * the target camera are null until Build has run, so it must come before any page that uses them.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>
/// The gallery (<c>--scene gallery</c>): every kind of UI element on one 1920×1080 screen, in twelve
/// cards, over a background drawn by a background camera and with a world-space canvas drawn by the main
/// camera. Used for looking at the UI and for screenshot tests, so its layout is fixed.
/// </summary>
public static class GalleryScene
{
    public const int DesignWidth = 1920, DesignHeight = 1080;
    /// <summary>
    /// Four columns fill the width exactly: 4 × 450 + 3 × 20 + 2 × 30 = 1920. Three rows end at 90
    /// + 3 × 306 + 2 × 20 = 1048, which leaves the strip below for the page label at y = 1050. A
    /// change to any of these sizes, or to the margins below, has to keep both sums within the
    /// design size.
    /// </summary>
    public const float CardWidth = 450, CardHeight = 306;
    internal const float Margin = 30, Gap = 20, Top = 90;

    internal static readonly Color CardColor = new(0.16f, 0.18f, 0.24f, 1);
    internal static readonly Color Ink = new(0.93f, 0.94f, 0.97f, 1);
    internal static readonly Color Dim = new(0.62f, 0.66f, 0.75f, 1);
    internal static readonly Color Backdrop = new(0.24f, 0.27f, 0.35f, 1);

    /// <summary>
    /// Set by Build and shared by the cards, so a card must tint the image that shows a picture and
    /// not alter the picture itself.
    /// </summary>
    internal static Sprite s_Panel = null!, s_Disc = null!, s_Icon = null!;
    internal static Texture2D s_Gradient = null!;

    /// <summary>The top-left corner of a card's content area, in design pixels from the screen's top left.</summary>
    public static Vector2 ContentOrigin(int col, int row) => new(Margin + col * (CardWidth + Gap) + 12, Top + row * (CardHeight + Gap) + 48);

    /// <summary>The cameras, the background and the world canvas every page shares, then the first page.</summary>
    public static void Build(string page = "ui")
    {
        // The pictures come before the scene objects, because BuildCameras puts the disc in the
        // render target, BuildBackground shows the gradient and BuildWorldCanvas uses the panel.
        s_Panel = GalleryArt.Panel();
        s_Disc = GalleryArt.Disc();
        s_Icon = GalleryArt.Icon();
        s_Gradient = GalleryArt.Gradient();

        // This must be set before Show below, which builds the requested page at once; the
        // elements page reads the camera's render target while it is being built.
        s_TargetCamera = BuildCameras(out var bgCamera, out var mainCamera);
        BuildBackground(bgCamera);
        BuildWorldCanvas(mainCamera);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Show goes last because it builds the page during the call. A name it doesn't know gets a
        // warning and the first page instead.
        new SceneObject("Gallery Pages").AddComponent<GalleryPager>().Show(page);
    }

    /// <summary>
    /// Kept only so that BuildElementsPage, which the pager calls without arguments, can reach the
    /// texture this camera draws into.
    /// </summary>
    static Camera s_TargetCamera = null!;

    /// <summary>A page's root: an overlay canvas scaled from the design size, with a raycaster.</summary>
    internal static SceneObject PageRoot(string name, int sortingOrder = 0, bool uiLayer = true)
    {
        var root = new SceneObject(name, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(DesignWidth, DesignHeight);
        // Halfway between following the width and following the height; at 1920×1080 both give a
        // scale of 1, so design pixels are screen pixels.
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<UIRaycaster>();
        // Node copies the layer from the parent when it creates a child, so the root's layer has
        // to be set here, before any children exist.
        if (uiLayer) root.layer = RenderLayers.NameToLayer("UI");
        return root;
    }

    /// <summary>The page of every UI element kind, in twelve cards.</summary>
    public static SceneObject BuildElementsPage()
    {
        var cameras = s_TargetCamera;
        var root = PageRoot("Gallery");

        var t = root.transform;
        Label(t, "Title", Margin, 22, 1300, 50, "Kestrel UI gallery — every element kind at 1920×1080 · 界面组件一览", 34, TextAnchor.MiddleLeft, Ink).fontStyle = FontStyle.Bold;
        Label(t, "Pages", 1190, 1050, 700, 28, "page 1 of 2 · Page Down: the UI facade driven by Lua", 18, TextAnchor.MiddleRight, Ink);

        // Card takes the column first and then the row, both from 0, so (3, 0) is the right end of
        // the top row.
        ImagesCard(Card(t, 0, 0, "Images"));
        RawImagesCard(Card(t, 1, 0, "Raw images, targets, placeholders"), cameras);
        TextCard(Card(t, 2, 0, "Text"));
        ButtonsCard(Card(t, 3, 0, "Buttons"));
        TogglesCard(Card(t, 0, 1, "Toggles and a toggle group"));
        SlidersCard(Card(t, 1, 1, "Sliders"));
        ScrollCard(Card(t, 2, 1, "Scroll view"));
        InputCard(Card(t, 3, 1, "Input fields"));
        LayoutCard(Card(t, 0, 2, "Layout groups"));
        FitterCard(Card(t, 1, 2, "Size fitters"));
        MaskCard(Card(t, 2, 2, "Masks"));
        GroupsCard(Card(t, 3, 2, "Groups, sorting, materials"));
        return root;
    }

    // ---- scaffolding ----

    static Camera BuildCameras(out Camera bg, out Camera main)
    {
        // Depths order the three cameras: the render target at -2, the background at -1, the main
        // camera at 0. Their culling masks don't overlap, so an object's layer alone decides which
        // of them draws it.
        var bgObject = new SceneObject("Background Camera");
        bg = bgObject.AddComponent<Camera>();
        bg.orthographic = true;
        bg.orthographicSize = 5.4f;
        bg.depth = -1;
        bg.clearFlags = CameraClearFlags.SolidColor;
        bg.backgroundColor = new Color(0.05f, 0.05f, 0.09f, 1);
        bg.cullingMask = RenderLayers.GetMask("Background");

        var mainObject = new SceneObject("Main Camera") { tag = "MainCamera" };
        main = mainObject.AddComponent<Camera>();
        main.depth = 0;
        // Clears depth but not colour, so what the background camera drew stays behind the main
        // camera's picture; a solid colour here would paint over it.
        main.clearFlags = CameraClearFlags.Depth;
        main.fieldOfView = 60;
        main.cullingMask = RenderLayers.GetMask("Default", "3D");
        mainObject.transform.position = new Vector3(0, 0, -10);

        // Draws into a render target that a raw image shows.
        var targetObject = new SceneObject("Target Camera");
        var targetCam = targetObject.AddComponent<Camera>();
        targetCam.orthographic = true;
        targetCam.orthographicSize = 1.2f;
        targetCam.depth = -2;
        targetCam.clearFlags = CameraClearFlags.SolidColor;
        targetCam.backgroundColor = new Color(0.1f, 0.35f, 0.45f, 1);
        // Bit 20 is the layer given to the target canvas and its children below. The mask uses the
        // number, so it doesn't depend on the layer being named first.
        targetCam.cullingMask = 1 << 20;
        targetCam.targetTexture = new RenderTexture(320, 240);
        // The target camera and its canvas both stand at x = 100, well away from the main scene
        // around the origin; move them together.
        targetObject.transform.position = new Vector3(100, 0, -5);
        RenderLayers.SetName(20, "Gallery Target");

        var rtCanvas = new SceneObject("Target Canvas", typeof(RectTransform)) { layer = 20 };
        var c = rtCanvas.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)rtCanvas.transform;
        // At a scale of 0.01 the canvas measures 3.0 × 2.2 units. The camera sees 2.4 units of
        // height (twice its orthographic size of 1.2) and, at 320:240, 3.2 of width, so a border
        // 0.1 wide is left on each side.
        rt.sizeDelta = new Vector2(300, 220);
        rt.position = new Vector3(100, 0, 0);
        rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        var disc = Img(rtCanvas.transform, "Disc", 30, 20, 180, 180, new Color(1, 0.8f, 0.3f, 1), s_Disc);
        disc.sceneObject.layer = 20;
        var lbl = Label(rtCanvas.transform, "Label", 0, 150, 300, 70, "render target", 34, TextAnchor.MiddleCenter, Color.White);
        lbl.fontStyle = FontStyle.Bold;
        lbl.sceneObject.layer = 20;
        return targetCam;
    }

    static void BuildBackground(Camera bg)
    {
        // The background camera's mask holds only the Background layer, so the canvas and its
        // child must both be on it to be drawn.
        var o = new SceneObject("Background", typeof(RectTransform)) { layer = RenderLayers.NameToLayer("Background") };
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = bg;
        canvas.planeDistance = 10;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(DesignWidth, DesignHeight);
        var img = new SceneObject("Gradient", typeof(RectTransform)) { layer = o.layer };
        img.transform.SetParent(o.transform, false);
        var rt = (RectTransform)img.transform;
        // Anchors at opposite corners with a zero size difference make the image fill the canvas
        // whatever size the scaler gives it.
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
        var raw = img.AddComponent<RawImage>();
        raw.texture = s_Gradient;
        // The tint darkens the gradient for this image only; the same texture is shown at full
        // strength in the raw images and masks cards.
        raw.color = new Color(0.35f, 0.35f, 0.45f, 1);
    }

    static void BuildWorldCanvas(Camera main)
    {
        var o = new SceneObject("World Canvas", typeof(RectTransform)) { layer = RenderLayers.NameToLayer("3D") };
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = main;
        var rt = (RectTransform)o.transform;
        rt.sizeDelta = new Vector2(440, 70);
        // Shrinks the 440 × 70 canvas to 3.96 × 0.63 world units.
        rt.localScale = new Vector3(0.009f, 0.009f, 0.009f);
        // The main camera is 10 units away with a 60 degree view, so it sees about 5.77 units
        // above the centre. A height of 5.15 therefore puts the middle of the canvas about 58
        // design pixels from the top, in the heading strip above the cards and to the right of the
        // title.
        rt.position = new Vector3(6.9f, 5.15f, 0);
        rt.localEulerAngles = new Vector3(0, 25, 0);
        var bgImg = Img(o.transform, "Panel", 0, 0, 440, 70, new Color(0.2f, 0.5f, 0.9f, 0.9f), s_Panel, Image.Type.Sliced);
        bgImg.sceneObject.layer = o.layer;
        var label = Label(o.transform, "Label", 0, 0, 440, 70, "world-space canvas · main camera", 24, TextAnchor.MiddleCenter, Color.White);
        label.sceneObject.layer = o.layer;
    }

    /// <summary>A card with a title; returns its content area (426 × 246).</summary>
    internal static Transform Card(Transform canvas, int col, int row, string title)
    {
        // For column 1, row 2 this gives x = 30 + 470 = 500 and y = 90 + 652 = 742. ContentOrigin
        // repeats this sum and adds the 12 and 48 used for the content node below, so the two must
        // be changed together.
        float x = Margin + col * (CardWidth + Gap), y = Top + row * (CardHeight + Gap);
        var card = Img(canvas, $"Card {col},{row}", x, y, CardWidth, CardHeight, CardColor, s_Panel, Image.Type.Sliced);
        Label(card.transform, "Title", 14, 8, CardWidth - 28, 34, title, 21, TextAnchor.MiddleLeft, Ink).fontStyle = FontStyle.Bold;
        var content = Node("Content", card.transform, 12, 48, CardWidth - 24, CardHeight - 60);
        return content;
    }

    /// <summary>A rect transform at (x, y) from its parent's top left (y down), with a size.</summary>
    internal static RectTransform Node(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent, false);
        // Cameras pick objects by layer, so a child left on another layer than its parent could
        // vanish or show up in the wrong picture.
        o.layer = parent.sceneObject.layer;
        var rt = (RectTransform)o.transform;
        // Anchor and pivot both sit at the top left, which makes the position the offset between
        // the two top-left corners. Callers that later change a pivot or anchor must set the
        // position again.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        // The UI's y axis points up while callers count downwards, hence the sign: y = 48 becomes
        // -48.
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    internal static Image Img(Transform parent, string name, float x, float y, float w, float h, Color color, Sprite? sprite = null, Image.Type type = Image.Type.Simple)
    {
        var img = Node(name, parent, x, y, w, h).sceneObject.AddComponent<Image>();
        img.sprite = sprite;
        img.type = type;
        img.color = color;
        // Off by default so that decorations don't take pointer hits meant for a control beneath
        // them. Code that needs an image to be clicked or dragged turns it on afterwards.
        img.raycastTarget = false;
        return img;
    }

    internal static Text Label(Transform parent, string name, float x, float y, float w, float h, string text, int size, TextAnchor align, Color color)
    {
        var t = Node(name, parent, x, y, w, h).sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color;
        // Off so that a click on a button's caption reaches the button's own image behind it.
        t.raycastTarget = false;
        return t;
    }

    internal static Text Caption(Transform parent, float x, float y, float w, string text) =>
        Label(parent, "Caption", x, y, w, 20, text, 14, TextAnchor.UpperCenter, Dim);

    // ---- cards ----

    static void ImagesCard(Transform c)
    {
        Img(c, "Simple", 0, 0, 90, 90, Color.White, s_Icon);
        Caption(c, 0, 92, 90, "simple");
        Img(c, "Aspect Box", 100, 0, 160, 90, Backdrop);
        // The icon is square, so in this 160 × 90 box it is drawn 90 × 90; the backdrop image
        // behind shows the 70 pixels of width left over.
        Img(c, "Preserve Aspect", 100, 0, 160, 90, Color.White, s_Icon).preserveAspect = true;
        Caption(c, 100, 92, 160, "preserve aspect");
        Img(c, "Sliced", 270, 0, 156, 90, new Color(0.3f, 0.55f, 1f, 1), s_Panel, Image.Type.Sliced);
        Caption(c, 270, 92, 156, "sliced");

        Img(c, "Bar Back", 0, 122, 250, 24, Backdrop, s_Panel, Image.Type.Sliced);
        var bar = Img(c, "Filled Horizontal", 0, 122, 250, 24, new Color(0.3f, 0.85f, 0.4f, 1));
        // Img starts as a simple image, so the type has to change to Filled for the method and
        // amount to count; 65% of 250 is 162.5 pixels.
        bar.type = Image.Type.Filled; bar.fillMethod = Image.FillMethod.Horizontal; bar.fillAmount = 0.65f;
        Caption(c, 0, 148, 250, "filled horizontal 65%");

        (Image.FillMethod m, float amount, string caption)[] radials =
        {
            (Image.FillMethod.Radial360, 0.7f, "radial 360"), (Image.FillMethod.Radial180, 0.5f, "radial 180"), (Image.FillMethod.Radial90, 0.8f, "radial 90"),
        };
        for (int i = 0; i < radials.Length; i++)
        {
            Img(c, "Radial Back", i * 86, 172, 70, 70, Backdrop, s_Disc);
            // The full disc behind each radial shows the part that isn't filled. Hues step through
            // 0.08, 0.20 and 0.32 to tell the three apart.
            var r = Img(c, radials[i].caption, i * 86, 172, 70, 70, GalleryArt.Hue(0.08f + i * 0.12f), s_Disc);
            r.type = Image.Type.Filled; r.fillMethod = radials[i].m; r.fillAmount = radials[i].amount;
        }
        Caption(c, 0, 244, 250, "radial 360 · 180 · 90");
        var frame = Img(c, "Frame", 270, 122, 156, 118, new Color(1, 0.6f, 0.2f, 1), s_Panel, Image.Type.Sliced);
        // Draws only the sliced border, so the card shows through the middle.
        frame.fillCenter = false;
        Caption(c, 270, 244, 156, "sliced, no centre");
    }

    static void RawImagesCard(Transform c, Camera targetCamera)
    {
        Node("Raw", c, 0, 0, 120, 120).sceneObject.AddComponent<RawImage>().texture = s_Gradient;
        Caption(c, 0, 122, 120, "raw image");
        var part = Node("Raw UV", c, 130, 0, 120, 120).sceneObject.AddComponent<RawImage>();
        part.texture = s_Gradient;
        // Shows the middle half of the texture in each direction, so the gradient appears at twice
        // the scale of the image beside it.
        part.uvRect = new Rect(0.25f, 0.25f, 0.5f, 0.5f);
        Caption(c, 130, 122, 120, "uv rectangle");
        var target = Node("Render Target", c, 260, 0, 166, 120).sceneObject.AddComponent<RawImage>();
        // BuildCameras always gives this camera a target texture, which is what the null-forgiving
        // mark relies on.
        target.texture = targetCamera.targetTexture!.colorTexture;
        Caption(c, 260, 122, 166, "render target");

        // A sprite whose texture was unloaded, and a text whose font was: both stay visible.
        var lostTexture = Texture2D.FromImage(GalleryArt.Checker(Color.White, Color.Black).EncodeToPng(), "lost")!;
        // The sprite is made, and the size read, while the texture is still alive; destroying it
        // afterwards leaves a live sprite that points at a dead texture, which is the case to
        // show.
        var lostSprite = new Sprite(lostTexture, new Rect(0, 0, lostTexture.width, lostTexture.height), new Vector2(0.5f, 0.5f));
        EngineObject.DestroyImmediate(lostTexture);
        Img(c, "Missing Texture", 0, 150, 120, 70, Color.White, lostSprite);
        Caption(c, 0, 222, 120, "missing texture");
        var lostFont = new Font("lost", FontLibrary.defaultFont?.data ?? Array.Empty<byte>());
        EngineObject.DestroyImmediate(lostFont);
        var lost = Label(c, "Missing Font", 130, 150, 296, 70, "missing font", 26, TextAnchor.MiddleCenter, Ink);
        // The font has already been destroyed when the text receives it, so the text never has a
        // usable font of its own.
        lost.font = lostFont;
        Caption(c, 130, 222, 296, "missing font: boxes");
    }

    static void TextCard(Transform c)
    {
        (string text, TextAnchor a)[] aligned = { ("Left", TextAnchor.MiddleLeft), ("Centre", TextAnchor.MiddleCenter), ("Right", TextAnchor.MiddleRight) };
        for (int i = 0; i < 3; i++)
        {
            // A step of 143 is a 140 box and a gap of 3; the third box ends at 2 × 143 + 140 =
            // 426, the width of the content area.
            Img(c, "Align Box", i * 143, 0, 140, 30, Backdrop);
            Label(c, "Aligned", i * 143 + 4, 0, 132, 30, aligned[i].text, 18, aligned[i].a, Ink);
        }
        Img(c, "Wrap Box", 0, 40, 200, 110, Backdrop);
        Label(c, "Wrapped", 4, 42, 192, 106, "Text wraps at the width of its rectangle and aligns nine ways; overflow can be cut or kept.", 17, TextAnchor.UpperLeft, Ink);
        Label(c, "Rich", 210, 40, 216, 60, "<b>Bold</b>, <i>italic</i>, <color=#ff7050>colour</color> and <size=28>size</size>", 19, TextAnchor.UpperLeft, Ink);
        Img(c, "CJK Box", 210, 96, 216, 60, Backdrop);
        Label(c, "CJK", 214, 98, 208, 56, "中文：你好，世界！\n日本語・한국어", 21, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.6f, 1));
        Img(c, "Fit Box", 0, 160, 200, 80, Backdrop);
        var fit = Label(c, "Best Fit", 4, 162, 192, 76, "Best fit shrinks this long text until it fits the box.", 40, TextAnchor.MiddleCenter, Ink);
        // The text asks for size 40, too large for its 192 × 76 box, so best fit has to search
        // downwards, to 8 at the least.
        fit.resizeTextForBestFit = true; fit.resizeTextMinSize = 8; fit.resizeTextMaxSize = 40;
        var spaced = Label(c, "Spaced", 210, 166, 216, 74, "Line spacing 1.4\nsecond line\nthird line", 16, TextAnchor.UpperLeft, Dim);
        spaced.lineSpacing = 1.4f;
    }

    static Button MakeButton(Transform parent, string name, float x, float y, float w, float h, string label, Color color)
    {
        var img = Img(parent, name, x, y, w, h, color, s_Panel, Image.Type.Sliced);
        // Img turns pointer hits off; without this line the button would have nothing to be
        // clicked on, as its label takes no hits either.
        img.raycastTarget = true;
        var b = img.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        Label(img.transform, "Label", 0, 0, w, h, label, 22, TextAnchor.MiddleCenter, Color.White).fontStyle = FontStyle.Bold;
        return b;
    }

    static void ButtonsCard(Transform c)
    {
        var counter = Label(c, "Clicks", 0, 200, 426, 30, "clicked 0 times", 18, TextAnchor.MiddleCenter, Dim);
        // The listener captures this local, so the count lives as long as the listener and starts
        // at 0 each time the page is built. The increment comes before the text is made, so the
        // first click shows 1.
        int clicks = 0;
        var play = MakeButton(c, "Play", 0, 0, 200, 60, "Play", new Color(0.2f, 0.7f, 0.35f, 1));
        play.onClick.AddListener(() => counter.text = $"clicked {++clicks} times");
        var off = MakeButton(c, "Disabled", 226, 0, 200, 60, "Disabled", new Color(0.2f, 0.7f, 0.35f, 1));
        off.interactable = false;
        // The leading spaces push the centred caption to the right, away from the icon that covers
        // x = 16 to 70.
        var shop = MakeButton(c, "Shop", 0, 80, 426, 70, "      Shop · 商店", new Color(0.85f, 0.45f, 0.15f, 1));
        Img(shop.transform, "Icon", 16, 8, 54, 54, Color.White, s_Icon);
        Caption(c, 0, 160, 426, "normal · not interactable · with an icon");
    }

    static Toggle MakeToggle(Transform parent, string name, float x, float y, string label, bool on, ToggleGroup? group, bool round)
    {
        var root = Node(name, parent, x, y, 200, 36);
        var box = Img(root, "Box", 0, 2, 32, 32, Color.White, round ? s_Disc : s_Panel, round ? Image.Type.Simple : Image.Type.Sliced);
        // Only the 32-pixel box takes pointer hits; the label next to it doesn't.
        box.raycastTarget = true;
        var mark = Img(box.transform, "Check", 7, 7, 18, 18, new Color(0.2f, 0.5f, 1f, 1), round ? s_Disc : null);
        Label(root, "Label", 42, 0, 158, 36, label, 20, TextAnchor.MiddleLeft, Ink);
        var t = root.sceneObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = mark;
        // The starting state is set before the toggle joins its group, so callers must pass at
        // most one toggle per group as on. TogglesCard does this with Medium.
        t.isOn = on;
        t.group = group;
        return t;
    }

    static void TogglesCard(Transform c)
    {
        var group = Node("Group", c, 0, 0, 200, 130).sceneObject.AddComponent<ToggleGroup>();
        MakeToggle(group.transform, "Small", 0, 0, "Small", false, group, true);
        MakeToggle(group.transform, "Medium", 0, 44, "Medium", true, group, true);
        MakeToggle(group.transform, "Large", 0, 88, "Large", false, group, true);
        Caption(c, 0, 140, 200, "a toggle group: one is on");
        MakeToggle(c, "Sound", 226, 0, "Sound 音效", true, null, false);
        MakeToggle(c, "Music", 226, 44, "Music 音乐", false, null, false);
        Caption(c, 226, 140, 200, "check boxes");
    }

    static Slider MakeSlider(Transform parent, string name, float x, float y, float w, float h, float value, Slider.Direction dir, bool filledImage)
    {
        var root = Node(name, parent, x, y, w, h);
        bool vertical = dir is Slider.Direction.BottomToTop or Slider.Direction.TopToBottom;
        var back = Img(root, "Background", 0, 0, w, h, Backdrop, s_Panel, Image.Type.Sliced);
        back.raycastTarget = true;
        // The fill and the handle each get an area as large as the slider, and the slider places
        // them within it.
        var fillArea = Node("Fill Area", root, 0, 0, w, h);
        var fillImg = Img(fillArea, "Fill", 0, 0, w, h, new Color(0.35f, 0.6f, 1f, 1), filledImage ? null : s_Panel, filledImage ? Image.Type.Filled : Image.Type.Sliced);
        if (filledImage) fillImg.fillMethod = vertical ? Image.FillMethod.Vertical : Image.FillMethod.Horizontal;
        var fill = fillImg.rectTransform;
        // Replaces the top-left placement from Node with one that stretches over the whole fill
        // area.
        fill.anchorMin = Vector2.Zero; fill.anchorMax = Vector2.One; fill.sizeDelta = Vector2.Zero; fill.anchoredPosition = Vector2.Zero;
        var s = root.sceneObject.AddComponent<Slider>();
        s.fillRect = fill;
        // The filled variant has no handle and so no target graphic; it shows its value by the
        // fill alone.
        if (!filledImage)
        {
            var handleArea = Node("Handle Area", root, 0, 0, w, h);
            // The handle is 28 long along the slider and 12 more than the slider's thickness
            // across it: a horizontal slider 20 high gets 28 × 32, a vertical one 20 wide gets 32
            // × 28.
            var handle = Img(handleArea, "Handle", 0, 0, vertical ? w + 12 : 28, vertical ? 28 : h + 12, Color.White, s_Disc);
            handle.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            handle.rectTransform.anchoredPosition = Vector2.Zero;
            s.handleRect = handle.rectTransform;
            s.targetGraphic = handle;
        }
        s.direction = dir;
        // The value comes last, when the rectangles and the direction it is shown with are in
        // place.
        s.value = value;
        return s;
    }

    static void SlidersCard(Transform c)
    {
        var label = Label(c, "Value", 0, 0, 340, 26, "value 0.35", 18, TextAnchor.MiddleLeft, Dim);
        var s = MakeSlider(c, "Horizontal", 6, 40, 330, 20, 0.35f, Slider.Direction.LeftToRight, false);
        // Added after MakeSlider has set the starting value, so the label's first text is written
        // by hand above and must be kept equal to it.
        s.onValueChanged.AddListener(v => label.text = $"value {v:0.00}");
        MakeSlider(c, "Filled", 6, 100, 330, 26, 0.8f, Slider.Direction.LeftToRight, true);
        Caption(c, 6, 130, 330, "a slider drawn by a filled image (80%)");
        var whole = MakeSlider(c, "Whole Numbers", 6, 170, 330, 20, 0, Slider.Direction.RightToLeft, false);
        // The range is widened before the value is set, because 3 lies outside the 0 to 1 range
        // the other sliders use.
        whole.minValue = 0; whole.maxValue = 10; whole.wholeNumbers = true; whole.value = 3;
        Caption(c, 6, 200, 330, "right to left, whole numbers 0..10 (3)");
        MakeSlider(c, "Vertical", 380, 0, 20, 230, 0.6f, Slider.Direction.BottomToTop, false);
    }

    static void ScrollCard(Transform c)
    {
        var view = Img(c, "Scroll View", 0, 0, 300, 240, Backdrop, s_Panel, Image.Type.Sliced);
        view.raycastTarget = true;
        var viewport = Node("Viewport", view.transform, 6, 6, 288, 228);
        viewport.sceneObject.AddComponent<RectMask>();
        // The height of 0 is only a start: the layout group adds up the rows and the size fitter
        // applies the sum. Fifteen rows of 40, fourteen gaps of 6 and padding of 12 make 696,
        // against a viewport of 228, so there are 468 pixels to scroll.
        var content = Node("Content", viewport, 0, 0, 288, 0);
        var layout = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 6;
        layout.padding = new RectOffset(6, 6, 6, 6);
        // Keeps rows at the preferred height of 40 that their layout elements give, with no
        // stretching to use up spare space.
        layout.childForceExpandHeight = false;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 1; i <= 15; i++)
        {
            // Multiplying by 0.55 darkens the hue so that the white text stands out.
            var row = Img(content, $"Row {i}", 0, 0, 276, 40, GalleryArt.Hue(i / 15f) * new Color(0.55f, 0.55f, 0.55f, 1), s_Panel, Image.Type.Sliced);
            // Rows cover most of the view, so they need to take pointer hits for a drag to start
            // on them.
            row.raycastTarget = true;
            row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 40;
            Label(row.transform, "Label", 12, 0, 252, 40, $"Row {i} · 第{i}行", 18, TextAnchor.MiddleLeft, Color.White);
        }
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 30;
        // Start a little way down, so that the clipping at both edges shows.
        content.anchoredPosition = new Vector2(0, 150);
        var pos = Label(c, "Position", 310, 0, 116, 240, "drag, wheel and fling; elastic edges", 15, TextAnchor.MiddleCenter, Dim);
        // Added after the starting offset is set above, so the hint text stays until the list
        // first moves.
        scroll.onValueChanged.AddListener(p => pos.text = $"normalised\n{p.Y:0.00}");
    }

    static InputField MakeInput(Transform parent, string name, float x, float y, string text, string hint, InputField.ContentType type)
    {
        var back = Img(parent, name, x, y, 426, 50, Color.White, s_Panel, Image.Type.Sliced);
        back.raycastTarget = true;
        var label = Label(back.transform, "Text", 14, 5, 398, 40, "", 22, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.15f, 1));
        var hintText = Label(back.transform, "Placeholder", 14, 5, 398, 40, hint, 22, TextAnchor.MiddleLeft, new Color(0.5f, 0.5f, 0.55f, 1));
        hintText.fontStyle = FontStyle.Italic;
        var field = back.sceneObject.AddComponent<InputField>();
        // The text component, placeholder and content type are set before the text, so that the
        // field has somewhere to show it and a password is already known as one when it arrives.
        field.textComponent = label;
        field.placeholder = hintText;
        field.contentType = type;
        field.text = text;
        return field;
    }

    static void InputCard(Transform c)
    {
        var first = MakeInput(c, "Name", 0, 0, "Kestrel 输入框", "Your name…", InputField.ContentType.Standard);
        MakeInput(c, "Empty", 0, 64, "", "Placeholder text 提示", InputField.ContentType.Standard);
        MakeInput(c, "Password", 0, 128, "secret", "Password", InputField.ContentType.Password);
        // Repeats the field's starting text by hand, since the listener below is added too late to
        // hear it being set.
        var echo = Caption(c, 0, 190, 426, "typed: Kestrel 输入框");
        first.onValueChanged.AddListener(v => echo.text = "typed: " + v);
        // GalleryFocus selects from character 8 to the end, which here is the three characters
        // after "Kestrel " (8 to 11). A starting text shorter than 8 characters would put the
        // anchor past its end.
        first.sceneObject.AddComponent<GalleryFocus>();
    }

    static void LayoutCard(Transform c)
    {
        var row = Node("Horizontal", c, 0, 0, 426, 50);
        var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 8;
        // The 10 × 10 size is only a filler, as the group sizes its children: 426 less four gaps
        // of 8 leaves 394, or 78.8 for each of the five cells.
        for (int i = 0; i < 5; i++) Img(row, $"Cell {i}", 0, 0, 10, 10, GalleryArt.Hue(i / 5f), s_Panel, Image.Type.Sliced);
        Caption(c, 0, 52, 426, "horizontal: five cells share the width");

        var col = Node("Vertical", c, 0, 80, 200, 140);
        var v = col.sceneObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 6;
        v.padding = new RectOffset(0, 0, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            var bar = Img(col, $"Bar {i}", 0, 0, 10, 10, GalleryArt.Hue(0.55f + i * 0.1f), s_Panel, Image.Type.Sliced);
            Label(bar.transform, "Label", 10, 0, 180, 40, $"vertical {i + 1}", 16, TextAnchor.MiddleLeft, Color.White);
        }
        var grid = Node("Grid", c, 230, 80, 196, 140);
        var g = grid.sceneObject.AddComponent<GridLayoutGroup>();
        // Three columns take 3 × 58 + 2 × 8 = 190 of the 196 available, and three rows 3 × 40 + 2
        // × 8 = 136 of 140. The number labels below repeat the cell size, so change them along
        // with it.
        g.cellSize = new Vector2(58, 40);
        g.spacing = new Vector2(8, 8);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        for (int i = 0; i < 9; i++)
        {
            var cell = Img(grid, $"Grid {i}", 0, 0, 10, 10, GalleryArt.Hue(i / 9f) * new Color(0.8f, 0.8f, 0.8f, 1), s_Panel, Image.Type.Sliced);
            Label(cell.transform, "N", 0, 0, 58, 40, (i + 1).ToString(), 18, TextAnchor.MiddleCenter, Color.White);
        }
        Caption(c, 0, 226, 426, "vertical · grid of 3 columns");
    }

    static void FitterCard(Transform c)
    {
        // The size of 10 × 10 is replaced: the layout group reports the text's preferred size plus
        // its padding, and the fitter applies that to the bubble. Both components are needed for
        // it to follow the text.
        var bubble = Img(c, "Bubble", 0, 0, 10, 10, new Color(0.3f, 0.55f, 1f, 1), s_Panel, Image.Type.Sliced);
        var hl = bubble.sceneObject.AddComponent<HorizontalLayoutGroup>();
        hl.padding = new RectOffset(18, 18, 12, 12);
        hl.childForceExpandWidth = false;
        hl.childForceExpandHeight = false;
        var fit = bubble.sceneObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Label(bubble.transform, "Text", 0, 0, 10, 10, "A bubble that fits its text", 20, TextAnchor.UpperLeft, Color.White);

        var wide = Img(c, "Wrapped Bubble", 0, 70, 10, 10, new Color(0.25f, 0.7f, 0.45f, 1), s_Panel, Image.Type.Sliced);
        var vl = wide.sceneObject.AddComponent<VerticalLayoutGroup>();
        vl.padding = new RectOffset(18, 18, 12, 12);
        vl.childForceExpandHeight = false;
        var fit2 = wide.sceneObject.AddComponent<ContentSizeFitter>();
        fit2.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit2.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var msg = Label(wide.transform, "Text", 0, 0, 10, 10, "This one wraps at the preferred width its layout element gives, and grows downwards. 气泡会随文字变高。", 18, TextAnchor.UpperLeft, Color.White);
        var le = msg.sceneObject.AddComponent<LayoutElement>();
        // Without a preferred width the text would ask for one long line. With it the bubble
        // becomes 300 + 2 × 18 = 336 wide, and the height follows from the wrapped lines.
        le.preferredWidth = 300;
        Caption(c, 0, 226, 426, "content size fitter · layout element (preferred width 300)");
    }

    static void MaskCard(Transform c)
    {
        Img(c, "Rect Mask Frame", 0, 0, 190, 190, Backdrop);
        var clip = Node("Rect Mask", c, 10, 10, 170, 170);
        clip.sceneObject.AddComponent<RectMask>();
        // Larger than the 170 × 170 clip and shifted up and left, so it sticks out on all four
        // sides and each edge shows the cut.
        var big = Node("Clipped", clip, -60, -40, 300, 300).sceneObject.AddComponent<RawImage>();
        big.texture = s_Gradient;
        Caption(c, 0, 196, 190, "rectangle mask (scissor)");

        var disc = Img(c, "Stencil Mask", 220, 0, 190, 190, Color.White, s_Disc);
        // The mask takes its shape from the disc image on the same object, and the disc itself is
        // drawn too.
        disc.sceneObject.AddComponent<Mask>().showMaskGraphic = true;
        var checker = Node("Checker", disc.transform, -35, -35, 260, 260).sceneObject.AddComponent<RawImage>();
        checker.texture = GalleryArt.Checker(new Color(0.9f, 0.3f, 0.35f, 1), new Color(0.95f, 0.9f, 0.9f, 1));
        // Turns about the top-left corner, the pivot Node sets, so the checkerboard doesn't stay
        // centred on the disc.
        checker.rectTransform.localEulerAngles = new Vector3(0, 0, 20);
        var inner = Img(disc.transform, "Nested Mask", 45, 45, 100, 100, Color.White, s_Panel, Image.Type.Sliced);
        // Moves the pivot to the centre so that the 45 degree turn happens in place. The position
        // must then name the centre, 45 + 50 = 95, which is also the centre of the 190-pixel disc.
        inner.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        inner.rectTransform.anchoredPosition = new Vector2(95, -95);
        inner.rectTransform.localEulerAngles = new Vector3(0, 0, 45);
        // Clips its children without being drawn itself. Turned by 45 degrees the square reaches
        // about 71 pixels from the centre, inside the disc's radius of 95.
        inner.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        var yellow = Node("Inside Both", inner.transform, 0, 0, 200, 200).sceneObject.AddComponent<Image>();
        yellow.color = new Color(1f, 0.85f, 0.1f, 1);
        var yr = yellow.rectTransform;
        yr.anchorMin = yr.anchorMax = yr.pivot = new Vector2(0.5f, 0.5f);
        // The shift of 40 follows the parent's turned axes. At 200 × 200 the image still covers
        // the whole inner mask, so the yellow takes that mask's shape.
        yr.anchoredPosition = new Vector2(40, 0);
        Caption(c, 220, 196, 190, "nested stencil masks");
    }

    static void GroupsCard(Transform c)
    {
        Img(c, "White", 0, 0, 130, 60, Color.White);
        var group = Node("Half Alpha", c, 0, 0, 130, 60);
        // The group's alpha applies to the black image inside it but not to the white one behind,
        // which is a sibling outside the group, so the result is a mid grey.
        group.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Img(group, "Black", 0, 0, 130, 60, Color.Black);
        Caption(c, 0, 62, 130, "group alpha 0.5");

        // The first canvas in the hierarchy sorts above the second: sorting order wins.
        var red = Node("Canvas Order 20", c, 150, 0, 80, 60);
        // Red and blue overlap in x 190 to 230 and y 20 to 60. Blue comes later in the hierarchy,
        // so red on top there proves that the sorting order is obeyed.
        var rc = red.sceneObject.AddComponent<Canvas>(); rc.overrideSorting = true; rc.sortingOrder = 20;
        Img(red, "Red", 0, 0, 80, 60, new Color(0.95f, 0.15f, 0.15f, 1));
        var blue = Node("Canvas Order 10", c, 190, 20, 80, 60);
        var bc = blue.sceneObject.AddComponent<Canvas>(); bc.overrideSorting = true; bc.sortingOrder = 10;
        Img(blue, "Blue", 0, 0, 80, 60, new Color(0.15f, 0.3f, 0.95f, 1));
        Caption(c, 150, 82, 130, "order 20 over 10");

        var grey = Img(c, "Grey", 300, 0, 70, 70, Color.White, s_Icon);
        grey.material = BuiltinShaders.greyMaterial;
        Caption(c, 290, 72, 90, "grey shader");

        // The stripes run diagonally because the pattern depends on x + y. That sum goes from 0 to
        // 2 over the image, so a frequency of 6 gives twelve pairs of bands from corner to corner.
        // The property names set below must match the uniforms in this source exactly.
        var stripes = new Material(new Shader("Gallery/Stripes", "", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D _MainTex;
            uniform vec4 _Color;
            uniform vec4 _StripeColor;
            uniform float _Frequency;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(_MainTex, fragTexCoord) * fragColor;
                float s = step(0.5, fract((fragTexCoord.x + fragTexCoord.y) * _Frequency));
                vec4 tint = mix(_Color, _StripeColor, s);
                if (c.a < 0.002) discard;
                finalColor = vec4(c.rgb * tint.rgb, c.a * tint.a);
            }
            """));
        stripes.SetColor("_StripeColor", new Color(0.2f, 0.9f, 1f, 1));
        stripes.SetFloat("_Frequency", 6);
        Img(c, "Stripes", 0, 110, 120, 100, Color.White, s_Disc).material = stripes;
        Caption(c, 0, 212, 120, "shader properties");

        // The source is invalid on purpose, to show that an image whose shader can't compile is
        // still drawn; don't correct it.
        var broken = new Material(new Shader("Gallery/Broken", "", "#version 330\nthis is not GLSL"));
        Img(c, "Broken Shader", 150, 110, 100, 100, Color.White, s_Icon).material = broken;
        Caption(c, 130, 212, 140, "broken shader: falls back");

        var disabledGroup = Node("Disabled Group", c, 290, 110, 136, 100);
        var cg = disabledGroup.sceneObject.AddComponent<CanvasGroup>();
        // The button inside is never disabled itself: the group alone turns it off, unlike the
        // Disabled button in ButtonsCard, which sets its own flag.
        cg.interactable = false;
        MakeButton(disabledGroup, "In Group", 0, 20, 136, 60, "Group off", new Color(0.2f, 0.7f, 0.35f, 1));
        Caption(c, 290, 212, 136, "interactable: off");
    }
}
