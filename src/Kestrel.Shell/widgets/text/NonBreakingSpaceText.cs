using Kestrel.Engine;

namespace Kestrel;

/// <summary>A text that never wraps at spaces: every ordinary space it is given is stored as a no-break space.</summary>
public class NonBreakingSpaceText : Text
{
    public static readonly string Space = " ";
    public static readonly string Non = "\u00A0";

    public override string text
    {
        get => base.text;
        set => base.text = !string.IsNullOrEmpty(value) && value.Contains(Space) ? value.Replace(Space, Non) : value;
    }
}
