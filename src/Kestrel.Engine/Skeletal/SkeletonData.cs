namespace Kestrel.Engine;

/// <summary>A bone's set-up pose, relative to its parent: position, rotation (degrees, counter-clockwise) and scale.</summary>
public sealed record BoneData(int index, string name, int parent, float x, float y, float rotation, float scaleX, float scaleY, float length);

/// <summary>A slot: a place on a bone that shows one attachment at a time, drawn in the skeleton's draw order.</summary>
public sealed record SlotData(int index, string name, int bone, string? attachment, Color color);

/// <summary>
/// A textured quad fixed to a slot's bone: the region (sprite) named <see cref="path"/> in the skeleton's
/// atlas, <see cref="width"/> × <see cref="height"/> units, centred at (x, y) in the bone's space and rotated.
/// </summary>
public sealed record RegionAttachment(string name, string path, float x, float y, float rotation, float scaleX, float scaleY, float width, float height);

/// <summary>A named set of attachments per slot; the "default" skin holds those every skin shares.</summary>
public sealed class Skin
{
    public Skin(string name) { this.name = name; }
    public string name { get; }
    internal readonly Dictionary<(int slot, string name), RegionAttachment> attachments = new();
    public void SetAttachment(int slot, string name, RegionAttachment a) => attachments[(slot, name)] = a;
    public RegionAttachment? GetAttachment(int slot, string name) => attachments.GetValueOrDefault((slot, name));
    public IEnumerable<RegionAttachment> Attachments => attachments.Values;
}

/// <summary>A custom event keyed in an animation, with its default payload.</summary>
public sealed record EventData(string name, int intValue, float floatValue, string? stringValue);

/// <summary>
/// Everything a skeleton is made from: bones (parents before children), slots in set-up draw order, skins
/// and animations. Built from the skeleton source format by <see cref="SkeletonJson"/>.
/// </summary>
public sealed class SkeletonData
{
    public string name { get; init; } = "skeleton";
    public List<BoneData> bones { get; } = new();
    public List<SlotData> slots { get; } = new();
    public List<Skin> skins { get; } = new();
    public List<EventData> events { get; } = new();
    public List<SkeletonAnimation> animations { get; } = new();
    public Skin? defaultSkin => FindSkin("default");

    public BoneData? FindBone(string name) => bones.Find(b => b.name == name);
    public SlotData? FindSlot(string name) => slots.Find(s => s.name == name);
    public Skin? FindSkin(string name) => skins.Find(s => s.name == name);
    public SkeletonAnimation? FindAnimation(string? name) => name is null ? null : animations.Find(a => a.name == name);
    public EventData? FindEvent(string name) => events.Find(e => e.name == name);
}
