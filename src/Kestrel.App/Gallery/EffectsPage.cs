/*
 * Builds a gallery page of cards, each of which sets up one or more of the engine's visual
 * effects. Build first loads the shared materials and the effects bundle into static fields, then
 * hands each card's transform to a method that fills it. Those methods read the assets through Mat
 * and s_Effects and cope with null, so a missing bundle leaves plain or absent pictures instead of
 * stopping the page. Two small nested components add the behaviour written here: RippleTap answers
 * taps and Orbit moves the trail's head every frame.
 */
using System.Numerics;
using Kestrel.Engine;
using static Kestrel.App.GalleryScene;

namespace Kestrel.App;

/// <summary>
/// The gallery's effects page: light sweeps, a tap ripple over a camera's picture, grey tints, mesh and
/// circle images, a coin shower masked inside a scroll view and the "BIG WIN" mascot, with the shaders and
/// the mascot taken from the hall's built-in bundles (shown plain, with a note, when they are missing).
/// </summary>
public static class EffectsPage
{
    /// <summary>
    /// Materials by their own name, shared by later builds of the page. A non-empty dictionary also
    /// tells LoadBundles that its work is done.
    /// </summary>
    static readonly Dictionary<string, Material> s_Materials = new();
    /// <summary>
    /// Source of the "hero" atlas and the mascot's rig; null when effects.abx is missing or failed
    /// to load, so its users go through a null-conditional access.
    /// </summary>
    static AssetBundle? s_Effects;

    public static SceneObject Build()
    {
        // Has to come before the cards, which look their assets up while they are being built and
        // do not try again later.
        LoadBundles();
        var root = PageRoot("Effects Page");
        var t = root.transform;
        Label(t, "Title", Margin, 22, 1300, 50, "Effects — sweeps, ripples, tints, meshes, particles, skeletons · 特效", 34, TextAnchor.MiddleLeft, Ink).fontStyle = FontStyle.Bold;
        Label(t, "Pages", 1190, 1050, 700, 28, "page 4 · Page Up / Page Down", 18, TextAnchor.MiddleRight, Ink);
        SweepCard(Card(t, 0, 0, "Light sweeps"));
        RippleCard(Card(t, 1, 0, "Tap ripples (click the picture)"));
        GreyCard(Card(t, 2, 0, "Grey tint"));
        MeshCard(Card(t, 3, 0, "Mesh and circle images"));
        CoinCard(Card(t, 0, 1, "Coin shower in a scroll view"));
        MascotCard(Card(t, 1, 1, "BIG WIN mascot (skeleton)"));
        RingsCard(Card(t, 2, 1, "Light rings and a trail"));
        // Either source missing is enough for the note, since each feeds different cards.
        if (s_Materials.Count == 0 || s_Effects is null)
            Label(t, "Missing", Margin, 1000, 1800, 40, "The hall's effect bundles are not in StreamingAssets: run scripts/build-content.sh; effects draw plain meanwhile.", 20, TextAnchor.MiddleLeft, new Color(1, 0.5f, 0.4f, 1));
        return root;
    }

    static void LoadBundles()
    {
        // Once a material is in the dictionary, later builds reuse both statics and read no file.
        if (s_Materials.Count > 0) return;
        var hall = Path.Combine(Application.streamingAssetsPath, "hall");
        foreach (var name in new[] { "commaterials.abx" })
        {
            var path = Path.Combine(hall, name);
            // A missing file costs only its own effects: it is logged and the loop moves on.
            if (!File.Exists(path)) { Log.Warning($"gallery effects page: '{path}' is missing; build the content (scripts/build-content.sh)"); continue; }
            var b = AssetBundle.LoadFromFile(path);
            if (b is null) continue;
            // Assigning through the indexer lets a repeated name replace the earlier material,
            // where Add would throw.
            foreach (var m in b.LoadAllAssets(typeof(Material)).Cast<Material>()) s_Materials[m.name] = m;
        }
        var fx = Path.Combine(hall, "effects.abx");
        if (File.Exists(fx)) s_Effects = AssetBundle.LoadFromFile(fx);
        else Log.Warning($"gallery effects page: '{fx}' is missing; build the content (scripts/build-content.sh)");
    }

    /// <summary>
    /// Null tells the caller to choose its own fallback: a built-in material, no effect component,
    /// or a plain picture.
    /// </summary>
    static Material? Mat(string name) => s_Materials.TryGetValue(name, out var m) ? m : null;

