using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A looping distance sweep on its image's material. It drives a copy of that material made for this
/// image (destroyed with the component), never the shared asset other images draw with.
/// </summary>
public sealed class ImageEffect : Component
{
    DistanceSweep m_Sweep = new() { interval = 2 };
    Material? m_Shared;

    public float interval { get => m_Sweep.interval; set => m_Sweep.interval = value; }
    public float speedX { get => m_Sweep.speedX; set => m_Sweep.speedX = value; }
    public float speedY { get => m_Sweep.speedY; set => m_Sweep.speedY = value; }
    public float xDis { get => m_Sweep.xDis; set => m_Sweep.xDis = value; }
    public float yDis { get => m_Sweep.yDis; set => m_Sweep.yDis = value; }
    public float cTime { get => m_Sweep.cTime; set => m_Sweep.cTime = value; }
    public float restartX { get; set; }
    public float restartY { get; set; }
    public Material? material { get; private set; }
    public Material? temp { get; private set; }

    protected override void Start()
    {
        var image = GetComponent<Image>();
        m_Shared = image?.material;
        if (image is null || m_Shared is null) return;
        m_Sweep.ReadFrom(m_Shared);
        material = new Material(m_Shared) { name = m_Shared.name + " (instance)" };
        temp = material;
        image.material = material;
    }

    protected override void Update() => m_Sweep.Step(Time.deltaTime, material);

    protected override void OnDestroy()
    {
        if (material is null) return;
        if (GetComponent<Image>() is { } image && ReferenceEquals(image.material, material)) image.material = m_Shared;
        DestroyImmediate(material);
        material = temp = null;
    }
}
