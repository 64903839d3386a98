using System.Reflection;

namespace Kestrel.Engine;

/// <summary>
/// Plays named animation clips on its object's tree, one at a time, on scaled time. Each curve drives one
/// number ("Transform.localPosition.x", "RectTransform.anchoredPosition.y", "Graphic.color.a",
/// "CanvasGroup.alpha", …) of the object at its path below this one; an event calls the method of that
/// name (with the event's text, or with nothing) on the components of this object when play passes its
/// time. A curve naming a property the engine does not know is logged once and skipped.
/// </summary>
public class Animation : Component
{
    readonly Dictionary<string, AnimationClip> m_Clips = new(StringComparer.Ordinal);
    readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);
    AnimationClip? m_Playing;
    float m_Time;

    /// <summary>The clip played when none is named.</summary>
    public AnimationClip? clip { get; set; }

    public bool playAutomatically { get; set; } = true;

    public bool isPlaying => m_Playing is not null;

    /// <summary>Seconds into the playing clip.</summary>
    public float time => m_Time;

    public int GetClipCount() => m_Clips.Count;

    public AnimationClip? GetClip(string name) => m_Clips.GetValueOrDefault(name);

    /// <summary>Adds the clip under the name (replacing one of that name).</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        m_Clips[newName] = clip;
    }

    public void RemoveClip(string name)
    {
        if (m_Clips.Remove(name, out var c) && ReferenceEquals(c, m_Playing)) m_Playing = null;
    }

    /// <summary>Starts the clip of that name from its beginning; false when there is none.</summary>
    public bool Play(string name)
    {
        if (!m_Clips.TryGetValue(name, out var c))
        {
            Log.Warning($"Animation on '{this.name}': no clip named '{name}'; add it with AddClip first");
            return false;
        }
        Start(c);
        return true;
    }

    /// <summary>Starts the default clip.</summary>
    public bool Play()
    {
        if (clip is null) return false;
        Start(clip);
        return true;
    }

    public void Stop() => m_Playing = null;

    public bool IsPlaying(string name) => m_Playing is not null && m_Clips.TryGetValue(name, out var c) && ReferenceEquals(c, m_Playing);

    protected internal override void Start()
    {
        if (playAutomatically && m_Playing is null && clip is not null) Start(clip);
    }

    void Start(AnimationClip c)
    {
        m_Playing = c;
        m_Time = 0;
        Apply(c, 0);
        Fire(c, float.NegativeInfinity, 0);
    }

    protected internal override void Update()
    {
        if (m_Playing is not { } c) return;
        float before = m_Time;
        m_Time += Time.deltaTime;
        float length = float.Max(c.length, 0);
        if (m_Time < length)
        {
            Apply(c, m_Time);
            Fire(c, before, m_Time);
            return;
        }
        Apply(c, length);
        Fire(c, before, length);
        if (c.loop && length > 0)
        {
            m_Time -= length * float.Floor(m_Time / length);
            Fire(c, float.NegativeInfinity, m_Time);
        }
        else if (ReferenceEquals(m_Playing, c)) m_Playing = null;
    }

    void Apply(AnimationClip c, float t)
    {
        foreach (var curve in c.curves)
        {
            var target = curve.path.Length == 0 ? transform : transform.Find(curve.path);
            if (target is null || !AnimatedProperty.Set(target.sceneObject, curve.property, curve.Evaluate(t)))
                ReportOnce(c, curve.path + ":" + curve.property, target is null ? "no object at that path" : "the engine does not animate that property");
        }
    }

    // Events whose time lies in (from, to]; one at time 0 fires when play starts.
    void Fire(AnimationClip c, float from, float to)
    {
        foreach (var e in c.events)
        {
            if (!(e.time > from && e.time <= to) || m_Playing != c) continue;
            foreach (var comp in sceneObject.Components.ToArray())
                Invoke(comp, e);
        }
    }

    static void Invoke(Component comp, AnimationEvent e)
    {
        var type = comp.GetType();
        var withText = type.GetMethod(e.functionName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        var bare = withText is null ? type.GetMethod(e.functionName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) : null;
        try
        {
            if (withText is not null) withText.Invoke(comp, [e.stringParameter]);
            else bare?.Invoke(comp, null);
        }
        catch (TargetInvocationException ex)
        {
            Log.Error($"animation event {e.functionName} on '{comp.name}' failed: {ex.InnerException?.Message}");
        }
    }

    void ReportOnce(AnimationClip c, string what, string why)
    {
        if (m_Reported.Add(c.name + "|" + what))
            Log.Warning($"Animation '{c.name}' on '{name}': curve {what} skipped: {why}; fix the clip");
    }
}
