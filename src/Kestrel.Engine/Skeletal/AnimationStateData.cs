namespace Kestrel.Engine;

/// <summary>The skeleton an animation state plays, and how long switching between two animations blends.</summary>
public sealed class AnimationStateData
{
    readonly Dictionary<(string from, string to), float> m_Mix = new();
    public AnimationStateData(SkeletonData data) { skeletonData = data; }
    public SkeletonData skeletonData { get; }
    public float defaultMix { get; set; }
    public void SetMix(string from, string to, float seconds) => m_Mix[(from, to)] = seconds;
    public float GetMix(SkeletonAnimation from, SkeletonAnimation to) => m_Mix.TryGetValue((from.name, to.name), out var m) ? m : defaultMix;
}
