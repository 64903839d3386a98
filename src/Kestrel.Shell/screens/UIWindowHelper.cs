/*
 * Sets the scale to startValue in Awake, then tweens it to endValue on each enable. The first
 * enable goes through a routine that waits for delay; later ones call Play directly and skip the
 * wait. Play may also be called from outside and restarts the scale from startValue.
 */
using System.Collections;
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Makes a window pop in (from 40 % scale, with an overshoot) whenever it is shown.</summary>
public sealed class UIWindowHelper : Component
{
    public AnimationCurve? curve { get; set; }
    public Vector3 startValue { get; set; } = new(0.4f, 0.4f, 0.4f);
    public Vector3 endValue { get; set; } = Vector3.One;
    public float time { get; set; } = 0.3f;
    public float delay { get; set; }
    public bool isOnDisableResetLocalScale { get; set; } = true;
    public bool isRotation { get; set; }
    public bool isTimeScale { get; set; }
    public Vector3 rotationValue { get; set; }

    /// <summary>
    /// True only until the first OnEnable, which clears it.
    /// </summary>
    bool isAwake = true;
    Tween? m_Scale, m_Rotation;

    protected override void Awake()
    {
        isAwake = true;
        if (delay < 0) delay = 0;
        transform.localScale = startValue;
    }

    protected override void OnEnable()
    {
        if (isAwake)
        {
            isAwake = false;
            StartRoutine(PlayLater());
        }
        else Play();
    }

    IEnumerator PlayLater()
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        Play();
    }

    public void Play()
    {
        // Without this, a replay during the tween would leave two tweens writing localScale.
        m_Scale?.Kill();
        transform.localScale = startValue;
        m_Scale = transform.DOScale(endValue, time).SetUpdate(isTimeScale);
        // A missing curve, or one with fewer than two keys, falls back to OutBack, which gives the
        // overshoot.
        if (curve is { length: >= 2 }) m_Scale.SetEase(curve);
        else m_Scale.SetEase(Ease.OutBack);
        if (isRotation)
        {
            m_Rotation?.Kill();
            m_Rotation = transform.DORotate(rotationValue, time, RotateMode.WorldAxisAdd).SetUpdate(isTimeScale);
        }
    }

    protected override void OnDisable()
    {
        if (isOnDisableResetLocalScale) transform.localScale = startValue;
    }

    protected override void OnDestroy()
    {
        m_Scale?.Kill();
        m_Rotation?.Kill();
    }
}
