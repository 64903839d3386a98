namespace Kestrel.Engine;

/// <summary>
/// An element's size wishes along both axes. Values below 0 mean "no opinion". When several components
/// of one object give a value, the one with the highest <see cref="layoutPriority"/> wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Computes the horizontal values (children's are computed first).</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Computes the vertical values, after every element's horizontal size was set.</summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}
