namespace Kestrel;

/// <summary>One parameter of an analytics event: a name and a text, a 64-bit integer or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    /// <summary>The standard parameter of a level reached.</summary>
    public const string Level = "level";
    /// <summary>The standard parameter of a character (any text).</summary>
    public const string Character = "character";
    /// <summary>The standard parameter of a price.</summary>
    public const string Price = "price";
}
