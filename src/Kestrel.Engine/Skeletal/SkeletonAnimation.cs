namespace Kestrel.Engine;

/// <summary>What a bone timeline keys: offsets from the set-up pose.</summary>
public enum BoneTimelineKind { Rotate, Translate, Scale }

/// <summary>One key of a bone timeline: at a time, the values (rotation uses x only); stepped keys hold until the next.</summary>
public readonly record struct BoneKey(float time, float x, float y, bool stepped);

/// <summary>Keys of one property of one bone, in time order.</summary>
public sealed record BoneTimeline(int bone, BoneTimelineKind kind, BoneKey[] keys)
{
    /// <summary>The keyed values at a time: held before the first and after the last key, linear (or stepped) between.</summary>
    public (float x, float y) Sample(float t)
    {
        var k = keys;
        if (t <= k[0].time) return (k[0].x, k[0].y);
        if (t >= k[^1].time) return (k[^1].x, k[^1].y);
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1]; var b = k[i];
        if (a.stepped || b.time <= a.time) return (a.x, a.y);
        float f = (t - a.time) / (b.time - a.time);
        return (a.x + (b.x - a.x) * f, a.y + (b.y - a.y) * f);
    }
}

/// <summary>Attachment changes of one slot: at each time the slot shows the named attachment (null: none).</summary>
public sealed record AttachmentTimeline(int slot, (float time, string? name)[] keys);

/// <summary>Draw order changes: at each time the slots are drawn in the given order of slot indices.</summary>
public sealed record DrawOrderTimeline((float time, int[] order)[] keys);

/// <summary>A keyed custom event.</summary>
public sealed record SkeletonEvent(float time, EventData data, int intValue, float floatValue, string? stringValue);

/// <summary>A named animation: timelines over <see cref="duration"/> seconds.</summary>
public sealed class SkeletonAnimation
{
    public SkeletonAnimation(string name, float duration) { this.name = name; this.duration = duration; }
    public string name { get; }
    public float duration { get; }
    public List<BoneTimeline> bones { get; } = new();
    public List<AttachmentTimeline> attachments { get; } = new();
    public DrawOrderTimeline? drawOrder { get; set; }
    public List<SkeletonEvent> events { get; } = new();

    /// <summary>Poses the skeleton at a time, blended over its current pose by alpha (1: fully this animation).</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        foreach (var tl in bones)
        {
            var bone = skeleton.bones[tl.bone];
            var d = bone.data;
            var (x, y) = tl.Sample(time);
            switch (tl.kind)
            {
                case BoneTimelineKind.Rotate:
                    float target = d.rotation + x, delta = target - bone.rotation;
                    delta -= 360 * float.Round(delta / 360);   // the short way round
                    bone.rotation += delta * alpha;
                    break;
                case BoneTimelineKind.Translate:
                    bone.x += (d.x + x - bone.x) * alpha;
                    bone.y += (d.y + y - bone.y) * alpha;
                    break;
                case BoneTimelineKind.Scale:
                    bone.scaleX += (d.scaleX * x - bone.scaleX) * alpha;
                    bone.scaleY += (d.scaleY * y - bone.scaleY) * alpha;
                    break;
            }
        }
        // Attachments and draw order switch, they do not blend: the stronger side decides.
        if (alpha < 0.5f) return;
        foreach (var tl in attachments)
        {
            if (time < tl.keys[0].time) continue;
            int i = tl.keys.Length - 1;
            while (tl.keys[i].time > time) i--;
            skeleton.SetAttachment(tl.slot, tl.keys[i].name);
        }
        if (drawOrder is { } dot && time >= dot.keys[0].time)
        {
            int i = dot.keys.Length - 1;
            while (dot.keys[i].time > time) i--;
            skeleton.SetDrawOrder(dot.keys[i].order);
        }
    }
}
