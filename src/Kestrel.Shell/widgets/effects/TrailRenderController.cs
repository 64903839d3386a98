using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Collapses the trails below it while the game is paused (time scale 0) and gives them their recorded
/// lengths back once time runs again, so a pause does not leave them shortened for good.
/// </summary>
public sealed class TrailRenderController : Component
{
    public TrailRenderer[] trailRenderers { get; private set; } = Array.Empty<TrailRenderer>();
    public float[] originalTimes { get; private set; } = Array.Empty<float>();
    public float laseTimeScale { get; set; } = 1;
    public bool isRealtime { get; set; }

    protected override void Awake()
    {
        trailRenderers = sceneObject.GetComponentsInChildren<TrailRenderer>(true);
        originalTimes = trailRenderers.Select(t => t.time).ToArray();
    }

    protected override void Update()
    {
        if (!isRealtime) return;
        float scale = Time.timeScale;
        if (scale == 0 || laseTimeScale == 0 && scale != 0)
            for (int i = 0; i < trailRenderers.Length; i++)
                if (IsAlive(trailRenderers[i])) trailRenderers[i].time = scale == 0 ? 0 : originalTimes[i];
        laseTimeScale = scale;
    }
}
