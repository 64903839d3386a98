using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Scroll and drag wiring: list items that can be pulled (DragOperate) and script handlers of scroll
// views' movement, which can be removed again.
public sealed partial class UIUtils
{
    static readonly ConditionalWeakTable<ScrollRect, List<(Action<float, float> callable, Action<Vector2> handler)>> s_ScrollListeners = new();

    static DragOperate? Drag(SceneObject? o) =>
        EngineObject.IsAlive(o) ? o.GetComponent<DragOperate>() ?? o.AddComponent<DragOperate>() : null;

    /// <summary>The object's pull passes its drags to the scroll view on the second object, pulling in the direction.</summary>
    public static void SetScrllDrag(SceneObject? o, SceneObject? scrollObject, int direction)
    {
        if (!EngineObject.IsAlive(o) || !EngineObject.IsAlive(scrollObject)) return;
        var drag = Drag(o)!;
        if (scrollObject.GetComponent<ScrollRect>() is not { } scroll) return;
        drag.rootScroll = scroll;
        drag.dragdir = direction;
    }

    public static void SetStartDrag(SceneObject? o, Action? callable) { if (Drag(o) is { } d) { TweenEx.ReleaseScript(d.starttouch); d.starttouch = callable; } }
    public static void SetMoveDrag(SceneObject? o, Action? callable) { if (Drag(o) is { } d) { TweenEx.ReleaseScript(d.movetouch); d.movetouch = callable; } }
    public static void SetEndDrag(SceneObject? o, Action? callable) { if (Drag(o) is { } d) { TweenEx.ReleaseScript(d.endtouch); d.endtouch = callable; } }

    public static void SetLockDrag(SceneObject? o, bool flag) { if (Drag(o) is { } d) d.bselflock = flag; }

    public static void ActiveScrollRect(SceneObject? o, bool flag)
    {
        if (EngineObject.IsAlive(o) && o.GetComponent<ScrollRect>() is { } s) s.enabled = flag;
    }

    /// <summary>Adds a handler (keeping the others) called with the normalised scroll position x and y on each change.</summary>
    public static void AddScrollViewlistener(SceneObject? o, Action<float, float>? callable)
    {
        if (!EngineObject.IsAlive(o) || callable is null || o.GetComponent<ScrollRect>() is not { } scroll) return;
        Action<Vector2> handler = v => callable(v.X, v.Y);
        scroll.onValueChanged.AddListener(handler);
        s_ScrollListeners.GetOrCreateValue(scroll).Add((callable, handler));
    }

    /// <summary>Removes a handler added with <see cref="AddScrollViewlistener"/> for the same script function.</summary>
    public static void RemoveScrollViewlistener(SceneObject? o, Action<float, float>? callable)
    {
        if (!EngineObject.IsAlive(o) || callable is null || o.GetComponent<ScrollRect>() is not { } scroll) return;
        if (!s_ScrollListeners.TryGetValue(scroll, out var list)) return;
        var same = DelegateFactory.FunctionOf(callable);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var (added, handler) = list[i];
            var fn = DelegateFactory.FunctionOf(added);
            bool match = ReferenceEquals(added, callable) || (same is not null && fn is not null && fn.RefersToSame(same));
            if (!match) continue;
            scroll.onValueChanged.RemoveListener(handler);
            TweenEx.ReleaseScript(added);
            list.RemoveAt(i);
        }
        TweenEx.ReleaseScript(callable);
    }
}
