using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Draws a texture (or a part of it, by <see cref="uvRect"/>) over the rectangle.</summary>
public class RawImage : Graphic
{
    Texture2D? m_Texture;
    Rect m_UvRect = new(0, 0, 1, 1);

    public Texture2D? texture { get => m_Texture; set { if (!ReferenceEquals(m_Texture, value)) { m_Texture = value; SetVerticesDirty(); } } }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, origin bottom left).</summary>
    public Rect uvRect { get => m_UvRect; set { if (m_UvRect != value) { m_UvRect = value; SetVerticesDirty(); } } }

    public override Texture2D? mainTexture
    {
        get
        {
            if (m_Texture is null) return Placeholders.white;
            if (IsAlive(m_Texture)) return m_Texture;
            Placeholders.ReportMissing($"raw image '{name}': its texture is missing (destroyed or unloaded); drawing the missing-texture pattern");
            return Placeholders.missingTexture;
        }
    }

    public override void SetNativeSize()
    {
        if (!IsAlive(m_Texture)) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Texture.width * m_UvRect.width, m_Texture.height * m_UvRect.height);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        mesh.AddRect(rectTransform.rect, m_UvRect, color);
    }
}
