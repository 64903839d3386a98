/*
 * Sweeps a light band by feeding elapsed time to a private material copy. OnEnable has UpdateParam
 * build and fill the copy, then calls Play at once or through a timer after startDelayed. Play
 * rewinds the clock fields, and Update adds the time passed since temTime to proTime until it
 * reaches Interval. isPause gates Update, so disabling, the start delay and the end of a
 * non-looping sweep all work through it.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A periodic band of light over an image or raw image, drawn by the template material's shader from a
/// normalised time ("_LightTime") the component advances every <see cref="intervalCount"/> frames. The
/// image draws with a copy of the template, which is destroyed with the component.
/// </summary>
public sealed class ImageFlashEffect : Component
{
    public bool isValidate { get; set; }
    public Material? Material { get; set; }
    public Texture2D? OverrideTexture { get; set; }
    public float Scale { get; set; } = 1;
    public float Angle { get; set; } = 45;
    public float Duration { get; set; } = 1;
    public float Interval { get; set; } = 3;
    public float OffSet { get; set; }
    public Color Color { get; set; } = Color.White;
    public float Power { get; set; } = 1;
    public bool LightEnable { get; set; } = true;
    public bool isRealtime { get; set; }
    public Material? mDynaMaterial { get; private set; }
    public Graphic? mGraphic { get; private set; }
    /// <summary>
    /// At 3, two frames are skipped and the third updates; zero or less stops the updates
    /// altogether.
    /// </summary>
    public int intervalCount { get; set; } = 3;
    public int idxCount { get; set; }
    public float temTime { get; set; }
    public bool isLoop { get; set; } = true;
    public bool isPause { get; set; }
    public TimerMgr.TimerHandler? timer { get; private set; }
    public float startDelayed { get; set; }
    public float proTime { get; set; }

    protected override void OnEnable()
    {
        if (!UpdateParam()) return;
        if (startDelayed <= 0) { Play(); return; }
        // Holds Update back until the timer calls Play; otherwise the band would move during the
        // delay.
        isPause = true;
        timer = SweepClock.Once(startDelayed, Play, false, $"ImageFlashEffect on '{name}'");
    }

    protected override void OnDisable()
    {
        isPause = true;
        CancelTimer();
    }

    protected override void OnDestroy()
    {
        CancelTimer();
        if (mDynaMaterial is not null)
        {
            // The graphic lets go of the copy before it is destroyed, but a different material
            // assigned in the meantime is left in place.
            if (IsAlive(mGraphic) && ReferenceEquals(mGraphic.material, mDynaMaterial)) mGraphic.material = null;
            DestroyImmediate(mDynaMaterial);
            mDynaMaterial = null;
        }
    }

    void CancelTimer() { timer?.RemoveTimer(); timer = null; }

    /// <summary>Sets up the material copy and its parameters; false (logged) when there is nothing to sweep.</summary>
    public bool UpdateParam()
    {
        if (!IsAlive(Material)) { Log.Warning("Metarial is miss"); return false; }
        if (mGraphic is null)
        {
            mGraphic = sceneObject.GetComponent<Graphic>();
            if (mGraphic is not null) mGraphic.material = null;
        }
        if (mGraphic is null || mGraphic is Text)
        {
            Log.Error("FlashEffec need component type of Image、RawImage");
            return false;
        }
        // The copy is made once and kept across disabling, so assigning another Material later
        // does not replace it. The shader values below are pushed in this method, so a changed
        // colour, power, scale or angle needs another call to show.
        mDynaMaterial ??= SweepClock.Copy(Material);
        if (IsAlive(OverrideTexture))
        {
            mDynaMaterial.mainTexture = OverrideTexture;
            if (mGraphic is Image img) img.sprite = null;
            else if (mGraphic is RawImage raw) raw.texture = null;
        }
        else mDynaMaterial.mainTexture = mGraphic.mainTexture;
        // Interval is the whole period, sweep included, so one shorter than Duration would restart
        // the band before _LightTime reached 1. For example, Duration 4 with Interval 3 raises
        // Interval to 4.5; equal values pass unchanged.
        if (Duration > Interval)
        {
            Log.Warning("ImageFlashEffect.UpdateParam:Duration need less Interval");
            Interval = Duration + 0.5f;
        }
        var m = mDynaMaterial;
        m.SetColor("_LightColor", Color);
        m.SetFloat("_LightPower", Power);
        m.SetFloat("_LightScale", Scale);
        m.SetFloat("_LightAngle", Angle);
        m.SetFloat("_LightDuration", Duration);
        m.SetFloat("_LightInterval", Interval);
        m.SetFloat("_LightOffSetX", OffSet);
        m.SetFloat("_LightTime", 0);
        m.SetFloat("_LightEnable", LightEnable ? 1 : 0);
        mGraphic.material = m;
        mGraphic.SetVerticesDirty();
        return true;
    }

    /// <summary>Unpauses from the sweep's beginning; a sweep that does not loop pauses again after one period.</summary>
    public void Play()
    {
        timer = null;
        isPause = false;
        proTime = 0;
        idxCount = 0;
        // Starting from the current time keeps the delay or pause before this call out of the
        // first step.
        temTime = SweepClock.Now(isRealtime);
        if (!isLoop) timer = SweepClock.Once(Interval, () => { timer = null; isPause = true; }, false, $"ImageFlashEffect on '{name}'");
    }

    protected override void Update()
    {
        if (isPause || mDynaMaterial is null) return;
        if (intervalCount <= 0) return;
        if (++idxCount < intervalCount) return;
        float now = SweepClock.Now(isRealtime);
        // Time comes from the clock, not from counted frames, so a larger intervalCount makes the
        // motion coarser but not slower.
        proTime += now - temTime;
        temTime = now;
        // With Duration 2 and Interval 3, proTime 1 gives 0.5, and the value climbs to about 1.5
        // before the wrap below.
        mDynaMaterial.SetFloat("_LightTime", proTime / Duration);
        mGraphic?.SetVerticesDirty();
        idxCount = 0;
        // The wrap drops any overshoot: 3.02 with Interval 3 restarts at 0, not 0.02.
        if (proTime >= Interval) proTime = 0;
    }
}
