using System.Globalization;
using System.Text;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Shows a text in the rich-text label on its object with every character of the label's sprite table
/// replaced by that sprite's tag ("&lt;sprite=N&gt;"). Characters beyond 16 bits (emoji, written as
/// surrogate pairs) are looked up whole. A label without a sprite table shows the text unchanged.
/// Texts from outside the game (player names, chat) go through <see cref="EscapeMarkup"/> first, so
/// their angle brackets show as typed instead of becoming markup.
/// </summary>
[LuaExport]
public sealed class RichLabelHelper : Component
{
    public const string formatStr = "<sprite={0}>";

    public RichLabelVui? tmp { get; private set; }
    public TextSpriteAsset? spriteAsset { get; private set; }
    public List<TextSpriteCharacter> listSpriteChar { get; } = new();
    /// <summary>Each sprite character's code point as lower-case hexadecimal (at least four digits) → its index.</summary>
    public Dictionary<string, int> dictSpriteUnicode { get; } = new(StringComparer.Ordinal);
    public string tempStr { get; private set; } = "";
    public string strText { get; private set; } = "";

    protected override void Awake()
    {
        tmp = GetComponent<RichLabelVui>();
        if (tmp is null)
        {
            Log.Error($"RichLabelHelper on '{name}': the object has no RichLabelVui label; add one, the helper shows nothing without it");
            return;
        }
        ResetInit();
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(strText)) SetTextString();
    }

    public string text
    {
        get => strText;
        set => SetText(value);
    }

    public void SetText(string? value)
    {
        strText = value ?? "";
        SetTextString();
    }

    public string GetText() => strText;

    /// <summary>Shows <see cref="strText"/> with its sprite characters as sprite tags.</summary>
    public void SetTextString()
    {
        if (tmp is null) return;
        if (string.IsNullOrEmpty(strText))
        {
            tmp.text = "";
            return;
        }
        tempStr = StringToUnicode(strText);
        tmp.text = GetTranscodingText(strText);
    }

    /// <summary>The text with its sprite characters replaced by sprite tags.</summary>
    public string GetTranscodingText(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(value.Length + 16);
        for (int i = 0; i < value.Length; i++)
        {
            int cp = value[i];
            int units = 1;
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                cp = char.ConvertToUtf32(value[i], value[i + 1]);
                units = 2;
            }
            if (dictSpriteUnicode.TryGetValue(Hex(cp), out int index))
                sb.AppendFormat(CultureInfo.InvariantCulture, formatStr, index);
            else
                sb.Append(value, i, units);
            i += units - 1;
        }
        return sb.ToString();
    }

    /// <summary>Each UTF-16 code unit as "u" and four lower-case hexadecimal digits (high byte first).</summary>
    public static string StringToUnicode(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(value.Length * 5);
        foreach (char c in value) sb.Append('u').Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The inverse of <see cref="StringToUnicode"/>; a part that is not hexadecimal is skipped with a warning.</summary>
    public static string UnicodeToString(string? encoded)
    {
        if (string.IsNullOrEmpty(encoded)) return "";
        var sb = new StringBuilder(encoded.Length / 5 + 1);
        foreach (var part in encoded.Split('u', StringSplitOptions.RemoveEmptyEntries))
        {
            if (ushort.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit)) sb.Append((char)unit);
            else Log.Warning($"RichLabelHelper.UnicodeToString: '{part}' is not a 16-bit hexadecimal code unit; it is skipped");
        }
        return sb.ToString();
    }

    /// <summary>Makes a text from outside the game show as typed: no tag in it takes effect.</summary>
    public static string EscapeMarkup(string? value) =>
        string.IsNullOrEmpty(value) ? "" : value.Replace("<", "<\u200B", StringComparison.Ordinal);

    /// <summary>Rebuilds the lookup from the label's sprite table (a label without one has no sprites).</summary>
    public void ResetInit()
    {
        listSpriteChar.Clear();
        dictSpriteUnicode.Clear();
        spriteAsset = tmp?.spriteAsset;
        if (spriteAsset is null) return;
        listSpriteChar.AddRange(spriteAsset.spriteCharacterTable);
        for (int i = 0; i < listSpriteChar.Count; i++)
            if (listSpriteChar[i] is { } c) dictSpriteUnicode.TryAdd(Hex((int)c.unicode), i);
    }

    /// <summary>Takes the label again, rebuilds the lookup and renders after 0.05 s of unscaled time.</summary>
    public void Reset()
    {
        tmp = GetComponent<RichLabelVui>();
        ResetInit();
        if (TimerMgr.Instance is { } timers)
            timers.RegisterTimerEventOnce(0.05f, () => { if (EngineObject.IsAlive(this)) SetTextString(); }, unscaled: true);
        else SetTextString();
    }

    static string Hex(int cp) => cp.ToString("x4", CultureInfo.InvariantCulture);
}