    static void SweepCard(Transform c)
    {
        var button = Img(c, "Spin", 0, 10, 260, 96, new Color(0.98f, 0.72f, 0.1f, 1), s_Panel, Image.Type.Sliced);
        Label(button.transform, "Label", 0, 0, 260, 96, "SPIN", 44, TextAnchor.MiddleCenter, Color.White).fontStyle = FontStyle.Bold;
        // The button is inactive while the effect is added and given its material and timings, so
        // the effect first becomes active fully configured. The atlas sprite below follows the
        // same order.
        button.sceneObject.SetActive(false);
        var flash = button.sceneObject.AddComponent<ImageFlashEffect>();
        flash.Material = Mat("ImageFlash");
        flash.Duration = 1.5f; flash.Interval = 1.6f; flash.intervalCount = 1; flash.Scale = 1.4f; flash.Power = 0.9f;
        button.sceneObject.SetActive(true);
        Caption(c, 0, 110, 260, "ImageFlashEffect");
        var logo = Img(c, "Logo", 0, 140, 260, 80, new Color(0.35f, 0.2f, 0.75f, 1), s_Panel, Image.Type.Sliced);
        Label(logo.transform, "Label", 0, 0, 260, 80, "KESTREL", 36, TextAnchor.MiddleCenter, new Color(1, 0.9f, 0.5f, 1)).fontStyle = FontStyle.Bold;
        // The sweep component is added only along with its material; without it the logo stays a
        // plain panel.
        if (Mat("LiuGuang") is { } lg) { logo.material = lg; logo.sceneObject.AddComponent<LiuGuangCS>(); }
        Caption(c, 0, 222, 260, "LiuGuangCS (distance sweep)");
        // A missing bundle, atlas or sprite each ends this chain in null, and then the picture and
        // its caption are both left out.
        if (s_Effects?.LoadAsset<SpriteAtlas>("hero")?.GetSprite("hero_head") is { } head)
        {
            var img = Img(c, "Atlas Sprite", 290, 40, 130, 130, Color.White, head);
            img.sceneObject.SetActive(false);
            var fx = img.sceneObject.AddComponent<ImageFlashEffect_new>();
            fx.originalMaterial = Mat("ImageFlashAtlas"); fx.Angle = 30; fx.Interval = 1; fx.intervalCount = 1; fx.lightPower = 1.2f;
            img.sceneObject.SetActive(true);
            Caption(c, 280, 175, 150, "atlas sprite sweep");
        }
    }

