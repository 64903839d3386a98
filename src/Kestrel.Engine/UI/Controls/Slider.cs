/*
 * Keeps a number within a range and turns pointer positions into that number and the number into
 * anchors. A press or drag goes through UpdateDrag to normalizedValue and on to Set, which clamps,
 * stores, redraws and then notifies. UpdateVisuals goes the other way, from the stored value to
 * the fill and handle. Direction is reduced to an axis and a reverse flag, which both ways must
 * apply alike, or the handle would not follow the pointer.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle (its anchors, or its fill amount when
/// it is a filled image) and a handle, and set by pressing or dragging along the slider.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    RectTransform? m_FillRect, m_HandleRect;
    Direction m_Direction;
    float m_Min, m_Max = 1f, m_Value;
    bool m_WholeNumbers;
    /// <summary>
    /// Where inside the handle it was grabbed, from the handle's local origin; zero when the press
    /// was elsewhere.
    /// </summary>
    Vector2 m_Offset;

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Clamping may change the value and notify. The redraw is still needed when it does not: 5 in
    /// 0..10 sits at 0.5, but at 0.25 once the maximum is 20.
    /// </summary>
    public float minValue { get => m_Min; set { m_Min = value; Set(m_Value, true); UpdateVisuals(); } }
    public float maxValue { get => m_Max; set { m_Max = value; Set(m_Value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); } }

    public float value { get => m_WholeNumbers ? float.Round(m_Value) : m_Value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        // An empty range gives 0 instead of a division by zero. A reversed range works too: 7
        // between 10 and 0 gives 0.3.
        get => float.Abs(m_Max - m_Min) < 1e-6f ? 0 : Math.Clamp((value - m_Min) / (m_Max - m_Min), 0f, 1f);
        set => this.value = float.Lerp(m_Min, m_Max, value);
    }

    public UIEvent<float> onValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound is above the upper one, so the ends are sorted
        // first.
        float lo = float.Min(m_Min, m_Max), hi = float.Max(m_Min, m_Max);
        v = Math.Clamp(v, lo, hi);
        return m_WholeNumbers ? float.Round(v) : v;
    }

    void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // Compared after clamping and rounding, so dragging beyond an end, or from 3.2 to 3.4 in
        // whole numbers, raises no event.
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Assigned directly rather than through Set, so enabling the slider does not notify
        // listeners.
        m_Value = Clamp(m_Value);
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float nv = normalizedValue;
        if (m_FillRect is not null && IsAlive(m_FillRect))
        {
            if (m_FillRect.sceneObject.GetComponent<Image>() is { type: Image.Type.Filled } fillImage)
            {
                fillImage.fillAmount = nv;
                // The fill amount does the cutting here, so the rectangle itself spans the full
                // length.
                StretchAlong(m_FillRect, 0, 1);
            }
            else if (reverse) StretchAlong(m_FillRect, 1 - nv, 1);
            else StretchAlong(m_FillRect, 0, nv);
        }
        if (m_HandleRect is not null && IsAlive(m_HandleRect))
        {
            // Equal anchors make the handle a point on the track, at 0.7 for a value of 0.3 in a
            // reversed direction.
            float p = reverse ? 1 - nv : nv;
            StretchAlong(m_HandleRect, p, p);
        }
    }

    void StretchAlong(RectTransform rt, float min, float max)
    {
        var aMin = rt.anchorMin; var aMax = rt.anchorMax;
        if (axis == 0) { aMin.X = min; aMax.X = max; } else { aMin.Y = min; aMax.Y = max; }
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
    }

    /// <summary>
    /// The track is the handle's parent, or else the fill's; with neither, UpdateDrag does nothing.
    /// </summary>
    RectTransform? clickRect => m_HandleRect?.parent as RectTransform ?? m_FillRect?.parent as RectTransform;

    void UpdateDrag(PointerEventData data, Camera? cam)
    {
        var area = clickRect;
        if (area is null) return;
        var r = area.rect;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, data.position, cam, out var local)) return;
        local -= m_Offset;
        // Local coordinates start at the pivot, so the rectangle's own edge is subtracted: x = -40
        // in a track from -100 to 100 gives 60 / 200 = 0.3.
        float t = axis == 0 ? (local.X - r.x) / size : (local.Y - r.y) / size;
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = reverse ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Returning before the base call keeps a disabled slider from being shown as pressed or
        // selected.
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        // An offset left from an earlier grab would shift a press on the track.
        m_Offset = Vector2.Zero;
        var cam = eventData.pressEventCamera;
        if (m_HandleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, cam, out var inHandle))
            m_Offset = inHandle; // grabbing the handle keeps it under the pointer instead of jumping
        else UpdateDrag(eventData, cam);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>
    /// Lets a drag begin without first covering the threshold distance, so small adjustments count.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
