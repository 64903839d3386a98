namespace Kestrel.Engine;

/// <summary>How a looping tween starts its next loop. Scripts pass the numbers.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start.</summary>
    Restart = 0,
    /// <summary>Play back and forth.</summary>
    Yoyo = 1,
    /// <summary>Continue from the end, adding the change again (sequences restart instead).</summary>
    Incremental = 2,
}
