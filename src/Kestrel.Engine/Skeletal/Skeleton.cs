using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A bone of a skeleton instance: its local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world transform.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent) { this.data = data; this.parent = parent; SetToSetupPose(); }
    public BoneData data { get; }
    public Bone? parent { get; }
    public float x, y, rotation, scaleX, scaleY;
    /// <summary>World transform: the 2×2 matrix (a b; c d) and the position.</summary>
    public float a, b, c, d, worldX, worldY;

    public void SetToSetupPose() { x = data.x; y = data.y; rotation = data.rotation; scaleX = data.scaleX; scaleY = data.scaleY; }

    /// <summary>World rotation of the bone's x axis, degrees.</summary>
    public float worldRotationX => float.Atan2(c, a) * 180 / float.Pi;

    /// <summary>A point in the bone's space to skeleton space.</summary>
    public Vector2 LocalToWorld(float lx, float ly) => new(a * lx + b * ly + worldX, c * lx + d * ly + worldY);
}

/// <summary>
/// One posable instance of a <see cref="SkeletonData"/>: bones, the attachment each slot shows, the skin and
/// the draw order. <see cref="scaleX"/>/<see cref="scaleY"/> of −1 flip it.
/// </summary>
public sealed class Skeleton
{
    readonly string?[] m_Attachments;

    public Skeleton(SkeletonData data)
    {
        this.data = data;
        foreach (var bd in data.bones) bones.Add(new Bone(bd, bd.parent >= 0 ? bones[bd.parent] : null));
        m_Attachments = new string?[data.slots.Count];
        drawOrder = Enumerable.Range(0, data.slots.Count).ToArray();
        skin = data.defaultSkin;
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData data { get; }
    public List<Bone> bones { get; } = new();
    public Skin? skin { get; private set; }
    public float scaleX { get; set; } = 1;
    public float scaleY { get; set; } = 1;
    public float x { get; set; }
    public float y { get; set; }
    /// <summary>Slot indices in drawing order, back to front.</summary>
    public int[] drawOrder { get; private set; }

    public Bone? FindBone(string name) => bones.Find(b => b.data.name == name);

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }
    public void SetBonesToSetupPose() { foreach (var b in bones) b.SetToSetupPose(); }

    public void SetSlotsToSetupPose()
    {
        drawOrder = Enumerable.Range(0, data.slots.Count).ToArray();
        for (int i = 0; i < m_Attachments.Length; i++) m_Attachments[i] = data.slots[i].attachment;
    }

    /// <summary>Switches to a skin by name; false (and no change) when the data has none of that name.</summary>
    public bool SetSkin(string name)
    {
        var s = data.FindSkin(name);
        if (s is null) return false;
        skin = s;
        return true;
    }

    public string? GetAttachmentName(int slot) => m_Attachments[slot];
    public void SetAttachment(int slot, string? name) => m_Attachments[slot] = name;

    internal void SetDrawOrder(int[] order) { if (order.Length == drawOrder.Length) drawOrder = order; }

    /// <summary>The attachment a slot shows: from the current skin, else from the default skin.</summary>
    public RegionAttachment? GetAttachment(int slot)
    {
        var name = m_Attachments[slot];
        if (name is null) return null;
        return skin?.GetAttachment(slot, name) ?? data.defaultSkin?.GetAttachment(slot, name);
    }

    /// <summary>Computes every bone's world transform from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in bones)
        {
            float r = bone.rotation * float.Pi / 180, cos = float.Cos(r), sin = float.Sin(r);
            float la = cos * bone.scaleX, lb = -sin * bone.scaleY, lc = sin * bone.scaleX, ld = cos * bone.scaleY;
            if (bone.parent is not { } p)
            {
                bone.a = la * scaleX; bone.b = lb * scaleX; bone.c = lc * scaleY; bone.d = ld * scaleY;
                bone.worldX = bone.x * scaleX + x; bone.worldY = bone.y * scaleY + y;
                continue;
            }
            bone.a = p.a * la + p.b * lc; bone.b = p.a * lb + p.b * ld;
            bone.c = p.c * la + p.d * lc; bone.d = p.c * lb + p.d * ld;
            bone.worldX = p.a * bone.x + p.b * bone.y + p.worldX;
            bone.worldY = p.c * bone.x + p.d * bone.y + p.worldY;
        }
    }
}
