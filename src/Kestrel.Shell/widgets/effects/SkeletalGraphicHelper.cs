using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A skeleton in the UI that plays its starting animation once per play, after a delay (before the first
/// play, or before every play), and, while the starting-loop flag is set, again <see cref="loopInterval"/>
/// seconds after each completion, with start and completion notices and skin switching.
/// </summary>
public sealed class SkeletalGraphicHelper : SkeletonGraphic
{
    public bool isInit { get; set; }
    public bool isEverytimeDelay { get; set; }
    public float delay { get; set; }
    public float loopInterval { get; set; }
    public bool isAutoPlay { get; set; } = true;
    public bool m_IsAutoPlay { get; set; }
    [LuaIgnore] public Action<string>? onStart { get; set; }
    [LuaIgnore] public Action<string>? onComplete { get; set; }
    public float mTime { get; set; }
    public bool isPlaying { get; set; }
    public bool isFrist { get; set; } = true;
    public bool stopCurTime { get; set; }

    protected override void Start()
    {
        Initialize(false);
        if (AnimationState is { } state)
        {
            state.Complete += OnComplete;
            state.Start += OnStarted;
            if (skeletonDataAsset?.GetSkeletonData()?.FindAnimation(startingAnimation) is { } first)
            {
                state.SetAnimation(0, first, false);
                Advance(0);
            }
            StopAnim(-1);
        }
        mTime = 0;
        isFrist = true;
        m_IsAutoPlay = isAutoPlay;
        isInit = true;
    }

    protected override void Update()
    {
        base.Update();
        if (!m_IsAutoPlay) return;
        float dt = Time.deltaTime;
        if (isFrist)
        {
            if (isEverytimeDelay) { PlayAnim(null); return; }
            mTime += dt;
            if (mTime >= delay) PlayAnim(null);
            return;
        }
        if (!startingLoop || isPlaying || stopCurTime) return;
        mTime += dt;
        if (mTime >= loopInterval) PlayAnim(null);
    }

    /// <summary>Plays the named animation (the starting one when empty) once; on an inactive object it only arms the timer.</summary>
    public void PlayAnim(string? name)
    {
        if (!string.IsNullOrEmpty(name)) startingAnimation = name;
        isFrist = false;
        m_IsAutoPlay = true;
        if (string.IsNullOrEmpty(startingAnimation) || !sceneObject.activeInHierarchy) return;
        Initialize(false);
        if (AnimationState is not { } state || Skeleton is not { } sk) return;
        var anim = sk.data.FindAnimation(startingAnimation);
        if (anim is null)
        {
            Log.Error("数据错误,当前动画不存在,动画名：" + startingAnimation);
            return;
        }
        isPlaying = true;
        sk.SetToSetupPose();
        state.ClearTracks();
        if (isEverytimeDelay) state.AddAnimation(0, anim, false, delay);
        else state.SetAnimation(0, anim, false);
        Advance(0);
    }

    public void StopAnim(int index)
    {
        if (AnimationState is { } state)
        {
            if (index == -1) state.ClearTracks();
            else state.ClearTrack(index);
            state.DrainEvents();
        }
        isPlaying = false;
        m_IsAutoPlay = false;
    }

    public void SetCurTimeStatus(bool status) => stopCurTime = status;

    /// <summary>
    /// The starting animation's position among the rig's animations. An unknown name is reported as
    /// missing (−1), with the error logged, rather than passed off as the first animation.
    /// </summary>
    public int GetIndex()
    {
        var anims = skeletonDataAsset?.GetSkeletonData()?.animations;
        int i = anims?.FindIndex(a => a.name == startingAnimation) ?? -1;
        if (i < 0) Log.Error("数据错误,当前动画不存在,动画名：" + startingAnimation);
        return i;
    }

    /// <summary>Seconds the starting animation lasts; 0 when it is missing.</summary>
    public float GetDuration()
    {
        int i = GetIndex();
        return i < 0 ? 0 : skeletonDataAsset!.GetSkeletonData()!.animations[i].duration;
    }

    public void SetSkin(string? skinName)
    {
        if (Skeleton is not { } sk || string.IsNullOrEmpty(skinName)) return;
        if (!sk.SetSkin(skinName)) return;
        sk.SetSlotsToSetupPose();
        SetVerticesDirty();
    }

    void OnStarted(TrackEntry e) => Notify(onStart, e.animation.name, "start");

    void OnComplete(TrackEntry e)
    {
        mTime = 0;
        isPlaying = false;
        Notify(onComplete, e.animation.name, "completion");
    }

    void Notify(Action<string>? handler, string animation, string what)
    {
        if (handler is null) return;
        try { handler(animation); }
        catch (Exception ex) { Log.Error($"SkeletalGraphicHelper on '{name}': the {what} notice for '{animation}' failed: {ex.Message}"); }
    }
}
