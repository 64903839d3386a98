using Kestrel.Engine;

namespace Kestrel;

// Settings and callbacks of the current sequence. Codes arrive from scripts as numbers; an unknown code
// is refused with a log line instead of becoming an undefined enum value.
public sealed partial class TweenEx
{
    /// <summary>Loops of the current sequence: a count (−1 for ever) and a loop type (0 restart, 1 yoyo, 2 incremental).</summary>
    public TweenEx SetLoops(int count, int loopType)
    {
        if (curSeq is null) return this;
        if (!Enum.IsDefined((LoopType)loopType))
        {
            Log.Warning($"TweenEx.SetLoops: unknown loop type {loopType} on '{name}'; use 0 restart, 1 yoyo or 2 incremental");
            return this;
        }
        curSeq.SetLoops(count, (LoopType)loopType);
        return this;
    }

    /// <summary>True runs the current sequence on unscaled time.</summary>
    public TweenEx SetUpdate(bool unscaled)
    {
        curSeq?.SetUpdate(unscaled);
        return this;
    }

    /// <summary>The ease of the whole current sequence (flag set) or else of the last recorded shortcut tween.</summary>
    public TweenEx SetEase(int easeCode, bool sequence)
    {
        if (!Enum.IsDefined((Ease)easeCode))
        {
            Log.Warning($"TweenEx.SetEase: unknown ease code {easeCode} on '{name}'; the codes are 0 to 35");
            return this;
        }
        EaseTarget(sequence)?.SetEase((Ease)easeCode);
        return this;
    }

    /// <summary>The same with a curve as the ease.</summary>
    public TweenEx SetEase(AnimationCurve? curve, bool sequence)
    {
        if (curve is not null) EaseTarget(sequence)?.SetEase(curve);
        return this;
    }

    Tween? EaseTarget(bool sequence) => curSeq is not null && sequence ? curSeq : lastTweener;

    /// <summary>End values of the current sequence's tweens count from their start values.</summary>
    public TweenEx SetRelative()
    {
        curSeq?.SetRelative(true);
        return this;
    }

    public TweenEx SetAutoKill(bool autoKill)
    {
        curSeq?.SetAutoKill(autoKill);
        return this;
    }

    public TweenEx SetDelay(float seconds)
    {
        curSeq?.SetDelay(seconds);
        return this;
    }

    /// <summary>Called each time the current sequence finishes a loop.</summary>
    public TweenEx OnStepComplete(Action? callback)
    {
        if (curSeq is not null && callback is not null) curSeq.OnStepComplete(callback);
        return this;
    }

    public TweenEx OnComplete(Action? callback)
    {
        if (curSeq is not null && callback is not null) curSeq.OnComplete(callback);
        return this;
    }

    public TweenEx OnUpdate(Action? callback)
    {
        if (curSeq is not null && callback is not null) curSeq.OnUpdate(callback);
        return this;
    }

    /// <summary>A call at the current end of the chain.</summary>
    public TweenEx SetAppendCallback(Action? callback)
    {
        if (curSeq is not null && callback is not null) curSeq.AppendCallback(callback);
        return this;
    }

    /// <summary>At the current end of the chain, this component (not its object) is destroyed.</summary>
    public void SetAutoDestroy() => curSeq?.AppendCallback(() => Destroy(this));
}
