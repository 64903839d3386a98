using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Draws a skeleton as a UI graphic: every frame it advances its <see cref="AnimationState"/>, poses the
/// skeleton and rebuilds its mesh, one quad per region attachment in draw order, from the regions of the
/// asset's atlas. Skeleton units are UI units; the skeleton's origin is the rect transform's pivot.
/// </summary>
public class SkeletonGraphic : Graphic
{
    Texture2D? m_Texture;
    readonly HashSet<string> m_MissingRegions = new();

    public SkeletonDataAsset? skeletonDataAsset { get; set; }
    public string? startingAnimation { get; set; }
    public bool startingLoop { get; set; }
    public string? initialSkinName { get; set; }
    public bool initialFlipX { get; set; }
    public bool initialFlipY { get; set; }
    public float timeScale { get; set; } = 1;
    public bool freeze { get; set; }
    public bool unscaledTime { get; set; }

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }
    public bool IsValid => Skeleton is not null && AnimationState is not null;

    public override Texture2D? mainTexture => m_Texture ?? Placeholders.white;

    protected internal override void Awake() => Initialize(false);

    /// <summary>
    /// Builds the runtime state from the asset: nothing when already valid (unless overwriting), or when the
    /// asset, its data, its atlas or the atlas's texture is missing. It does not start an animation.
    /// </summary>
    public virtual void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        var asset = skeletonDataAsset;
        if (!IsAlive(asset)) return;
        var data = asset.GetSkeletonData();
        if (data is null) return;
        if (asset.atlasAssets.Count == 0 || !IsAlive(asset.atlasAssets[0]) || asset.atlasAssets[0].spriteCount == 0) return;
        var state = asset.GetAnimationStateData();
        if (state is null) { Clear(); return; }
        AnimationState = new AnimationState(state);
        Skeleton = new Skeleton(data) { scaleX = initialFlipX ? -1 : 1, scaleY = initialFlipY ? -1 : 1 };
        m_Texture = asset.atlasAssets[0].GetSprites()[0].texture;
        material = asset.material;
        if (!string.IsNullOrEmpty(initialSkinName)) Skeleton.SetSkin(initialSkinName);
        Skeleton.UpdateWorldTransform();
        SetVerticesDirty();
    }

    public void Clear() { Skeleton = null; AnimationState = null; SetVerticesDirty(); }

    protected internal override void Update()
    {
        if (freeze || !IsValid) return;
        Advance((unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * timeScale);
    }

    /// <summary>Advances the animation by seconds and re-poses (0 shows the current pose).</summary>
    public void Advance(float seconds)
    {
        if (!IsValid) return;
        AnimationState!.Update(seconds);
        AnimationState.Apply(Skeleton!);
        Skeleton!.UpdateWorldTransform();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        if (Skeleton is not { } sk || skeletonDataAsset is not { } asset) return;
        foreach (int slotIndex in sk.drawOrder)
        {
            var att = sk.GetAttachment(slotIndex);
            if (att is null) continue;
            var region = asset.FindRegion(att.path);
            if (region is null)
            {
                if (m_MissingRegions.Add(att.path))
                    Log.Warning($"skeleton '{asset.name}': region '{att.path}' is not in its atlas; the attachment is not drawn (add it to the atlas)");
                continue;
            }
            var slot = sk.data.slots[slotIndex];
            var bone = sk.bones[slot.bone];
            Color32 c = new Color(color.r * slot.color.r, color.g * slot.color.g, color.b * slot.color.b, color.a * slot.color.a);
            float r = att.rotation * float.Pi / 180, cos = float.Cos(r), sin = float.Sin(r);
            float hw = att.width * att.scaleX / 2, hh = att.height * att.scaleY / 2;
            Vector3 Corner(float lx, float ly)
            {
                // Attachment space → bone space → skeleton space.
                float bx = att.x + lx * cos - ly * sin, by = att.y + lx * sin + ly * cos;
                var p = bone.LocalToWorld(bx, by);
                return new Vector3(p.X, p.Y, 0);
            }
            var uv = region.uv;
            mesh.AddQuad(
                new UIVertex(Corner(-hw, -hh), c, new Vector2(uv.xMin, uv.yMin)),
                new UIVertex(Corner(-hw, hh), c, new Vector2(uv.xMin, uv.yMax)),
                new UIVertex(Corner(hw, hh), c, new Vector2(uv.xMax, uv.yMax)),
                new UIVertex(Corner(hw, -hh), c, new Vector2(uv.xMax, uv.yMin)));
        }
    }
}
