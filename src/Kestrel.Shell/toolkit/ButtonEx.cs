using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A button with press, release and long-press events besides its click. Holding it for half a second
/// (scaled time) raises <see cref="onLongPress"/>, and the click that ends such a hold does nothing. A
/// button that cannot be used raises neither clicks, nor press, nor long press. Each extra event exists
/// once the template's data or a first read of its accessor makes it; a long press is timed only while
/// <see cref="onLongPress"/> exists.
/// </summary>
[LuaExport]
public class ButtonEx : Button
{
    /// <summary>Seconds of holding that make a long press.</summary>
    public const float LongPressSeconds = 0.5f;

    UIEvent? m_onClick, m_onPress, m_onUp, m_onLongPress;
    internal bool m_bpressed, m_blongpressed;
    float m_LongPressAt = float.PositiveInfinity;

    public UIEvent onExClick { get => m_onClick ??= new(); set => m_onClick = value; }
    public UIEvent onPress { get => m_onPress ??= new(); set => m_onPress = value; }
    public UIEvent onUp { get => m_onUp ??= new(); set => m_onUp = value; }
    public UIEvent onLongPress { get => m_onLongPress ??= new(); set => m_onLongPress = value; }

    bool Usable => isActiveAndEnabled && IsInteractable();

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_bpressed = true;
        m_blongpressed = false;
        base.OnPointerDown(eventData);
        if (!Usable) return;
        m_onPress?.Invoke();
        if (m_onLongPress is not null) m_LongPressAt = Time.time + LongPressSeconds;
    }

    protected override void Update()
    {
        if (!m_bpressed || Time.time < m_LongPressAt) return;
        OnPointLongPress();
    }

    /// <summary>The hold lasted long enough.</summary>
    void OnPointLongPress()
    {
        CancelLongPress();
        m_bpressed = false;
        if (!Usable) return;
        m_blongpressed = true;
        m_onLongPress?.Invoke();
    }

    void CancelLongPress() => m_LongPressAt = float.PositiveInfinity;

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (m_bpressed)
        {
            m_bpressed = false;
            CancelLongPress();
        }
        base.OnPointerUp(eventData);
        m_onUp?.Invoke();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (m_bpressed)
        {
            m_bpressed = false;
            CancelLongPress();
        }
        base.OnPointerExit(eventData);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (m_blongpressed || eventData.button != PointerEventData.InputButton.Left) return;
        if (!Usable) return;
        base.OnPointerClick(eventData);
        m_onClick?.Invoke();
    }

    /// <summary>
    /// Whether the current touch may click this button: inside its polygon hit area, seen through the
    /// world camera of the canvas on the nearest screen adaptation above it (none: the canvas above it,
    /// and no camera for an overlay canvas); always true without a <see cref="UIPolygon"/>.
    /// </summary>
    public bool CanClick()
    {
        if (GetComponent<UIPolygon>() is not { } polygon) return true;
        return polygon.IsRaycastLocationValid(CUtil.touchPosition, UICamera(this));
    }

    static Camera? UICamera(Component c)
    {
        var canvas = c.GetComponentInParent<ScreenAdaptation>()?.GetComponent<Canvas>() ?? c.GetComponentInParent<Canvas>()?.rootCanvas;
        return canvas is null || canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
    }

    protected override void OnDestroy()
    {
        foreach (var e in new[] { m_onClick, m_onPress, m_onUp, m_onLongPress }) e?.RemoveAllListeners();
        m_onClick = m_onPress = m_onUp = m_onLongPress = null;
        base.OnDestroy();
    }
}
