using Kestrel.Engine;

namespace Kestrel;

// Particles, skeletal animation, grey tints and light sweeps under a path or an object.
public sealed partial class UIUtils
{
    /// <summary>The particle-system helper at the path.</summary>
    public static ParticleSystemHelper? GetChildPSH(Component? root, string? path) => Under<ParticleSystemHelper>(root, path, nameof(GetChildPSH));
    public static ParticleSystemHelper? GetChildPSH(SceneObject? root, string? path) => Under<ParticleSystemHelper>(root, path, nameof(GetChildPSH));

    /// <summary>The particle system at the path.</summary>
    public static ParticleSystem? GetChildParticleSystem(Component? root, string? path) => Under<ParticleSystem>(root, path, nameof(GetChildParticleSystem));
    public static ParticleSystem? GetChildParticleSystem(SceneObject? root, string? path) => Under<ParticleSystem>(root, path, nameof(GetChildParticleSystem));

    /// <summary>The skeletal-animation helper at the path.</summary>
    public static SkeletalGraphicHelper? GetChildSkeletalGraphicHelper(Component? root, string? path) => Under<SkeletalGraphicHelper>(root, path, nameof(GetChildSkeletalGraphicHelper));
    public static SkeletalGraphicHelper? GetChildSkeletalGraphicHelper(SceneObject? root, string? path) => Under<SkeletalGraphicHelper>(root, path, nameof(GetChildSkeletalGraphicHelper));

    /// <summary>Every active particle system on the child at the path and below; none when the child is missing.</summary>
    public static ParticleSystem[]? GetAllParticleSystemInChild(SceneObject? root, string? path) =>
        GetChild(Need(root, nameof(GetAllParticleSystemInChild), "root object").transform, path)?.GetComponentsInChildren<ParticleSystem>(false);
    public static ParticleSystem[]? GetAllParticleSystemInChild(Component? root, string? path) =>
        GetChild(Need(root, nameof(GetAllParticleSystemInChild), "root").transform, path)?.GetComponentsInChildren<ParticleSystem>(false);

    /// <summary>Every skeletal-animation helper on the child at the path and below, inactive ones included.</summary>
    public static SkeletalGraphicHelper[]? GetChildAllSkeletalGraphicHelper(Component? root, string? path) =>
        GetChild(Need(root, nameof(GetChildAllSkeletalGraphicHelper), "root").transform, path)?.GetComponentsInChildren<SkeletalGraphicHelper>(true);
    public static SkeletalGraphicHelper[]? GetChildAllSkeletalGraphicHelper(SceneObject? root, string? path) =>
        GetChild(Need(root, nameof(GetChildAllSkeletalGraphicHelper), "root object").transform, path)?.GetComponentsInChildren<SkeletalGraphicHelper>(true);

    /// <summary>Normal colours with true, greyed images with false, through the object's grey tint (added when missing).</summary>
    public static void SetGrayCs(SceneObject? obj, bool normal)
    {
        if (!Alive(obj)) return;
        var gray = obj.GetComponent<GrayCS>() ?? obj.AddComponent<GrayCS>();
        gray.SetColorType((int)(normal ? GrayCS.ColorType.Normal : GrayCS.ColorType.Gray));
    }

    public static void SetGrayCs(Component? component, bool normal) { if (Alive(component)) SetGrayCs(component.sceneObject, normal); }

    /// <summary>Switches every light sweep on the object and below (inactive ones included) on or off.</summary>
    public static void SetImageFlashEnabled(SceneObject? obj, bool enabled)
    {
        if (!Alive(obj)) return;
        foreach (var fx in obj.GetComponentsInChildren<ImageFlashEffect>(true)) fx.enabled = enabled;
    }

    public static void SetImageFlashEnabled(Component? component, bool enabled) { if (Alive(component)) SetImageFlashEnabled(component.sceneObject, enabled); }

    /// <summary>Plays or stops every light sweep on the object and below; stopping also gives their images the default material back.</summary>
    public static void RefreshImageFlash(SceneObject? obj, bool play)
    {
        if (!Alive(obj)) return;
        var effects = obj.GetComponentsInChildren<ImageFlashEffect>(true);
        if (effects.Length == 0) return;
        if (!play)
            foreach (var fx in effects)
                if (fx.GetComponent<Graphic>() is Image or RawImage) fx.GetComponent<Graphic>()!.material = null;
        foreach (var fx in effects) fx.enabled = play;
    }

    public static void RefreshImageFlash(Component? component, bool play) { if (Alive(component)) RefreshImageFlash(component.sceneObject, play); }
}
