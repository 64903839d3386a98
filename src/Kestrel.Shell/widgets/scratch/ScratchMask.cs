using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A scratch-off cover over a reward image. While a touch that began on the cover is held, the brush
/// shape is stamped along its path into the cover, making those pixels transparent; each painted pixel
/// inside the reward's rectangle counts once, and when the count reaches <see cref="autoOpenRatio"/> of
/// the reward's area the cover fades out at once and <see cref="finishActive"/> is called. The card
/// paints its own copy of the cover, so other users of the same picture are never scratched.
/// </summary>
public sealed class ScratchMask : Component, IPointerDownHandler, IPointerUpHandler
{
    public Sprite? brushSprite;
    public float brushFilterAlpha;
    public Color brushColor = new(255, 255, 255, 0);
    public int brushWidth = 20;
    public Image? rewardImage;
    public float precision = 0.1f;
    public float autoOpenRatio = 0.8f;
    public Image? maskImage;
    public Sprite? maskSprite;
    public Texture2D? maskTeture;
    public int maskWidth, maskHeight;
    public Vector2Int lastPos;
    [LuaIgnore] public Color32[] originColors = Array.Empty<Color32>();
    [LuaIgnore] public Color32[] curMaskColors = Array.Empty<Color32>();
    public bool isPointIn;
    [LuaIgnore] public List<Vector2Int> brushPixelPosList = new();
    public Rect rewardPixelRect;
    public long rewardPixelCount;
    [LuaIgnore] public HashSet<long> changedPos = new();
    public Action? onPointerDownActive;
    public Action? onPointerUpActive;
    public Action? finishActive;
    public bool isPrepare;
    public Vector2 localPos;
    public long array_pos;

    // The cover's place in its texture: the working pixels cover only the sprite's own rectangle.
    int m_OriginX, m_OriginY;

    /// <summary>The number of distinct reward pixels scratched so far.</summary>
    public int ScratchedCount => changedPos.Count;

    protected override void Awake()
    {
        maskImage = GetComponent<Image>();
        var shared = maskImage?.sprite;
        if (maskImage is null || shared is null || !EngineObject.IsAlive(shared.texture))
        {
            Log.Error($"ScratchMask on '{name}': the cover needs an image with a sprite whose texture is loaded; give the object its cover image before the card is added");
            return;
        }
        var r = shared.rect;
        maskWidth = (int)r.width;
        maskHeight = (int)r.height;
        m_OriginX = (int)r.x;
        m_OriginY = (int)r.y;
        // A private copy of the cover's pixels in a texture of its own: scratching one card must not
        // scratch the shared picture every other card is made from.
        var tex = new Texture2D(maskWidth, maskHeight) { name = shared.texture.name + " (scratch)" };
        var src = shared.texture;
        originColors = new Color32[maskWidth * maskHeight];
        for (int y = 0; y < maskHeight; y++)
            for (int x = 0; x < maskWidth; x++)
                originColors[x + y * maskWidth] = src.GetPixel(m_OriginX + x, m_OriginY + y);
        curMaskColors = (Color32[])originColors.Clone();
        maskTeture = tex;
        maskSprite = Sprite.Create(tex, new Rect(0, 0, maskWidth, maskHeight), shared.pivot, shared.pixelsPerUnit, shared.border);
        maskImage.sprite = maskSprite;
        Upload();
    }

    // The brush and reward facts are taken once, before the first frame or the first stroke, whichever comes first.
    bool m_Ready;

    protected override void Start() => Prepare();

    void Prepare()
    {
        if (m_Ready) return;
        m_Ready = true;
        brushPixelPosList.Clear();
        if (brushSprite is { } brush && EngineObject.IsAlive(brush.texture))
        {
            var bt = brush.texture;
            int w = bt.width, h = bt.height;
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                    if (bt.GetPixel(col, row).a > brushFilterAlpha) brushPixelPosList.Add(new Vector2Int(col - w / 2, row - h / 2));
        }
        else Log.Error($"ScratchMask on '{name}': no brush sprite is set; nothing will be scratched until the scene gives the card a brush");

        if (rewardImage is not null && EngineObject.IsAlive(rewardImage) && rewardImage.transform is RectTransform rr)
        {
            var centre = PixelOf(new Vector2(rr.localPosition.X - transform.localPosition.X, rr.localPosition.Y - transform.localPosition.Y));
            var size = rr.rect.size;
            rewardPixelRect = new Rect(centre.x - rr.pivot.X * size.X, centre.y - rr.pivot.Y * size.Y, size.X, size.Y);
            rewardPixelCount = (long)(size.X * size.Y);
        }
    }

