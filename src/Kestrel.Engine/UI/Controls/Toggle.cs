namespace Kestrel.Engine;

/// <summary>
/// An on/off control: a click flips it, its <see cref="graphic"/> (the check mark) shows while on, and
/// <see cref="onValueChanged"/> hears every change. In a <see cref="ToggleGroup"/> at most one is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    bool m_IsOn;
    ToggleGroup? m_Group;
    Graphic? m_Graphic;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The graphic shown while on.</summary>
    public Graphic? graphic { get => m_Graphic; set { m_Graphic = value; PlayEffect(true); } }

    public UIEvent<bool> onValueChanged { get; set; } = new();

    /// <summary>What the run-time listeners hold is let go with the toggle.</summary>
    protected internal override void OnDestroy() => onValueChanged.RemoveAllListeners();

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            if (ReferenceEquals(m_Group, value)) return;
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (m_Group is not null && isActiveAndEnabled) m_Group.RegisterToggle(this);
            if (m_IsOn && m_Group is not null && isActiveAndEnabled) m_Group.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => m_IsOn; set => Set(value, true); }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group is not null && m_Group.isActiveAndEnabled && isActiveAndEnabled)
        {
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    void PlayEffect(bool instant)
    {
        if (m_Graphic is null || !IsAlive(m_Graphic)) return;
        m_Graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (m_Group is not null) m_Group.RegisterToggle(this);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    void InternalToggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}
