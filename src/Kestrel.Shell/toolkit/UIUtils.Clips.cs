using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Animation clips on an object's clip player, trails and the global time scale. A clip operation
// without a script function still does its work; the function, when given, is called at once and
// released.
public sealed partial class UIUtils
{
    const string NoAnimation = "go对象没有组件Animation";

    static Animation? ClipPlayer(SceneObject? o)
    {
        if (!EngineObject.IsAlive(o)) return null;
        var anim = o.GetComponent<Animation>();
        if (anim is null) Log.Info(NoAnimation);
        return anim;
    }

    static void CallOnce(LuaFunction? fn, params object?[] args)
    {
        if (fn is not { IsAlive: true }) return;
        try { fn.Call(args); }
        finally { fn.Release(); }
    }

    public static void AddAnimationClip(SceneObject? o, AnimationClip? clip, string? clipName, LuaFunction? function)
    {
        if (ClipPlayer(o) is not { } anim || clip is null || string.IsNullOrEmpty(clipName)) return;
        anim.AddClip(clip, clipName);
        CallOnce(function, o, clip, clipName);
    }

    public static void removeAnimationClip(SceneObject? o, string? clipName, LuaFunction? function)
    {
        if (ClipPlayer(o) is not { } anim || string.IsNullOrEmpty(clipName)) return;
        anim.RemoveClip(clipName);
        CallOnce(function, o, clipName);
    }

    /// <summary>Starts the clip; the function is called at once, not when the clip ends.</summary>
    public static void playAnimationClip(SceneObject? o, string? clipName, LuaFunction? function)
    {
        if (ClipPlayer(o) is not { } anim || string.IsNullOrEmpty(clipName)) return;
        anim.Play(clipName);
        CallOnce(function, o, clipName);
    }

    static TrailRenderer Trail(SceneObject? o, string operation) =>
        Required(o, operation, "object").GetComponent<TrailRenderer>()
        ?? throw new ArgumentException($"UIUtils.{operation}: '{o!.name}' has no trail renderer");

    public static void ClearTrail(SceneObject? o) => Trail(o, "ClearTrail").Clear();

    public static void SetTrailTime(SceneObject? o, float seconds) => Trail(o, "SetTrailTime").time = seconds;

    /// <summary>The global time scale (1 normal, 0 paused): scaled tweens, timers and animations follow it.</summary>
    public static void SetTimeScale(float value)
    {
        if (!float.IsFinite(value) || value < 0)
        {
            Log.Warning($"UIUtils.SetTimeScale: {value} is not a time scale; pass 0 (paused) or more");
            return;
        }
        Time.timeScale = value;
    }
}
