using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// The facade's number tweens: a plain number tweened from one value to another, each value handed to a
// script function. The functions are released when the tween ends, completed or killed, so a script
// that kills its tween early does not leak them.
public sealed partial class UIUtils
{
    const string NoTweenAnimation = "go对象没有组件AnimTween或 animation.tween";

    /// <summary>A linear number tween reporting each value; the complete function, when given, runs at the end.</summary>
    public static Tween TweenValueChange(float from, LuaFunction? update, float to, float seconds, LuaFunction? complete) =>
        NumberTween(from, update, to, seconds, complete, alwaysEndHandler: false).SetEase(Ease.Linear);

    /// <summary>A number tween with an ease code.</summary>
    public static Tween TweenTo(float from, LuaFunction? update, float to, float seconds, LuaFunction? complete, Ease ease)
    {
        var tw = NumberTween(from, update, to, seconds, complete, alwaysEndHandler: true);
        if (!Enum.IsDefined(ease))
        {
            Log.Warning($"UIUtils.TweenTo: unknown ease code {(int)ease}; the tween keeps the default ease (the codes are 0 to 35)");
            return tw;
        }
        return tw.SetEase(ease);
    }

    /// <summary>A number tween with a curve as its ease.</summary>
    public static Tween TweenTo(float from, LuaFunction? update, float to, float seconds, LuaFunction? complete, AnimationCurve? curve) =>
        NumberTween(from, update, to, seconds, complete, alwaysEndHandler: true).SetEase(curve);

    static Tween NumberTween(float from, LuaFunction? update, float to, float seconds, LuaFunction? complete, bool alwaysEndHandler)
    {
        var tw = Tweens.To(() => from, v => { if (update is { IsAlive: true }) update.Call(v); }, to, seconds);
        if (complete is not null || alwaysEndHandler)
            tw.OnComplete(() => { if (complete is { IsAlive: true }) complete.Call(); });
        tw.OnKill(() =>
        {
            if (update is { IsAlive: true }) update.Release();
            if (complete is { IsAlive: true }) complete.Release();
        });
        return tw;
    }

    /// <summary>The object's tween-animation tween calls the function with the object when it completes (replacing its handler).</summary>
    public static void AddTweenOnComplete(SceneObject? obj, LuaFunction? function)
    {
        if (!EngineObject.IsAlive(obj) || function is null) return;
        if (obj.GetComponent<TweenAnimation>()?.tween is not { } tween)
        {
            Log.Info(NoTweenAnimation);
            return;
        }
        tween.OnComplete(() =>
        {
            if (!function.IsAlive) return;
            try { function.Call(obj); }
            finally { function.Release(); }
        });
    }
}
