namespace Kestrel.Engine;

/// <summary>
/// A text label that shows the sprites of its sprite table inline, where its text has
/// &lt;sprite=N&gt; tags (N the entry's index).
/// </summary>
public class RichLabelVui : Text
{
    TextSpriteAsset? m_SpriteAsset;
    Sprite?[] m_Sprites = [];

    public TextSpriteAsset? spriteAsset
    {
        get => m_SpriteAsset;
        set
        {
            m_SpriteAsset = value;
            RefreshSprites();
        }
    }

    /// <summary>Reads the table again after its entries changed.</summary>
    public void RefreshSprites()
    {
        m_Sprites = m_SpriteAsset is null ? [] : m_SpriteAsset.spriteCharacterTable.Select(c => c?.sprite).ToArray();
        SetAllDirty();
    }

    protected override IReadOnlyList<Sprite?>? inlineSprites => m_Sprites.Length == 0 ? null : m_Sprites;
}
