using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>One water ripple over its camera's whole picture, spreading from a point, drawn by "Unlit_Wave1".</summary>
public sealed class WaterWaveEffect : Component, ICameraPostEffect
{
    public float distanceFactor { get; set; } = 60;
    public float timeFactor { get; set; } = -30;
    public float totalFactor { get; set; } = 1;
    public float waveWidth { get; set; } = 0.3f;
    public float waveSpeed { get; set; } = 0.3f;
    public float waveStartTime { get; set; }
    public Vector3 startPos { get; set; } = new(0.5f, 0.5f, 0);
    public Material? _Material { get; set; }

    protected override void Awake() => _Material ??= CommonMaterials.Load("Unlit_Wave1", $"WaterWaveEffect on '{name}'");

    /// <summary>Starts a ripple at a world position, seen in the given transform's space, as a screen fraction.</summary>
    public void PlayEffect_WorldPos(Transform? inverseTransform, Vector3 pos)
    {
        var p = IsAlive(inverseTransform) ? inverseTransform.InverseTransformPoint(pos) : pos;
        startPos = new Vector3(p.X / Screen.width + 0.5f, p.Y / Screen.height + 0.5f, 0);
        waveStartTime = Time.time;
    }

    Material? ICameraPostEffect.PreparePostEffect(Camera camera)
    {
        var m = _Material;
        if (m is null) return null;
        m.SetFloat("_distanceFactor", distanceFactor);
        m.SetFloat("_timeFactor", timeFactor);
        m.SetFloat("_totalFactor", totalFactor);
        m.SetFloat("_waveWidth", waveWidth);
        m.SetFloat("_curWaveDis", (Time.time - waveStartTime) * waveSpeed);
        m.SetVector("_startPos", new Vector4(startPos.X, startPos.Y, startPos.Z, 0));
        return m;
    }
}
