namespace Kestrel.Engine;

/// <summary>One entry of a sprite table: the character it stands for and the sprite shown for it.</summary>
public sealed class TextSpriteCharacter
{
    public TextSpriteCharacter() { }

    public TextSpriteCharacter(uint unicode, Sprite? sprite, string name = "")
    {
        this.unicode = unicode;
        this.sprite = sprite;
        this.name = name;
    }

    /// <summary>The code point this sprite replaces in texts that are encoded for it.</summary>
    public uint unicode { get; set; }
    public Sprite? sprite { get; set; }
    public string name { get; set; } = "";
}

/// <summary>The sprites a rich-text label can show inline, in index order: &lt;sprite=N&gt; shows entry N.</summary>
public sealed class TextSpriteAsset : EngineObject
{
    public List<TextSpriteCharacter> spriteCharacterTable { get; set; } = new();
}
