using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A distance sweep fed to the "Custom/liuguang" shader: speeds and pause come from the material, the band
/// distances go back into it every frame. With <see cref="isSingle"/> it drives a private copy (destroyed
/// with it); a sweep that does not loop stops after its first pass.
/// </summary>
public sealed class LiuGuangCS : Component
{
    DistanceSweep m_Sweep = new() { interval = 2 };
    bool m_Finished;
    bool m_OwnsCopy;

    public float interval { get => m_Sweep.interval; set => m_Sweep.interval = value; }
    public float speedX { get => m_Sweep.speedX; set => m_Sweep.speedX = value; }
    public float speedY { get => m_Sweep.speedY; set => m_Sweep.speedY = value; }
    public float xDis { get => m_Sweep.xDis; set => m_Sweep.xDis = value; }
    public float yDis { get => m_Sweep.yDis; set => m_Sweep.yDis = value; }
    public float cTime { get => m_Sweep.cTime; set => m_Sweep.cTime = value; }
    public bool loop { get; set; } = true;
    public bool isSingle { get; set; } = true;
    public float restartX { get; set; }
    public float restartY { get; set; }
    public Material? thia_material { get; private set; }
    public Material? _material { get; private set; }
    public Image? image { get; private set; }
    public LiuGuangImage? liuGuangImage { get; private set; }

    protected override void Awake()
    {
        liuGuangImage = GetComponent<LiuGuangImage>();
        image = liuGuangImage ?? GetComponent<Image>() ?? AddComponent<LiuGuangImage>();
        liuGuangImage ??= image as LiuGuangImage;
        thia_material = image.material;
    }

    protected override void Start()
    {
        if (image is null) return;
        var source = liuGuangImage is not null ? liuGuangImage.modifiedMaterial : image.material;
        if (source is not null)
        {
            _material = isSingle ? new Material(source) { name = source.name + " (instance)" } : source;
            m_OwnsCopy = isSingle;
            image.material = _material;
        }
        if (thia_material?.shader?.name == "Custom/liuguang") m_Sweep.ReadFrom(thia_material);
        thia_material = null;
    }

    protected override void Update()
    {
        if (m_Finished) return;
        if (m_Sweep.Step(Time.deltaTime, _material) && !loop) m_Finished = true;
    }

    protected override void OnDestroy()
    {
        if (!m_OwnsCopy || _material is null) return;
        if (IsAlive(image) && ReferenceEquals(image.material, _material)) image.material = null;
        DestroyImmediate(_material);
        _material = null;
    }
}
