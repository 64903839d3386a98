/*
 * Moves a light band across one sprite of an atlas by running proTime between two bounds and
 * sending it, divided by _Duration, to a private material copy. Enable calls UpdateParam, which
 * fills the copy and derives startProTime, endProTime and _Duration, and then StartSweep, at once
 * or after startDelayed. StartSweep needs those bounds, so the order matters. Update moves proTime
 * up for LeftToRight and DownToUp and down for the other two directions, then rewinds it after the
 * rest.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A light band over a sprite inside an atlas texture, in one of four directions: the band's start and
/// end are computed from the sprite's place in its texture so the sweep covers exactly the sprite, then
/// it rests <see cref="Interval"/> seconds past the sprite. Played, stopped and reset from scripts.
/// </summary>
public sealed class ImageFlashEffect_new : Component
{
    public Material? originalMaterial { get; set; }
    public bool isValidate { get; set; }
    public ImageFlashType direction { get; set; } = ImageFlashType.LeftToRight;
    public float Scale { get; set; } = 1;
    public float Angle { get; set; } = 45;
    public float Duration { get; set; } = 1;
    /// <summary>
    /// Duration divided by the sprite's larger share of its texture; it converts between texture
    /// offsets and seconds.
    /// </summary>
    public float _Duration { get; private set; }
    public float Interval { get; set; } = 3;
    public Color lightColor { get; set; } = Color.White;
    public float lightPower { get; set; } = 1;
    public bool LightEnable { get; set; } = true;
    public bool isRealtime { get; set; }
    public Material? mDynaMaterial { get; private set; }
    public Image? m_Image { get; private set; }
    public int intervalCount { get; set; } = 3;
    public int idxCount { get; set; }
    public float temTime { get; set; }
    public bool isLoop { get; set; } = true;
    public bool isPause { get; set; }
    public float startDelayed { get; set; }
    public float proTime { get; set; }
    public float startProTime { get; private set; }
    public float endProTime { get; private set; }
    /// <summary>
    /// Counts the UpdateParam calls that got as far as filling the material, successful ones
    /// included, and is not reset.
    /// </summary>
    public int m_count { get; private set; }
    public TimerMgr.TimerHandler? timerHandler { get; private set; }
    public TimerMgr.TimerHandler? timerHandler2 { get; private set; }

    protected override void OnEnable() => Enable();

    void Enable()
    {
        UpdateParam();
        if (startDelayed <= 0) { StartSweep(); return; }
        isPause = true;
        timerHandler2 = SweepClock.Once(startDelayed, () => { timerHandler2 = null; StartSweep(); }, isRealtime, $"ImageFlashEffect_new on '{name}'");
    }

    void StartSweep()
    {
        isPause = false;
        // Upward-running directions begin at the low bound, the others at the high one, matching
        // the sign used in Update.
        proTime = direction is ImageFlashType.LeftToRight or ImageFlashType.DownToUp ? startProTime : endProTime;
        temTime = SweepClock.Now(isRealtime);
        PutMaterial();
    }

    protected override void OnDisable()
    {
        RemoveTimer();
        isPause = true;
        // The image drops the copy, but the copy itself is kept for the next enable.
        if (IsAlive(m_Image)) m_Image.material = null;
    }

    protected override void OnDestroy()
    {
        RemoveTimer();
        if (mDynaMaterial is not null)
        {
            if (IsAlive(m_Image) && ReferenceEquals(m_Image.material, mDynaMaterial)) m_Image.material = null;
            DestroyImmediate(mDynaMaterial);
            mDynaMaterial = null;
        }
    }

    /// <summary>
    /// Continues from the present proTime; ResetPlay is the call that works out the bounds again
    /// and rewinds.
    /// </summary>
    public void Play() { isPause = false; PutMaterial(); }
    public void Stop() => isPause = true;

    /// <summary>
    /// Unlike Stop, which leaves the band standing where it is, this also takes the material off
    /// the image.
    /// </summary>
    public void StopPlay()
    {
        isPause = true;
        if (IsAlive(m_Image)) m_Image.material = null;
    }

    public void ResetPlay()
    {
        if (IsAlive(m_Image)) m_Image.material = null;
        isPause = false;
        PutMaterial();
        Enable();
    }

    public void RemoveTimer()
    {
        timerHandler?.RemoveTimer(); timerHandler = null;
        // The first handle is the retry for a missing texture, the second the start delay; both
        // callbacks would otherwise still run after a disable.
        timerHandler2?.RemoveTimer(); timerHandler2 = null;
    }

    public void CheckLoop() { if (!isLoop) isPause = true; }

    /// <summary>
    /// Projects a point along the band's slant; the factor turns degrees into radians. At 45
    /// degrees the tangent is 1, so (0.3, 0.1) gives 0.2.
    /// </summary>
    public float CalculateOffsetX(System.Numerics.Vector2 p) => p.X - p.Y * float.Tan(Angle * 0.017453292f);
    public float CalculateOffsetY(System.Numerics.Vector2 p) => p.Y - p.X * float.Tan(Angle * 0.017453292f);

    void PutMaterial() { if (IsAlive(m_Image) && mDynaMaterial is not null) m_Image.material = mDynaMaterial; }

    public void UpdateParam()
    {
        if (!IsAlive(originalMaterial)) { Log.Warning("Metarial is miss"); return; }
        if (m_Image is null)
        {
            m_Image = sceneObject.GetComponent<Image>();
            if (m_Image is null) { Log.Warning($"ImageFlashEffect_new on '{name}': the object has no image to sweep; add an image"); return; }
            m_Image.material = null;
        }
        mDynaMaterial ??= SweepClock.Copy(originalMaterial);
        var m = mDynaMaterial;
        m.mainTexture = m_Image.mainTexture;
        m.SetColor("_LightColor", lightColor);
        m.SetFloat("_LightPower", lightPower);
        m.SetFloat("_LightScale", Scale);
        m.SetFloat("_LightAngle", Angle);
        m.SetFloat("_LightEnable", LightEnable ? 1 : 0);
        m.SetFloat("_LightTime", 0);
        m_count++;
        var sprite = m_Image.overrideSprite;
        if (!IsAlive(sprite) || !IsAlive(sprite.texture) || sprite.texture.width <= 0 || sprite.texture.height <= 0)
        {
            // The atlas may still be loading: try again shortly, up to the next multiple of five attempts.
            timerHandler?.RemoveTimer();
            // From a fresh component, attempts run 0.1 seconds apart until the fifth, where 5 % 5
            // is 0 and the warning ends the chain. After one earlier success the count starts at
            // 2, which leaves four attempts.
            timerHandler = SweepClock.Once(0.1f, () =>
            {
                timerHandler = null;
                if (m_count % 5 != 0) UpdateParam();
                else Log.Warning($"ImageFlashEffect_new on '{name}': the sprite's texture did not arrive after {m_count} attempts; the sweep is not drawn (load the atlas first)");
            }, isRealtime, $"ImageFlashEffect_new on '{name}'");
            return;
        }
        float W = sprite.texture.width, H = sprite.texture.height;
        var t = sprite.rect;
        float f = float.Max(t.width / W, t.height / H);
        _Duration = Duration / f;
        m.SetFloat("_TextScale", f);
        m.SetFloat("_TextWHScale", W / H);
        // The enum's number itself goes to the shader, so renumbering ImageFlashType would change
        // the drawn direction.
        m.SetFloat("_LightDir", (int)direction);
        float umin = t.x / W, umax = (t.x + t.width) / W, vmin = t.y / H, vmax = (t.y + t.height) / H;
        float k = float.Tan(Angle * 0.017453292f);
        float start, end;
        // The bounds are the slanted offsets of opposite corners, the extremes for angles from 0
        // to below 90. Take a 200 by 100 sprite at (100, 50) in a 1000 by 500 texture, at 45
        // degrees: u and v both span 0.1 to 0.3, so start is -0.2 and end 0.2. With f = 0.2 and
        // Duration 1, _Duration is 5 and proTime runs from -1 to 1.
        if (direction is ImageFlashType.LeftToRight or ImageFlashType.RightToLeft) { start = umin - vmax * k; end = umax - vmin * k; }
        else { start = vmin - umax * k; end = vmax - umin * k; }
        startProTime = start * _Duration;
        endProTime = end * _Duration;
    }

    protected override void Update()
    {
        if (isPause || mDynaMaterial is null || intervalCount <= 0) return;
        if (++idxCount % intervalCount != 0) return;
        float now = SweepClock.Now(isRealtime), elapsed = now - temTime;
        temTime = now;
        var target = IsAlive(m_Image) && m_Image.material is { } mat ? mat : mDynaMaterial;
        if (direction is ImageFlashType.LeftToRight or ImageFlashType.DownToUp)
        {
            proTime += elapsed;
            target.SetFloat("_LightTime", proTime / _Duration);
            m_Image?.SetVerticesDirty();
            // The rest is time spent beyond the far bound: bounds of -1 and 1 with Interval 3
            // rewind at 4. A non-looping sweep therefore pauses after its rest, already rewound.
            if (proTime >= endProTime + Interval) { proTime = startProTime; CheckLoop(); }
        }
        else
        {
            proTime -= elapsed;
            target.SetFloat("_LightTime", proTime / _Duration);
            m_Image?.SetVerticesDirty();
            // Mirrors the upward case: with the same bounds, proTime falls from 1 to -4 before it
            // returns to 1.
            if (proTime <= startProTime - Interval) { proTime = endProTime; CheckLoop(); }
        }
    }
}