    static void RippleCard(Transform c)
    {
        // The picture is not drawn on the card directly. A canvas is rendered by this camera into
        // a texture, WaveHelper sits on the camera, and a RawImage on the card shows the texture.
        var camObject = new SceneObject("Ripple Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.depth = -3;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.05f, 0.25f, 0.4f, 1);
        cam.cullingMask = 0;
        // Same size as the "Picture" node below, so the texture is shown at one pixel per unit;
        // change both together.
        cam.targetTexture = new RenderTexture(426, 246);
        var world = new SceneObject("Ripple Picture", typeof(RectTransform));
        var wc = world.AddComponent<Canvas>();
        wc.renderMode = RenderMode.ScreenSpaceCamera;
        wc.worldCamera = cam;
        var pic = world.transform;
        var bg = new SceneObject("Gradient", typeof(RectTransform));
        bg.transform.SetParent(pic, false);
        var brt = (RectTransform)bg.transform;
        brt.anchorMin = Vector2.Zero; brt.anchorMax = Vector2.One; brt.sizeDelta = Vector2.Zero;
        bg.AddComponent<RawImage>().texture = s_Gradient;
        // Stripes at y = -100, -50, 0, 50 and 100, spread over the 246 units of the picture's
        // height.
        for (int i = 0; i < 5; i++)
        {
            var stripe = new SceneObject("Stripe " + i, typeof(RectTransform));
            stripe.transform.SetParent(pic, false);
            var srt = (RectTransform)stripe.transform;
            srt.sizeDelta = new Vector2(400, 10);
            srt.anchoredPosition = new Vector2(0, -100 + i * 50);
            stripe.AddComponent<Image>().color = new Color(1, 1, 1, 0.6f);
        }
        // Set up while inactive, so that it takes the page's material instead of asking the resource manager.
        camObject.SetActive(false);
        var waves = camObject.AddComponent<WaveHelper>();
        if (Mat("Unlit_Wave") is { } wm) waves.currentMaterial = wm;
        camObject.SetActive(true);
        waves._speed = 2.5f;
        // Starts the next wave when one has run its full distance, so the picture keeps moving
        // without taps. The callback is in place before the first PlayEffect, which sets the chain
        // going.
        waves.onReachMaxDistance = () => waves.PlayEffect(new Vector3(0, 0, 0), 3f, 6, 1, 8);
        waves.PlayEffect(new Vector3(0, 0, 0), 3f, 6, 1, 8);
        var view = Node("Picture", c, 0, 0, 426, 246).sceneObject.AddComponent<RawImage>();
        view.texture = cam.targetTexture.colorTexture;
        view.sceneObject.AddComponent<RippleTap>().waves = waves;
    }

    /// <summary>A tap on the picture starts a ripple where it landed.</summary>
    sealed class RippleTap : Component, IPointerDownHandler
    {
        /// <summary>
        /// Assigned by RippleCard right after the component is added; taps are ignored while it is
        /// null.
        /// </summary>
        public WaveHelper? waves;
        public void OnPointerDown(PointerEventData p)
        {
            var rt = (RectTransform)transform;
            if (waves is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, p.position, null, out var local)) return;
            // PlayEffect is given the tap as a fraction of the picture, measured from its centre,
            // so (0, 0) is the middle and the edges lie at ±0.5. On the 426-wide picture a tap
            // 106.5 to the right of the centre gives x = 0.25. Subtracting the rect's centre keeps
            // this right for any pivot.
            var r = rt.rect;
            waves.PlayEffect(new Vector3((local.X - r.center.X) / r.width, (local.Y - r.center.Y) / r.height, 0), 3f, 6, 1, 8);
        }
    }

    static void GreyCard(Transform c)
    {
        for (int i = 0; i < 3; i++)
        {
            // A 130-wide machine every 142 units leaves gaps of 12; the third ends at 284 + 130 =
            // 414, inside the card's 426.
            var machine = Img(c, "Machine " + i, i * 142, 10, 130, 170, GalleryArt.Hue(i / 3f), s_Panel, Image.Type.Sliced);
            Img(machine.transform, "Icon", 25, 20, 80, 80, Color.White, s_Icon);
            Label(machine.transform, "Name", 0, 110, 130, 40, i == 1 ? "LOCKED" : "PLAY", 24, TextAnchor.MiddleCenter, Color.White).fontStyle = FontStyle.Bold;
            if (i != 1) continue;
            var grey = machine.sceneObject.AddComponent<GrayCS>();
            // Falls back to the engine's own grey material, so the locked machine does not depend
            // on the bundle.
            grey.material = Mat("Grey") ?? BuiltinShaders.greyMaterial;
            grey.SetColorType((int)GrayCS.ColorType.Gray);
        }
        Caption(c, 0, 190, 426, "GrayCS greys the locked machine");
    }

