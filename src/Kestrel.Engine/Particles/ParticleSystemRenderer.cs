namespace Kestrel.Engine;

/// <summary>
/// Draws the particle system of its object as camera-facing quads in the UI it sits in, with
/// <see cref="material"/> over <see cref="texture"/> (split into the system's texture-sheet frames). The
/// quads go through a graphic of its own, so UI masks (rectangle and stencil) clip them like any image.
/// </summary>
public class ParticleSystemRenderer : Renderer
{
    ParticleGraphic? m_Graphic;

    /// <summary>The shared material; null draws with the default UI material.</summary>
    public Material? sharedMaterial { get; set { field = value; if (m_Graphic is not null) m_Graphic.material = value; } }
    public Material? material { get => sharedMaterial; set => sharedMaterial = value; }
    public Texture2D? texture { get; set { field = value; m_Graphic?.SetVerticesDirty(); } }

    /// <summary>Particle size in UI units per unit of start size.</summary>
    public float sizeScale { get; set; } = 1f;

    /// <summary>The graphic the particles are drawn through (UI masks clip it only when it is maskable).</summary>
    public ParticleGraphic graphic => m_Graphic ??= CreateGraphic();

    protected internal override void Awake() => _ = graphic;

    ParticleGraphic CreateGraphic()
    {
        var g = sceneObject.GetComponent<ParticleGraphic>() ?? sceneObject.AddComponent<ParticleGraphic>();
        g.owner = this;
        g.raycastTarget = false;
        // Particles ignore UI masks unless a mask helper says otherwise.
        g.maskable = false;
        g.material = sharedMaterial;
        return g;
    }

    protected internal override void OnEnable() { if (m_Graphic is not null) m_Graphic.enabled = true; }
    protected internal override void OnDisable() { if (m_Graphic is not null && IsAlive(m_Graphic)) m_Graphic.enabled = false; }
}
