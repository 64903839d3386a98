using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Draws a sprite (or a plain rectangle in its colour when it has none): stretched over the rectangle
/// (simple), with its border kept at size (sliced), repeated (tiled), or partly, by a fill amount
/// (horizontal, vertical or radial fill).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    Sprite? m_Sprite, m_OverrideSprite;
    Type m_Type = Type.Simple;
    FillMethod m_FillMethod = FillMethod.Radial360;
    int m_FillOrigin;
    float m_FillAmount = 1f;
    bool m_FillClockwise = true, m_FillCenter = true, m_PreserveAspect;
    float m_PixelsPerUnitMultiplier = 1f;

    public Sprite? sprite { get => m_Sprite; set { if (!ReferenceEquals(m_Sprite, value)) { m_Sprite = value; SetAllDirty(); } } }
    /// <summary>A sprite shown instead of <see cref="sprite"/> while set (selectables swap it); reads as the sprite while none is set.</summary>
    [TemplateIgnore] // reads back as the sprite when unset: copying it would pin the sprite of every clone
    public Sprite? overrideSprite { get => m_OverrideSprite ?? m_Sprite; set { if (!ReferenceEquals(m_OverrideSprite, value)) { m_OverrideSprite = value; SetAllDirty(); } } }
    public Type type { get => m_Type; set { if (m_Type != value) { m_Type = value; SetAllDirty(); } } }
    public FillMethod fillMethod { get => m_FillMethod; set { if (m_FillMethod != value) { m_FillMethod = value; m_FillOrigin = 0; SetVerticesDirty(); } } }
    /// <summary>Where the fill starts (see the Origin enums of each fill method).</summary>
    public int fillOrigin { get => m_FillOrigin; set { if (m_FillOrigin != value) { m_FillOrigin = value; SetVerticesDirty(); } } }
    public float fillAmount { get => m_FillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (m_FillAmount != v) { m_FillAmount = v; SetVerticesDirty(); } } }
    public bool fillClockwise { get => m_FillClockwise; set { if (m_FillClockwise != value) { m_FillClockwise = value; SetVerticesDirty(); } } }
    /// <summary>Whether a sliced image draws its middle.</summary>
    public bool fillCenter { get => m_FillCenter; set { if (m_FillCenter != value) { m_FillCenter = value; SetVerticesDirty(); } } }
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect != value) { m_PreserveAspect = value; SetVerticesDirty(); } } }
    public float pixelsPerUnitMultiplier { get => m_PixelsPerUnitMultiplier; set { m_PixelsPerUnitMultiplier = float.Max(0.01f, value); SetAllDirty(); } }
    /// <summary>Pointer hits need at least this sprite alpha at the point (0: the whole rectangle counts).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    /// <summary>The sprite being drawn, when it and its texture are present.</summary>
    Sprite? activeSprite
    {
        get
        {
            var s = m_OverrideSprite ?? m_Sprite;
            if (s is null) return null;
            if (!IsAlive(s) || !IsAlive(s.texture))
            {
                Placeholders.ReportMissing($"image '{name}': its sprite{(IsAlive(s) ? $" '{s.name}' has no texture" : " is missing")} (destroyed or unloaded); drawing the missing-texture pattern. Check the asset bundle that provides it");
                return null;
            }
            return s;
        }
    }

    bool spriteMissing => (m_OverrideSprite ?? m_Sprite) is { } s && (!IsAlive(s) || !IsAlive(s.texture));

    public override Texture2D? mainTexture => spriteMissing ? Placeholders.missingTexture : activeSprite?.texture ?? Placeholders.white;

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference * m_PixelsPerUnitMultiplier;
        }
    }

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s is null) return;
        float ppu = pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        var s = activeSprite;
        var r = rectTransform.rect;
        var uv = s?.uv ?? new Rect(0, 0, 1, 1);
        Color32 c = color;
        if (s is null)
        {
            // Without a sprite the image is a plain rectangle in its colour, filled as asked.
            if (m_Type == Type.Filled) ImageMesh.Filled(mesh, r, uv, c, m_FillMethod, m_FillOrigin, m_FillAmount, m_FillClockwise);
            else mesh.AddRect(r, uv, c);
            return;
        }
        switch (m_Type)
        {
            case Type.Sliced when hasBorder: ImageMesh.Sliced(mesh, r, s, Border(s, r), c, m_FillCenter); break;
            case Type.Tiled: ImageMesh.Tiled(mesh, r, s, pixelsPerUnit, c); break;
            case Type.Filled: ImageMesh.Filled(mesh, Fit(r, s), uv, c, m_FillMethod, m_FillOrigin, m_FillAmount, m_FillClockwise); break;
            default: mesh.AddRect(Fit(r, s), uv, c); break;
        }
    }

    /// <summary>The border in canvas units, scaled down when the rectangle is too small for it.</summary>
    Vector4 Border(Sprite s, Rect r)
    {
        var b = s.border / pixelsPerUnit;
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1;
        return new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
    }

    Rect Fit(Rect r, Sprite s)
    {
        if (!m_PreserveAspect || s.rect.height <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!base.Raycast(screenPoint, eventCamera)) return false;
        if (alphaHitTestMinimumThreshold <= 0) return true;
        var s = activeSprite;
        if (s is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = rectTransform.rect;
        float u = r.width > 0 ? (local.X - r.x) / r.width : 0, v = r.height > 0 ? (local.Y - r.y) / r.height : 0;
        int px = (int)(s.rect.x + u * s.rect.width), py = (int)(s.rect.y + v * s.rect.height);
        return s.texture.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public float minWidth => m_Type is Type.Sliced or Type.Tiled && activeSprite is { } s ? (s.border.X + s.border.Z) / pixelsPerUnit : 0;
    public float preferredWidth => activeSprite is { } s ? s.rect.width / pixelsPerUnit : 0;
    public float flexibleWidth => -1;
    public float minHeight => m_Type is Type.Sliced or Type.Tiled && activeSprite is { } s ? (s.border.Y + s.border.W) / pixelsPerUnit : 0;
    public float preferredHeight => activeSprite is { } s ? s.rect.height / pixelsPerUnit : 0;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}
