using Kestrel.Engine;

namespace Kestrel;

/// <summary>A symbol cell of a reel (the template and every copy): its 1-based position in the reel.</summary>
public sealed class GameSpinCell : Component
{
    public int index = 1;
}
