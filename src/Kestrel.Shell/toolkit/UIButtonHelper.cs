using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The press effect of a button: pressing shrinks the object (and the transforms listed with it) from its
/// rest scale to <see cref="to"/>, releasing grows it back. A button made unusable while held still
/// returns to its rest scale on release.
/// </summary>
[LuaExport]
public sealed class UIButtonHelper : Component, IPointerDownHandler, IPointerUpHandler
{
    public Transform?[] transforms { get; set; } = [];
    /// <summary>True runs the effect on unscaled time.</summary>
    public bool isTimeScale { get; set; }
    public Button? button { get; set; }
    /// <summary>The rest scale (the x of the local scale at creation).</summary>
    public float cur { get; set; }
    /// <summary>The pressed scale.</summary>
    public float to { get; set; } = 0.9f;
    public float duration { get; set; } = 0.2f;
    public bool isOnEnableRestore { get; set; } = true;
    public Tween? tw { get; private set; }

    bool m_Shrunk;

    public bool Interactable => button is null || button.interactable;

    protected override void Awake() => cur = transform.localScale.X;

    protected override void OnEnable()
    {
        if (isOnEnableRestore) transform.localScale = new Vector3(cur, cur, cur);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable) return;
        m_Shrunk = true;
        ScaleTo(cur, to);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Interactable && !m_Shrunk) return;
        m_Shrunk = false;
        ScaleTo(to, cur);
    }

    void ScaleTo(float from, float end)
    {
        Kill();
        tw = Tweens.To(() => from, Apply, end, duration).SetEase(Ease.Linear).SetUpdate(isTimeScale).SetTarget(transform);
    }

    void Apply(float v)
    {
        var s = new Vector3(v, v, 1);
        transform.localScale = s;
        foreach (var t in transforms)
            if (EngineObject.IsAlive(t)) t.localScale = s;
    }

    void Kill()
    {
        if (tw is { } t && t.IsActive()) t.Kill();
        tw = null;
    }

    protected override void OnDestroy() => Kill();
}
