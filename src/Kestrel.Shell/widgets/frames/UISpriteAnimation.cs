/*
 * Steps an image through an array of sprites at a fixed rate. Enabling it puts the onceIndex
 * sprite in place and starts play, at once or from a one-shot timer. From then on Update gathers
 * time in curTime and calls StepFrame once per period. At the end of the array StepFrame stops,
 * wraps round, or stops and sets a timer that resumes play. SetIsPlaying links the playing state
 * to the image's visibility, and disabling cancels whichever timer is pending.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Swaps an image's sprite at <see cref="fps"/> frames per second, with an optional start delay, an
/// optional pause between loops (hiding the image meanwhile with <see cref="intervalHide"/>) and an
/// auto-start when enabled. The delays run on the timer service.
/// </summary>
public sealed class UISpriteAnimation : Component
{
    public Image? image;
    public Sprite[]? sprites;
    public int fps = 20;
    public bool isAutoPlay = true;
    public bool isLoop;
    public bool isRealtime;
    public int curIndex;
    public bool isPlaying;
    public float curTime;
    public float startDelay;
    public float intervalDelay;
    public bool intervalHide;
    public int onceIndex;
    public TimerMgr.TimerHandler? timerHandler;

    /// <summary>
    /// Set when a run stops with intervalHide on. Update then waits one more frame period before it
    /// disables the image, and a new SetIsPlaying(true) cancels the wait.
    /// </summary>
    bool m_HideAfterStep;

    public void SetIsPlaying(bool playing)
    {
        isPlaying = playing;
        if (image is null || !EngineObject.IsAlive(image)) return;
        if (intervalHide)
        {
            // The last frame of a run is seen for its period before the image hides.
            if (!playing && image.enabled) m_HideAfterStep = true;
            else { m_HideAfterStep = false; image.enabled = playing; }
        }
        else if (!image.enabled) image.enabled = true;
    }

    public void PlayAnim()
    {
        timerHandler = null;
        if (!isPlaying) SetIsPlaying(true);
    }

    public void RestartPlay()
    {
        if (isPlaying) return;
        curIndex = 0;
        Show(0);
        SetIsPlaying(true);
    }

    /// <summary>
    /// Moves only the index; the sprite changes at the next step. An index past the end shows
    /// nothing and ends the run at that step.
    /// </summary>
    public void Restart(int spriteIdx) => curIndex = spriteIdx;

    public void RestartImage()
    {
        curIndex = onceIndex;
        Show(onceIndex);
    }

    void Show(int i)
    {
        if (image is null || sprites is null || i < 0 || i >= sprites.Length) return;
        image.sprite = sprites[i];
    }

    protected override void OnEnable()
    {
        if (!isAutoPlay) return;
        RestartImage();
        if (startDelay <= 0) PlayAnim();
        else timerHandler = TimerMgr.Instance?.RegisterTimerEventOnce(startDelay, PlayAnim, isRealtime);
    }

    protected override void Update()
    {
        if (m_HideAfterStep)
        {
            curTime += isRealtime ? Time.unscaledDeltaTime : Time.deltaTime;
            if (fps > 0 && curTime >= 1f / fps)
            {
                curTime = 0;
                m_HideAfterStep = false;
                if (image is not null && EngineObject.IsAlive(image) && !isPlaying) image.enabled = false;
            }
            return;
        }
        if (!isPlaying || fps <= 0) return;
        curTime += isRealtime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (curTime < 1f / fps) return;
        // Leftover time is dropped, so there is at most one step per update. At 20 fps the period
        // is 0.05 s, and updates of 0.03 s give a step every 0.06 s.
        curTime = 0;
        StepFrame();
    }

    void StepFrame()
    {
        if (sprites is not { Length: > 0 }) { SetIsPlaying(false); return; }
        Show(curIndex);
        curIndex++;
        if (curIndex < sprites.Length) return;
        if (!isLoop) SetIsPlaying(false);
        else if (intervalDelay > 0)
        {
            SetIsPlaying(false);
            // The pause is counted from when the last sprite is shown, and play resumes at index
            // 0, not at onceIndex.
            timerHandler = TimerMgr.Instance?.RegisterTimerEventOnce(intervalDelay, () =>
            {
                timerHandler = null;
                curIndex = 0;
                SetIsPlaying(true);
            }, isRealtime);
        }
        else curIndex = 0;
    }

    protected override void OnDisable()
    {
        isPlaying = false;
        m_HideAfterStep = false;
        // Without this a pending delay could set isPlaying again while the component is disabled.
        timerHandler?.RemoveTimer();
        timerHandler = null;
    }
}