    /// <summary>A local point of the cover as a cover pixel: one unit one pixel, the origin at the centre.</summary>
    Vector2Int PixelOf(Vector2 p) =>
        new((int)MathF.Round(p.X + maskWidth / 2, MidpointRounding.ToEven), (int)MathF.Round(p.Y + maskHeight / 2, MidpointRounding.ToEven));

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!ReferenceEquals(eventData.pointerCurrentRaycast.sceneObject, sceneObject)) return;
        isPointIn = true;
        onPointerDownActive?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointIn = false;
        lastPos = new Vector2Int(0, 0);
        onPointerUpActive?.Invoke();
    }

    protected override void Update()
    {
        if (!isPointIn || !isPrepare || transform is not RectTransform rt) return;
        var cam = maskImage?.canvas?.renderCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(Input.mousePosition.X, Input.mousePosition.Y), cam, out var p)) return;
        localPos = p;
        ChangeColorAtPoint(p);
    }

    /// <summary>Paints at a local point of the cover, continuing the current stroke.</summary>
    public void ChangeColorAtPoint(Vector2 point)
    {
        Prepare();
        var p = PixelOf(point);
        if (!Inside(p.x, p.y)) return;
        if (lastPos.x == 0 && lastPos.y == 0) MarkPixelsToColour(new Vector2(p.x, p.y));
        else ColourBetween(new Vector2(lastPos.x, lastPos.y), new Vector2(p.x, p.y));
        ApplyMarkedPixelChanges();
        lastPos = p;
    }

    /// <summary>Stamps the brush along the segment, at most every <see cref="brushWidth"/> pixels and at least every <see cref="precision"/> of it.</summary>
    public void ColourBetween(Vector2 startPos, Vector2 endPos)
    {
        float d = Vector2.Distance(startPos, endPos);
        float step = d > 0 ? MathF.Max(brushWidth / d, precision) : 2;
        if (!(step > 0)) step = 1;
        for (float t = 0; t <= 1; t += step) MarkPixelsToColour(startPos + (endPos - startPos) * t);
    }

    public void MarkPixelsToColour(Vector2 center_pixel)
    {
        Prepare();
        int cx = (int)center_pixel.X, cy = (int)center_pixel.Y;
        foreach (var o in brushPixelPosList) MarkPixelToChange(cx + o.x, cy + o.y, brushColor);
    }

    bool Inside(int x, int y) => x >= 0 && y >= 0 && x < maskWidth && y < maskHeight;

    /// <summary>Writes one cover pixel; pixels beyond the cover's own size are skipped, never wrapped onto another row.</summary>
    public void MarkPixelToChange(int x, int y, Color color)
    {
        if (!Inside(x, y)) return;
        long index = x + (long)y * maskWidth;
        array_pos = index;
        if (index >= curMaskColors.Length) return;
        if (x > rewardPixelRect.xMin && x < rewardPixelRect.xMax && y > rewardPixelRect.yMin && y < rewardPixelRect.yMax) changedPos.Add(index);
        curMaskColors[index] = color;
    }

    /// <summary>Opens the cover once enough of the reward is scratched, then shows the painted pixels.</summary>
    public void ApplyMarkedPixelChanges()
    {
        if (isPrepare && autoOpenRatio * rewardPixelCount <= changedPos.Count) OpenMask();
        Upload();
    }

    void Upload()
    {
        if (maskTeture is null) return;
        var px = maskTeture.pixels;
        for (int i = 0; i < curMaskColors.Length; i++)
        {
            var c = curMaskColors[i];
            int o = i * 4;
            px[o] = c.r; px[o + 1] = c.g; px[o + 2] = c.b; px[o + 3] = c.a;
        }
        maskTeture.Apply();
    }

    public void OpenMask()
    {
        if (maskImage is not null) maskImage.color = new Color(1, 1, 1, 0);
        isPrepare = false;
        finishActive?.Invoke();
    }

    /// <summary>Puts the whole cover back and arms the card.</summary>
    public void ResetColor()
    {
        Array.Copy(originColors, curMaskColors, originColors.Length);
        Upload();
        changedPos.Clear();
        lastPos = new Vector2Int(0, 0);
        if (maskImage is not null) maskImage.color = new Color(1, 1, 1, 1);
        isPrepare = true;
    }

    protected override void OnDestroy()
    {
        onPointerDownActive = onPointerUpActive = finishActive = null;
        if (maskTeture is not null) EngineObject.Destroy(maskTeture);
        if (maskSprite is not null) EngineObject.Destroy(maskSprite);
    }
}
