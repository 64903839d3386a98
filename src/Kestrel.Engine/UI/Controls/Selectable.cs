namespace Kestrel.Engine;

/// <summary>
/// Base of the controls a pointer can use: it follows the pointer (normal, highlighted when over it,
/// pressed, selected) and shows the state on its target graphic by colour tint or sprite swap. It can be
/// used only while <see cref="interactable"/> and every canvas group above lets it.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    bool m_Interactable = true;
    bool m_LastInteractable = true;
    Graphic? m_TargetGraphic;
    SelectionState m_ShownState = (SelectionState)(-1);

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedObject, sceneObject)) es.SetSelectedObject(null);
            Refresh(false);
        }
    }

    public Transition transition { get; set; } = Transition.ColorTint;

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? targetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; Refresh(true); } }

    /// <summary>The target graphic as an image (sprite swap needs one).</summary>
    public Image? image { get => m_TargetGraphic as Image; set => targetGraphic = value; }

    public Color normalColor { get; set; } = Color.White;
    public Color highlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1);
    public Color pressedColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f, 1);
    public Color selectedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1);
    public Color disabledColor { get; set; } = new(0.7843137f, 0.7843137f, 0.7843137f, 0.5f);
    public float colorMultiplier { get; set; } = 1f;
    /// <summary>Seconds a colour change takes.</summary>
    public float fadeDuration { get; set; } = 0.1f;

    public Sprite? highlightedSprite { get; set; }
    public Sprite? pressedSprite { get; set; }
    public Sprite? selectedSprite { get; set; }
    public Sprite? disabledSprite { get; set; }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>Whether it can be used now: interactable, and allowed by the canvas groups above.</summary>
    public virtual bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(transform);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedObject(sceneObject);
    }

    protected internal override void Awake()
    {
        m_TargetGraphic ??= sceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => Refresh(true);

    protected internal override void OnDisable()
    {
        isPointerInside = isPointerDown = hasSelection = false;
        m_ShownState = (SelectionState)(-1);
        DoStateTransition(SelectionState.Normal, true);
    }

    // A canvas group above can switch interaction off without telling anyone; look once a frame.
    protected internal override void LateUpdate()
    {
        bool now = IsInteractable();
        if (now != m_LastInteractable) Refresh(false);
    }

    void Refresh(bool instant)
    {
        m_LastInteractable = IsInteractable();
        if (!isActiveAndEnabled) return;
        var state = currentSelectionState;
        if (state == m_ShownState && !instant) return;
        m_ShownState = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Shows a state on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled && !instant) return;
        switch (transition)
        {
            case Transition.ColorTint:
                if (m_TargetGraphic is null || !IsAlive(m_TargetGraphic)) return;
                var c = state switch
                {
                    SelectionState.Highlighted => highlightedColor,
                    SelectionState.Pressed => pressedColor,
                    SelectionState.Selected => selectedColor,
                    SelectionState.Disabled => disabledColor,
                    _ => normalColor,
                } * colorMultiplier;
                m_TargetGraphic.CrossFadeColor(c, instant ? 0 : fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                if (image is not { } img || !IsAlive(img)) return;
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => highlightedSprite,
                    SelectionState.Pressed => pressedSprite,
                    SelectionState.Selected => selectedSprite,
                    SelectionState.Disabled => disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) Select();
        isPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Refresh(false); }
}
