namespace Kestrel.Engine;

/// <summary>
/// Plays animations on numbered tracks over a skeleton. Each track has a current entry and a queue behind
/// it; a new entry fades in from the one it replaces over the mix time. Applying sets the bones to their
/// set-up pose and then lays the tracks over it in order, higher tracks on top. Notices: <see cref="Start"/>
/// when an entry begins, <see cref="Complete"/> each time it reaches its end (every loop), <see cref="End"/>
/// when it is replaced or cleared, and <see cref="Event"/> for keyed events the play head passes.
/// </summary>
public sealed class AnimationState
{
    readonly List<TrackEntry?> m_Tracks = new();
    readonly List<(Action fire, string what)> m_Pending = new();

    public AnimationState(AnimationStateData data) { this.data = data; }

    public AnimationStateData data { get; }
    public float timeScale { get; set; } = 1;

    public event Action<TrackEntry>? Start, Complete, End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int track) => track < m_Tracks.Count ? m_Tracks[track] : null;
    public int trackCount => m_Tracks.Count;

    /// <summary>Plays an animation on a track now, replacing (and mixing from) what it played; unknown names are an error.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop) => SetAnimation(track, Find(name), loop);

    public TrackEntry SetAnimation(int track, SkeletonAnimation animation, bool loop)
    {
        var entry = new TrackEntry(track, animation, loop);
        var current = GetCurrent(track);
        if (current is not null)
        {
            DropQueue(current);
            if (current.started)
            {
                entry.mixingFrom = current;
                entry.mixDuration = data.GetMix(current.animation, animation);
            }
            Queue(() => End?.Invoke(current), "end");
        }
        SetCurrent(track, entry);
        return entry;
    }

    /// <summary>
    /// Queues an animation after the track's last entry: it starts <paramref name="delay"/> seconds after
    /// that entry started, or, with a delay of 0 or less, that much after the entry's end. On an empty track
    /// it starts after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay) => AddAnimation(track, Find(name), loop, delay);

    public TrackEntry AddAnimation(int track, SkeletonAnimation animation, bool loop, float delay)
    {
        var entry = new TrackEntry(track, animation, loop);
        var last = GetCurrent(track);
        if (last is null)
        {
            entry.delay = float.Max(0, delay);
            SetCurrent(track, entry);
            return entry;
        }
        while (last.next is not null) last = last.next;
        entry.delay = delay <= 0 ? float.Max(0, last.animation.duration + delay) : delay;
        entry.mixDuration = data.GetMix(last.animation, animation);
        last.next = entry;
        return entry;
    }

    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current is null) return;
        DropQueue(current);
        m_Tracks[track] = null;
        End?.Invoke(current);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < m_Tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by seconds (times <see cref="timeScale"/>), starting queued entries and firing notices.</summary>
    public void Update(float delta)
    {
        delta *= timeScale;
        for (int t = 0; t < m_Tracks.Count; t++)
        {
            var e = m_Tracks[t];
            if (e is null) continue;
            float left = delta;
            if (!e.started)
            {
                if (e.delay > left) { e.delay -= left; continue; }
                left -= e.delay;
                e.delay = 0;
                Begin(e);
            }
            Advance(e, left);
            // A queued entry starts once the current one has played its delay.
            while (e.next is { } n && e.trackTime >= n.delay)
            {
                float over = e.trackTime - n.delay;
                e.next = null;
                n.delay = 0;
                if (n.mixDuration > 0) { n.mixingFrom = e; e.mixingFrom = null; }
                m_Tracks[t] = n;
                var ended = e;
                Queue(() => End?.Invoke(ended), "end");
                Begin(n);
                Advance(n, over);
                e = n;
            }
            if (e.mixingFrom is { } from)
            {
                e.mixTime += left;
                if (e.mixTime >= e.mixDuration) e.mixingFrom = null;
                else from.trackTime += left;
            }
        }
        Flush();
    }

    /// <summary>Poses the skeleton: set-up pose, then every started track (mixing from the entry it replaces).</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        foreach (var e in m_Tracks)
        {
            if (e is null || !e.started) continue;
            if (e.mixingFrom is { } from && e.mixDuration > 0)
            {
                // The old pose fades out while the new one fades in, so bones only the old one keys ease back to set-up.
                float mix = float.Clamp(e.mixTime / e.mixDuration, 0, 1);
                from.animation.Apply(skeleton, from.animationTime, e.alpha * (1 - mix));
                e.animation.Apply(skeleton, e.animationTime, e.alpha * mix);
            }
            else e.animation.Apply(skeleton, e.animationTime, e.alpha);
        }
    }

    void Begin(TrackEntry e)
    {
        e.started = true;
        Queue(() => Start?.Invoke(e), "start");
    }

    void Advance(TrackEntry e, float delta)
    {
        float before = e.trackTime, after = before + delta;
        e.trackTime = after;
        float dur = e.animation.duration;
        foreach (var ev in e.animation.events)
        {
            if (dur <= 0 || !e.loop) { if (ev.time >= before && ev.time < after || delta == 0 && before == 0 && ev.time == 0) Fire(e, ev); continue; }
            // Every loop the play head passes the event's time counts.
            for (float k = float.Floor(before / dur); k * dur + ev.time < after; k++)
                if (k * dur + ev.time >= before) Fire(e, ev);
        }
        if (dur <= 0) { if (e.completions == 0) { e.completions = 1; Queue(() => Complete?.Invoke(e), "complete"); } return; }
        int done = e.loop ? (int)(after / dur) : after >= dur ? 1 : 0;
        while (e.completions < done) { e.completions++; Queue(() => Complete?.Invoke(e), "complete"); }
    }

    void Fire(TrackEntry e, SkeletonEvent ev) => Queue(() => Event?.Invoke(e, ev), "event " + ev.data.name);

    void Queue(Action fire, string what) => m_Pending.Add((fire, what));

    // Notices run after the state has moved, so a handler may set or clear tracks.
    void Flush()
    {
        for (int i = 0; i < m_Pending.Count; i++)
        {
            try { m_Pending[i].fire(); }
            catch (Exception ex) { Log.Error($"a skeletal animation {m_Pending[i].what} handler failed: {ex.Message}; the animation goes on"); }
        }
        m_Pending.Clear();
    }

    /// <summary>Fires the notices collected by set, add and clear calls at once (outside an update).</summary>
    public void DrainEvents() => Flush();

    static void DropQueue(TrackEntry e) => e.next = null;

    void SetCurrent(int track, TrackEntry e)
    {
        while (m_Tracks.Count <= track) m_Tracks.Add(null);
        m_Tracks[track] = e;
    }

    SkeletonAnimation Find(string name) =>
        data.skeletonData.FindAnimation(name) ?? throw new ArgumentException($"the skeleton '{data.skeletonData.name}' has no animation '{name}'");
}
