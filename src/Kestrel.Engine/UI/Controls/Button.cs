namespace Kestrel.Engine;

/// <summary>A selectable that raises <see cref="onClick"/> when clicked (or submitted with Enter) while it can be used.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; set; } = new();

    /// <summary>What the run-time click listeners hold is let go with the button.</summary>
    protected internal override void OnDestroy() => onClick.RemoveAllListeners();

    void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!isActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(FinishSubmit());
    }

    System.Collections.IEnumerator FinishSubmit()
    {
        float end = Time.unscaledTime + fadeDuration;
        while (Time.unscaledTime < end) yield return null;
        DoStateTransition(currentSelectionState, false);
    }
}
