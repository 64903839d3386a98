/*
 * Pairs a time with a function name and string argument.
 */
namespace Kestrel.Engine;

public sealed class AnimationEvent
{
    public float time { get; set; }
    public string functionName { get; set; } = "";
    public string stringParameter { get; set; } = "";
}
