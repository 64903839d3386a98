using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Named tween sequences of one scene object, built by scripts as one chain: <see cref="Play"/> a key,
/// append shortcut tweens in the order they are to run, then set loops, ease, delay and callbacks.
/// Every chain operation returns the component, so a script writes <c>tw:Play(1):DOMoveX(…):SetLoops(…)</c>.
/// Without a current sequence, shortcut tweens play by themselves and settings are skipped.
/// </summary>
[LuaExport]
public sealed partial class TweenEx : Component
{
    /// <summary>The sequences started with <see cref="Play"/>, by key.</summary>
    public readonly Dictionary<int, Sequence> seqDict = new();

    /// <summary>The sequence chain operations append to and settings apply to.</summary>
    public Sequence? curSeq { get; private set; }

    /// <summary>The tween of the most recent shortcut that records itself (the target of a tween-level ease).</summary>
    public Tween? lastTweener { get; private set; }

    /// <summary>Starts a new empty sequence under the key (killing a live one stored there) and makes it current.</summary>
    public TweenEx Play(int key)
    {
        // Whatever state the old sequence is in (playing, paused, not yet started) it must not keep
        // running beside its replacement: a live one is killed.
        if (seqDict.TryGetValue(key, out var old) && old.IsActive()) old.Kill();
        var seq = Tweens.Sequence();
        seqDict[key] = seq;
        curSeq = seq;
        return this;
    }

    /// <summary>Kills the key's live sequence (completing it first when asked) and forgets the key; a finished one keeps its key.</summary>
    public void Stop(int key, bool complete)
    {
        if (!seqDict.TryGetValue(key, out var seq) || !seq.IsActive()) return;
        seq.Kill(complete);
        seqDict.Remove(key);
        if (ReferenceEquals(curSeq, seq)) curSeq = null;
    }

    /// <summary>Kills every live sequence without completing it and forgets all keys.</summary>
    public void StopAll()
    {
        foreach (var seq in seqDict.Values)
            if (seq.IsActive()) seq.Kill();
        seqDict.Clear();
        curSeq = null;
    }

    /// <summary>Makes the key's sequence current; whether the key was known (and this component still lives).</summary>
    public bool SwitchSequence(int key)
    {
        if (IsDestroyed || !seqDict.TryGetValue(key, out var seq)) return false;
        curSeq = seq;
        return true;
    }

    /// <summary>Appends the tween to the current sequence, if any.</summary>
    public TweenEx SetTween(Tween? tween)
    {
        if (tween is not null) curSeq?.Append(tween);
        return this;
    }

    /// <summary>Appends the sequence to the current one, if any, and makes it current.</summary>
    public TweenEx SetSequence(Sequence? sequence)
    {
        if (sequence is null) return this;
        curSeq?.Append(sequence);
        curSeq = sequence;
        return this;
    }

    protected override void OnDestroy() => StopAll();

    /// <summary>Appends the tween to the current sequence (or leaves it playing by itself) and optionally records it for <see cref="SetEase(int, bool)"/>.</summary>
    TweenEx Chain(Tween? tween, bool record = true)
    {
        if (tween is null) return this;
        if (record) lastTweener = tween;
        curSeq?.Append(tween);
        return this;
    }

    RectTransform? Rect => transform as RectTransform;

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Releases the script function behind a callable made from one (nothing for managed delegates).</summary>
    internal static void ReleaseScript(Delegate? callable)
    {
        var fn = DelegateFactory.FunctionOf(callable);
        if (fn is { IsAlive: true }) fn.Release();
    }
}