    static void MeshCard(Transform c)
    {
        var img = Img(c, "Star", 0, 0, 220, 220, Color.White);
        // The sprite covers the whole gradient texture, with its pivot in the middle.
        img.sprite = Sprite.Create(s_Gradient, new Rect(0, 0, s_Gradient.width, s_Gradient.height), new Vector2(0.5f, 0.5f));
        var maskObj = Node("Star Mask", img.transform, 0, 0, 220, 220);
        // The star's points are computed around (0, 0), so pivot and anchors are centred to lay
        // that origin on the image's centre. The position is zeroed afterwards, as it is measured
        // from the anchors.
        maskObj.pivot = new Vector2(0.5f, 0.5f);
        maskObj.anchorMin = maskObj.anchorMax = new Vector2(0.5f, 0.5f);
        maskObj.anchoredPosition = Vector2.Zero;
        var mask = maskObj.sceneObject.AddComponent<MeshMask>();
        // A five-pointed star (concave), reaching a little past the image so the clipping shows.
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top (90°) and goes round in steps of 36°, with tips at radius 125 and
            // notches at 50. Point 0 is (0, 125) and point 1 about (-29, 40). The image reaches
            // 110 from its centre, so the top tip overshoots it by 15.
            float a = float.Pi / 2 + i * float.Pi / 5, r = i % 2 == 0 ? 125 : 50;
            mask.vertices.Add(new Vector2(r * float.Cos(a), r * float.Sin(a)));
        }
        var mi = img.sceneObject.AddComponent<MeshImage>();
        mi.mask = mask;
        mi.isRebuildMeshMask = true;
        Caption(c, 0, 222, 220, "MeshImage: clipped star");
        var circle = Node("Avatar", c, 250, 30, 160, 160).sceneObject.AddComponent<CircleImage>();
        circle.sprite = s_Icon;
        circle.segementCount = 48;
        circle.raycastTarget = false;
        Caption(c, 240, 222, 180, "CircleImage avatar");
    }

    static void CoinCard(Transform c)
    {
        var view = Img(c, "Scroll View", 0, 0, 426, 246, Backdrop, s_Panel, Image.Type.Sliced);
        view.raycastTarget = true;
        // Inset by 6 on each side: 426 - 12 = 414 and 246 - 12 = 234. Its graphic only gives the
        // mask its shape and is not shown itself.
        var viewport = Img(view.transform, "Viewport", 6, 6, 414, 234, Color.White, s_Panel, Image.Type.Sliced);
        viewport.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        // Taller than the 234-high viewport, so there is something to scroll. The last row ends at
        // 8 + 9 × 58 + 50 = 580, within the 600.
        var content = Node("Content", viewport.transform, 0, 0, 414, 600);
        for (int i = 0; i < 10; i++)
        {
            // Multiplying by half grey darkens the hue behind the white text and leaves alpha at
            // 1.
            var row = Img(content, $"Row {i}", 8, 8 + i * 58, 398, 50, GalleryArt.Hue(i / 10f) * new Color(0.5f, 0.5f, 0.5f, 1), s_Panel, Image.Type.Sliced);
            Label(row.transform, "Label", 12, 0, 380, 50, $"Winner {i + 1} · +{(i + 1) * 1250} coins", 20, TextAnchor.MiddleLeft, Color.White);
        }
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = (RectTransform)viewport.transform;
        scroll.horizontal = false;
        // A child of the scrolled content, so the coins move with the rows and lie under the
        // viewport's mask. 207 is half of the content's width.
        var emitter = Node("Coins", content, 207, 40, 10, 10);
        emitter.pivot = new Vector2(0.5f, 0.5f);
        var ps = emitter.sceneObject.AddComponent<ParticleSystem>();
        // A fixed seed makes the random choices repeatable from run to run.
        ps.randomSeed = 7;
        ps.duration = 2; ps.loop = true; ps.startLifetime = new ParticleRange(1.2f, 1.8f);
        ps.startSpeed = new ParticleRange(250, 420); ps.startSize = new ParticleRange(22, 34);
        // With lifetimes of 1.2 to 1.8 seconds, the steady rate alone keeps about 24 × 1.5 = 36
        // coins alive; the burst adds 20 more.
        ps.shapeAngle = 35; ps.gravityModifier = 60; ps.rateOverTime = 24;
        ps.bursts.Add(new ParticleBurst(0, 20));
        // The texture is read as four frames side by side, so the sheet has to span the coin
        // sprite's full width and nothing else.
        ps.textureSheetTilesX = 4; ps.textureSheetCycles = 3;
        ps.colorOverLifetime = (Color.White, new Color(1, 1, 1, 0.3f));
        var renderer = emitter.sceneObject.AddComponent<ParticleSystemRenderer>();
        if (s_Effects?.LoadAsset<SpriteAtlas>("hero")?.GetSprite("hero_coin") is { } coin) renderer.texture = CoinSheet(coin);
        emitter.sceneObject.AddComponent<UIParticleMask>();
        Label(c, "Note", 0, 248, 426, 20, "", 14, TextAnchor.UpperCenter, Dim);
    }

    // The coin sprite sits in an atlas page; the particles sample a sheet of their own, cut from it.
    static Texture2D CoinSheet(Sprite coin)
    {
        // The sprite's place within the atlas page, in pixels. With a corner at (64, 32), sheet
        // pixel (0, 0) comes from page pixel (64, 32).
        var r = coin.rect;
        var sheet = new Texture2D((int)r.width, (int)r.height) { name = "coin sheet" };
        for (int y = 0; y < (int)r.height; y++)
            for (int x = 0; x < (int)r.width; x++)
                sheet.SetPixel(x, y, coin.texture.GetPixel((int)r.x + x, (int)r.y + y));
        // Must follow the loops: it is what passes the pixels set above on to the texture used for
        // drawing.
        sheet.Apply();
        return sheet;
    }

    static void MascotCard(Transform c)
    {
        var rig = s_Effects?.LoadAsset<TextAsset>("hero.skel.json");
        var atlas = s_Effects?.LoadAsset<SpriteAtlas>("hero");
        // The skeleton needs both its rig and the atlas with its images, so without either one the
        // card shows only this caption.
        if (rig is null || atlas is null) { Caption(c, 0, 100, 426, "the mascot's bundle is missing"); return; }
        var stage = Node("Stage", c, 113, 0, 200, 246);
        var o = new SceneObject("Mascot", typeof(RectTransform));
        o.transform.SetParent(stage, false);
        var rt = (RectTransform)o.transform;
        // Anchored to the middle of the stage's bottom edge, so the mascot stands 5 units above
        // it.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
        rt.anchoredPosition = new Vector2(0, 5);
        rt.sizeDelta = new Vector2(10, 10);
        rt.localScale = new Vector3(0.72f, 0.72f, 1);
        var sk = o.AddComponent<SkeletalGraphicHelper>();
        sk.skeletonDataAsset = new SkeletonDataAsset("hero", rig, atlas) { defaultMix = 0.15f };
        sk.startingAnimation = "bigwin"; sk.startingLoop = true; sk.loopInterval = 0.6f;
        sk.raycastTarget = false;
        var note = Label(c, "Event", 0, 0, 120, 30, "", 18, TextAnchor.MiddleLeft, new Color(1, 0.85f, 0.3f, 1));
        // Shows the name handed to the callback; the label is created first so that the lambda can
        // capture it.
        sk.onStart = name => note.text = "▶ " + name;
    }

    static void RingsCard(Transform c)
    {
        var host = Node("Rings", c, 20, 20, 200, 200);
        var rings = new List<Image>();
        // The three discs share one place and size; any difference between them on screen comes
        // from the effect that receives them as an array below.
        for (int i = 0; i < 3; i++)
        {
            var ring = Node("Ring " + i, host, 0, 0, 200, 200).sceneObject.AddComponent<Image>();
            ring.sprite = s_Disc;
            ring.color = new Color(1, 0.9f, 0.5f, 1);
            ring.raycastTarget = false;
            rings.Add(ring);
        }
        var fx = host.sceneObject.AddComponent<LightCircleEffect>();
        fx.vcircleImg = rings.ToArray();
        fx.delaytm = 0.5f; fx.initsize = 0.2f; fx.exitsize = 1; fx.duration = 1.5f; fx.fadeeffect = -1; fx.interval = 0.3f;
        Caption(c, 0, 222, 240, "LightCircleEffect");
        var mover = Node("Comet", c, 330, 120, 1, 1);
        var trail = mover.sceneObject.AddComponent<TrailRenderer>();
        // The trail narrows from 18 to nothing while its colour fades to alpha 0. Orbit turns at 3
        // radians a second, so 0.6 seconds of trail covers 1.8 radians, a little over a quarter of
        // the circle.
        trail.time = 0.6f; trail.startWidth = 18; trail.endWidth = 0; trail.minVertexDistance = 2;
        trail.startColor = new Color(0.5f, 0.9f, 1, 1); trail.endColor = new Color(0.2f, 0.3f, 1, 0);
        mover.sceneObject.AddComponent<Orbit>();
        Caption(c, 260, 222, 166, "TrailRenderer");
    }

    /// <summary>Moves the trail's head round a circle.</summary>
    sealed class Orbit : Component
    {
        Vector2 m_Centre;
        /// <summary>
        /// Takes the position RingsCard gave the node as the centre, before Update first moves it.
        /// </summary>
        protected override void Start() => m_Centre = ((RectTransform)transform).anchoredPosition;
        protected override void Update()
        {
            // Three radians a second make one turn in about 2.1 seconds. The position is computed
            // afresh from the clock and the stored centre, so no error builds up and the frame
            // rate does not change the speed.
            float a = Time.time * 3;
            ((RectTransform)transform).anchoredPosition = m_Centre + new Vector2(float.Cos(a) * 60, float.Sin(a) * 60);
        }
    }
}
