namespace Kestrel.Engine;

/// <summary>A component that sets rectangles during the layout pass (horizontal first, then vertical).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
