/*
 * Steps through a sprite array by the clock and draws the current sprite as a textured quad.
 * Update picks the clock and passes its time to Step, which moves mIndex and assigns the sprite
 * property; that setter marks the graphic dirty, so OnPopulateMesh builds the quad anew. The
 * layout sizes and the touch test read the same current sprite. mUpdate holds the time the next
 * frame is due and belongs to the clock chosen by isRealtime.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A UI graphic that plays a sprite array at <see cref="framerate"/> frames per second (negative plays
/// backwards), looping or deactivating its object at the end, drawn as one quad of the current sprite.
/// Touches can be limited to the sprite's opaque pixels. Its arrays are also the chat's emoji frames.
/// </summary>
public sealed class ImageAnimation : Graphic, ILayoutElement, IRaycastFilter
{
    public Sprite[]? sprites;
    /// <summary>
    /// Position in the array, kept as a float; Step rounds it down to choose the frame and wraps
    /// values outside the array.
    /// </summary>
    public float mIndex;
    public int framerate;
    public bool m_isLoop = true;
    public bool isRealtime;
    Sprite? m_Sprite;
    bool m_PreserveAspect;
    /// <summary>
    /// At 1 or above the opacity test is off and the whole rectangle takes touches.
    /// </summary>
    float m_EventAlphaThreshold = 1;
    public float mUpdate;

    public Sprite[]? Sprites { get => sprites; set => sprites = value; }
    public float index { get => mIndex; set => mIndex = value; }
    public int Framerate { get => framerate; set => framerate = value; }
    public bool IsLoop { get => m_isLoop; set => m_isLoop = value; }

    public Sprite? sprite
    {
        get => m_Sprite;
        // Marks layout, material and vertices together, since another sprite can differ in size,
        // texture and UVs.
        set { m_Sprite = value; SetAllDirty(); }
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (m_PreserveAspect == value) return; m_PreserveAspect = value; SetVerticesDirty(); }
    }

    public float eventAlphaThreshold { get => m_EventAlphaThreshold; set => m_EventAlphaThreshold = value; }

    public override Texture2D? mainTexture => m_Sprite?.texture ?? base.mainTexture;

    public bool hasBorder => m_Sprite is { } s && s.border != Vector4.Zero;

    /// <summary>
    /// Sprite pixels per canvas unit, with 100 standing in for a missing sprite or canvas. A sprite
    /// 200 pixels wide at 200 per unit on a canvas with reference 100 gives 2, and so a preferred
    /// width of 100.
    /// </summary>
    public float pixelsPerUnit => (m_Sprite?.pixelsPerUnit ?? 100f) / (canvas?.referencePixelsPerUnit ?? 100f);

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => m_Sprite is null ? 0 : m_Sprite.rect.width / pixelsPerUnit;
    public float preferredHeight => m_Sprite is null ? 0 : m_Sprite.rect.height / pixelsPerUnit;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public void setColor(Color c) => color = c;

    public override void SetNativeSize()
    {
        if (m_Sprite is null) return;
        var rt = rectTransform;
        // The anchors are brought together first, because sizeDelta equals the actual size only
        // when they coincide.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Sprite.rect.width / pixelsPerUnit, m_Sprite.rect.height / pixelsPerUnit);
        SetAllDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Enabling restarts the run and shows its first frame at once.
        mIndex = 0;
        // With an empty or null array the sprite shown before stays.
        if (sprites is { Length: > 0 }) sprite = sprites[0];
    }

    protected override void Update() => Step(isRealtime ? Time.realtimeSinceStartup : Time.time);

    /// <summary>One frame's step at the time <paramref name="now"/> of the chosen clock: at most one frame per call.</summary>
    internal void Step(float now)
    {
        // No frames means nothing to show: standing still beats failing on the missing frame every frame.
        if (framerate == 0 || sprites is not { Length: > 0 }) return;
        if (!(now > mUpdate)) return;
        int n = sprites.Length;
        int step = framerate > 0 ? 1 : -1;
        // Stepping wraps at both ends. With 4 sprites, a backward run goes from 0 to -1, which
        // becomes 3, then on through 2 and 1 to 0.
        float position = mIndex + step;
        while (position < 0) position += n;
        while (position >= n) position -= n;
        // Counted from now and not from the missed due time, so a late call delays the animation
        // and skips no frames. A framerate of 10 or -10 gives a wait of 0.1 s.
        mUpdate = now + MathF.Abs(1f / framerate);
        mIndex = position;
        sprite = sprites[(int)MathF.Floor(position)];
        // A one-shot ends on its last frame: frame 0 when it plays backwards.
        if (!m_isLoop && (int)position == (step > 0 ? n - 1 : 0)) sceneObject.SetActive(false);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (m_Sprite is null)
        {
            base.OnPopulateMesh(mesh);
            return;
        }
        mesh.Clear();
        var r = rectTransform.rect;
        var s = m_Sprite;
        // Empty sizes skip the fitting, which would otherwise divide by zero.
        if (m_PreserveAspect && s.rect.width > 0 && s.rect.height > 0 && r.width > 0 && r.height > 0)
        {
            float aspect = s.rect.width / s.rect.height;
            var pivot = rectTransform.pivot;
            // A sprite wider than the rectangle keeps the full width and loses height. A 200x100
            // sprite in a 100x100 rectangle gets h = 50, and a pivot of 0.5 moves it up by 25; the
            // pivot decides how the spare room is shared.
            if (aspect > r.width / r.height)
            {
                float h = r.width / aspect;
                r = new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
            }
            else
            {
                float w = r.height * aspect;
                r = new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
            }
        }
        var uv = s.uv;
        Color32 c = color;
        // Corners run from bottom left through top left and top right to bottom right; the two
        // triangles share the diagonal between vertices 0 and 2, so their indices depend on this
        // order.
        mesh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(uv.xMin, uv.yMin));
        mesh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(uv.xMin, uv.yMax));
        mesh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uv.xMax, uv.yMax));
        mesh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(uv.xMax, uv.yMin));
        mesh.AddTriangle(0, 1, 2);
        mesh.AddTriangle(2, 3, 0);
    }

    /// <summary>With a threshold below 1, only the sprite's pixels at least that opaque take touches.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (m_EventAlphaThreshold >= 1 || m_Sprite is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var rt = rectTransform;
        var r = rt.rect;
        // The local point is measured from the pivot; this moves the origin to the lower left
        // corner. With a width of 100 and a pivot of 0.5, -25 becomes 25.
        float x = local.X + rt.pivot.X * r.width, y = local.Y + rt.pivot.Y * r.height;
        var s = m_Sprite;
        // Scales from rectangle units to sprite pixels: 25 of 100 on a sprite 64 pixels wide gives
        // 16.
        if (r.width > 0) x = x * s.rect.width / r.width;
        if (r.height > 0) y = y * s.rect.height / r.height;
        var t = s.rect;
        var tex = s.texture;
        // Sampling needs four entries per pixel. When they are not there, the touch is accepted
        // and an error is logged.
        if (tex is null || tex.pixels.Length < tex.width * tex.height * 4)
        {
            Log.Error("Using clickAlphaThreshold lower than 1 on Image whose sprite texture cannot be read. the texture has no pixels on the CPU Also make sure to disable sprite packing for this sprite.");
            return true;
        }
        // Clamped to the sprite's own area so that neighbours in a shared texture are not sampled.
        // A sprite starting at 64 in a texture 256 wide turns x = 16 into 80 / 256 = 0.3125.
        float u = (t.x + t.width * Math.Clamp(t.width > 0 ? x / t.width : 0, 0, 1)) / tex.width;
        float v = (t.y + t.height * Math.Clamp(t.height > 0 ? y / t.height : 0, 0, 1)) / tex.height;
        return SampleAlpha(tex, u, v) >= m_EventAlphaThreshold;
    }

    static float SampleAlpha(Texture2D tex, float u, float v)
    {
        // Blends the four nearest pixels. Pixel centres lie at halves, hence the 0.5: u = 0.3125
        // at width 256 gives 79.5, an equal mix of columns 79 and 80. Clamping makes the edges
        // repeat their last pixel.
        float fx = Math.Clamp(u * tex.width - 0.5f, 0, tex.width - 1), fy = Math.Clamp(v * tex.height - 0.5f, 0, tex.height - 1);
        int x0 = (int)fx, y0 = (int)fy, x1 = Math.Min(x0 + 1, tex.width - 1), y1 = Math.Min(y0 + 1, tex.height - 1);
        float tx = fx - x0, ty = fy - y0;
        float a0 = Lerp(tex.GetPixel(x0, y0).a, tex.GetPixel(x1, y0).a, tx);
        float a1 = Lerp(tex.GetPixel(x0, y1).a, tex.GetPixel(x1, y1).a, tx);
        return Lerp(a0, a1, ty);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static bool SetColor(ref Color current, Color value)
    {
        // The result tells the caller whether anything changed, so work that follows a change can
        // be skipped.
        if (current.r == value.r && current.g == value.g && current.b == value.b && current.a == value.a) return false;
        current = value;
        return true;
    }

    // Setter helpers for C# callers: a script has no variable to pass by reference.
    [LuaIgnore]
    public static bool SetStruct<T>(ref T current, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(current, value)) return false;
        current = value;
        return true;
    }

    [LuaIgnore]
    public static bool SetClass<T>(ref T? current, T? value) where T : class
    {
        // Equality is decided by Equals, so an equal but distinct object is not stored and the old
        // reference stays.
        if ((current is null && value is null) || (current is not null && current.Equals(value))) return false;
        current = value;
        return true;
    }
}
