using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Makes the particle renderer of its object obey the UI's stencil masks: below d nested masks (counted up
/// to the nearest canvas that sorts itself) it draws with a stencil variant of its material (reference and
/// read mask 2^d − 1, compare equal, keep, no stencil writes) and is clipped by the masks; with no mask
/// above it keeps its shared material. Particles without this component ignore UI masks.
/// </summary>
public sealed class UIParticleMask : Component
{
    public Material? m_stancilmaterial { get; private set; }

    protected override void Start()
    {
        var renderer = GetComponent<ParticleSystemRenderer>();
        if (renderer is null)
        {
            Log.Warning($"UIParticleMask on '{name}': there is no particle renderer on the object; add one or remove the mask helper");
            return;
        }
        int depth = StencilDepth();
        var shared = renderer.sharedMaterial;
        Release();
        if (depth > 0)
        {
            int bits = (1 << depth) - 1;
            var variant = new Material(shared ?? BuiltinShaders.defaultMaterial) { name = (shared?.name ?? "Default UI") + $" (stencil {bits})" };
            variant.SetFloat("_Stencil", bits);
            variant.SetFloat("_StencilReadMask", bits);
            variant.SetFloat("_StencilWriteMask", 0);
            variant.SetFloat("_StencilComp", 3);   // equal
            variant.SetFloat("_StencilOp", 0);     // keep
            variant.SetFloat("_ColorMask", 15);
            m_stancilmaterial = variant;
            renderer.graphic.material = variant;
            renderer.graphic.maskable = true;
        }
        else
        {
            renderer.graphic.material = shared;
            renderer.graphic.maskable = false;
        }
    }

    protected override void OnDestroy() => Release();

    void Release()
    {
        if (m_stancilmaterial is not null) DestroyImmediate(m_stancilmaterial);
        m_stancilmaterial = null;
    }

    int StencilDepth()
    {
        int d = 0;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<Mask>() is { } m && m.isActiveAndEnabled) d++;
            if (t.sceneObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled && (c.overrideSorting || c.isRootCanvas)) break;
        }
        return d;
    }
}
