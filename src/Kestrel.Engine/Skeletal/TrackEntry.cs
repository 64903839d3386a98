namespace Kestrel.Engine;

/// <summary>An animation placed on a track: played, or waiting its delay, or queued after another.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonAnimation animation, bool loop) { trackIndex = track; this.animation = animation; this.loop = loop; }
    public int trackIndex { get; }
    public SkeletonAnimation animation { get; }
    public bool loop { get; set; }
    /// <summary>Seconds to wait before it starts (for a queued entry: after the previous entry started).</summary>
    public float delay { get; set; }
    /// <summary>Seconds played.</summary>
    public float trackTime { get; internal set; }
    /// <summary>Seconds over which it fades in from the entry it replaces.</summary>
    public float mixDuration { get; set; }
    public float mixTime { get; internal set; }
    public float alpha { get; set; } = 1;
    public TrackEntry? mixingFrom { get; internal set; }
    public TrackEntry? next { get; internal set; }
    internal bool started;
    internal int completions;

    /// <summary>The animation time shown: wrapped when looping, held at the end otherwise.</summary>
    public float animationTime => animation.duration <= 0 ? 0 : loop ? trackTime % animation.duration : float.Min(trackTime, animation.duration);
    public bool isComplete => !loop && trackTime >= animation.duration;
}
