using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The tween system: makes tweens of any value through a getter and a setter, makes sequences, and finds
/// the top-level tweens by target or id to kill or complete them. Tweens of engine objects are made with
/// the shortcut methods (<see cref="TransformTweens"/> and the others).
/// </summary>
public static class Tweens
{
    internal static readonly TweenManager Manager = new();

    /// <summary>The ease of tweens that set none (sequences are linear).</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public static bool defaultAutoKill { get; set; } = true;

    /// <summary>Live top-level tweens and sequences.</summary>
    public static int ActiveCount => Manager.Count;

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Float);

    public static Tween To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Double);

    /// <summary>Whole numbers: every value set is rounded.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Int);

    /// <summary>64-bit whole numbers, exact at the ends beyond the range of doubles.</summary>
    public static Tween To(Func<long> getter, Action<long> setter, long endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Long);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Vector2);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Vector3);

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Vector4);

    /// <summary>Rotations, the shortest way.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Quaternion);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Create(getter, setter, endValue, duration, TweenPlugins.Color);

    /// <summary>An empty sequence; it starts at the next update with whatever was added by then.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Manager.Add(s);
        return s;
    }

    /// <summary>Kills the top-level tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        foreach (var t in Manager.Snapshot())
        {
            if (!Matches(t, targetOrId) || !t.m_Active) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes the top-level tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object targetOrId, bool withCallbacks = false)
    {
        int n = 0;
        foreach (var t in Manager.Snapshot())
        {
            if (!Matches(t, targetOrId) || !t.m_Active || t.m_Loops < 0) continue;
            t.Complete(withCallbacks);
            n++;
        }
        return n;
    }

    /// <summary>Kills every top-level tween; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        var all = Manager.Snapshot();
        foreach (var t in all) t.Kill(complete);
        return all.Count;
    }

    /// <summary>Whether a top-level tween with this target or id is playing.</summary>
    public static bool IsTweening(object targetOrId)
    {
        foreach (var t in Manager.Snapshot())
            if (Matches(t, targetOrId) && t.IsPlaying()) return true;
        return false;
    }

    internal static Tweener<T> Create<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tweener<T>(getter, setter, endValue, duration, plugin);
        Manager.Add(t);
        return t;
    }

    static bool Matches(Tween t, object targetOrId) =>
        ReferenceEquals(t.target, targetOrId) || (t.id is not null && t.id.Equals(targetOrId));

    internal static void ResetDefaults()
    {
        defaultEase = Ease.OutQuad;
        defaultAutoKill = true;
    }
}
