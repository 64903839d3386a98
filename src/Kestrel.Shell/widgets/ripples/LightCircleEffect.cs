using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Rings of light: each image grows from <see cref="initsize"/> to <see cref="exitsize"/> over
/// <see cref="duration"/> seconds while fading, waits <see cref="interval"/> and starts again, ring i
/// starting <see cref="delaytm"/> × i seconds after the first.
/// </summary>
public sealed class LightCircleEffect : Component
{
    public Image[] vcircleImg { get; set; } = Array.Empty<Image>();
    public List<float> vtimer { get; } = new();
    public float delaytm { get; set; }
    public float initsize { get; set; } = 1;
    public float exitsize { get; set; } = 1;
    public float duration { get; set; } = 1;
    public float fadeeffect { get; set; } = 1;
    public float interval { get; set; } = 0.01f;

    protected override void Start()
    {
        vtimer.Clear();
        for (int i = 0; i < vcircleImg.Length; i++)
        {
            if (IsAlive(vcircleImg[i])) vcircleImg[i].transform.localScale = Vector3.Zero;
            vtimer.Add(-delaytm * i);
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime, dur = duration <= 0 ? 1e-6f : duration;
        for (int i = 0; i < vcircleImg.Length && i < vtimer.Count; i++)
        {
            vtimer[i] += dt;
            var img = vcircleImg[i];
            if (!IsAlive(img)) continue;
            float t = vtimer[i];
            if (t >= 0)
            {
                float s = initsize + (exitsize - initsize) * t / dur;
                img.transform.localScale = new Vector3(s, s, s);
                float a = fadeeffect > 0 ? fadeeffect * t / dur : 1 + fadeeffect * t / dur;
                img.color = new Color(1, 1, 1, a);
                if (t >= dur) vtimer[i] -= dur + interval;
            }
            else img.color = new Color(1, 1, 1, interval <= 0 ? 0 : -t / interval);
        }
    }
}
