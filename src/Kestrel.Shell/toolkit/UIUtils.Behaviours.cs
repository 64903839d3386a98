using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Forwards to the object's script behaviour; nothing (−1 for the ids) when it has none.
public sealed partial class UIUtils
{
    static LuaBehaviour? BehaviourOf(SceneObject? obj) => Alive(obj) ? obj.GetComponent<LuaBehaviour>() : null;

    public static void SetBehaviourStart(SceneObject? obj, Action? call)
    {
        if (BehaviourOf(obj) is { } b) b.luaStart = call;
    }

    public static void SetBehaviourDestroy(SceneObject? obj, Action? call)
    {
        if (BehaviourOf(obj) is { } b) b.luaOnDestroy = call;
    }

    public static void DoBehaviourLanch(SceneObject? obj) => BehaviourOf(obj)?.Lauch();

    public static void InvokePerFrame(SceneObject? obj, ReturnIntAction? func)
    {
        if (BehaviourOf(obj) is { } b && func is not null) b.InvokePerFrame(func);
    }

    public static void InvokeRepeating(SceneObject? obj, ReturnIntAction? func, int delay, int interval)
    {
        if (BehaviourOf(obj) is { } b && func is not null) b.InvokeRepeating(func, delay, interval);
    }

    public static void StopAllRepeatInvoke(SceneObject? obj) => BehaviourOf(obj)?.StopAllRepeatInvoke();

    /// <summary>Calls the callable after the delay in milliseconds; its id, or −1 without a script behaviour.</summary>
    public static int DelayInvoke(SceneObject? obj, int delay, Action? call) => BehaviourOf(obj) is { } b ? b.DelayInvoke(delay, call) : -1;

    /// <summary>Calls the callable at the next frame; its id, or −1 without a script behaviour.</summary>
    public static int DelayPerFrame(SceneObject? obj, Action? call) => BehaviourOf(obj) is { } b ? b.DelayPerFrame(call) : -1;

    public static void StopDelayInvoke(SceneObject? obj, int id) => BehaviourOf(obj)?.StopDelayInvoke(id);

    public static void StopAllDelayInvoke(SceneObject? obj) => BehaviourOf(obj)?.StopAllDelayInvoke();

    /// <summary>Has the behaviour object's script behaviour call the function on every click of the target.</summary>
    public static void AddClick(SceneObject? behaviourObj, SceneObject? target, LuaFunction? func)
    {
        if (!Alive(target)) { func?.Release(); return; }
        BehaviourOf(behaviourObj)?.AddClick(target.transform, func);
    }

    public static void AddClick(SceneObject? behaviourObj, Transform? target, LuaFunction? func) =>
        AddClick(behaviourObj, Alive(target) ? target.sceneObject : null, func);
}
