/*
 * Moves a content rectangle inside a viewport, both in direct answer to the pointer and by motion
 * worked out each frame. OnBeginDrag stores the starting points, OnDrag and OnScroll place the
 * content, and LateUpdate springs back or coasts, measures the speed of a drag and raises
 * onValueChanged. UpdateBounds caches the view and content rectangles in the view's local space,
 * and CalculateOffset reads that cache, so bounds must be refreshed before an offset is asked for.
 * LateUpdate finds changes by comparing with what UpdatePrevData saved, so saving comes after the
 * frame's motion.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A scroll view: its content rectangle moves inside the viewport when dragged or scrolled. With elastic
/// movement the content can be pulled past its edges with growing resistance and springs back; with
/// inertia it keeps moving after a drag and slows down. <see cref="onValueChanged"/> hears the normalised
/// position (0..1 on each axis; 0 is the left and the bottom) whenever the content moved.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>
    /// The pointer start is in the view's local space, the other two are anchored positions of the
    /// content. OnDrag uses just the pointer's difference, so the two origins need not match.
    /// </summary>
    Vector2 m_PointerStart, m_ContentStart, m_PrevPosition;
    Rect m_ViewBounds, m_ContentBounds, m_PrevViewBounds, m_PrevContentBounds;
    /// <summary>
    /// m_HasPrev is false until LateUpdate has first saved its values, which keeps that first frame
    /// from being reported as a change.
    /// </summary>
    bool m_Dragging, m_Scrolling, m_HasPrev;
    Vector2 m_Velocity;

    public RectTransform? content { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds an elastic content takes to spring back.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per step of the scroll wheel.</summary>
    public float scrollSensitivity { get; set; } = 1f;
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 velocity { get => m_Velocity; set => m_Velocity = value; }

    /// <summary>
    /// Looked up on each use, so a destroyed viewport falls back to this object. The cast throws if
    /// the object's transform is not a RectTransform.
    /// </summary>
    RectTransform viewRect => viewport is not null && IsAlive(viewport) ? viewport : (RectTransform)transform;

    bool hasContent => content is not null && IsAlive(content);

    /// <summary>
    /// Ends coasting, but elastic content that is past an edge still springs back, because
    /// LateUpdate also acts on a non-zero offset.
    /// </summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) m_Velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !hasContent) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStart)) return;
        m_ContentStart = content!.anchoredPosition;
        m_Dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !hasContent) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than from the last event, so the resistance
        // below does not add up from one event to the next.
        var position = m_ContentStart + (local - m_PointerStart);
        var offset = CalculateOffset(position - content!.anchoredPosition);
        // The full offset first puts the content exactly at its edge, then elastic movement gives
        // back part of the pull. In a view 100 wide, content pulled 20 past its left edge has
        // offset -20; RubberDelta returns about -9.9, so it rests 9.9 past the edge.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, m_ViewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, m_ViewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is left as it is, so LateUpdate can coast with the speed measured during
        // the drag.
        if (eventData.button == PointerEventData.InputButton.Left) m_Dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !hasContent) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger wheel direction drives it: (3, 1) on a vertical
            // view becomes (0, 3).
            if (float.Abs(delta.X) > float.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (float.Abs(delta.Y) > float.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content!.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may pass its edge here; LateUpdate pulls it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        m_Scrolling = true;
    }

    // ---- motion ----

    protected internal override void LateUpdate()
    {
        if (!hasContent) return;
        // Bounds must come from this frame's layout, not from a content that has not been sized yet.
        if (LayoutRebuilder.hasPending) LayoutRebuilder.RebuildDirty();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var c = content!;
        // A drag places the content itself, so spring and coasting wait until it ends. A zero dt
        // would make SmoothDamp divide by zero.
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero) && dt > 0)
        {
            var position = c.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis), vel = Get(m_Velocity, axis), pos = Get(position, axis);
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // A wheel step in this frame triples the spring time, so the spring works less
                    // strongly against the scrolling.
                    float smooth = m_Scrolling ? elasticity * 3f : elasticity;
                    pos = SmoothDamp(pos, pos + off, ref vel, smooth, dt);
                    if (float.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, a speed of
                    // 1000 falls to 135 after one second, however many frames that took. Below 1
                    // it is cut to zero, as the decay alone would go on far longer.
                    vel *= float.Pow(decelerationRate, dt);
                    if (float.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                Set(ref position, axis, pos);
                Set(ref m_Velocity, axis, vel);
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - c.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && inertia && dt > 0)
        {
            // m_PrevPosition still holds the position saved by an earlier LateUpdate, so this must
            // run before UpdatePrevData.
            var newVelocity = (c.anchoredPosition - m_PrevPosition) / dt;
            // Blending evens out jerky pointer movement: a frame of 0.02 s takes 20% of the new
            // speed, one of 0.1 s or longer takes it all.
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, float.Min(1, dt * 10));
        }
        // A resized view or content counts as a change too, since it can alter the normalised
        // position.
        if (!m_HasPrev || m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || c.anchoredPosition != m_PrevPosition)
        {
            bool first = !m_HasPrev;
            // Saved before the listeners run, so a move made by a listener is noticed in the next
            // frame.
            UpdatePrevData();
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
        m_Scrolling = false;
    }

    void UpdatePrevData()
    {
        m_HasPrev = true;
        m_PrevPosition = content!.anchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        // A disabled axis keeps its present position, whatever the caller worked out.
        if (!horizontal) position.X = c.anchoredPosition.X;
        if (!vertical) position.Y = c.anchoredPosition.Y;
        if (position != c.anchoredPosition)
        {
            c.anchoredPosition = position;
            // The cached bounds describe the old position once the content has moved.
            UpdateBounds();
        }
    }

    // ---- positions ----

    /// <summary>The scroll position: 0..1 per axis, (0, 0) showing the bottom-left of the content.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    float NormalizedPosition(int axis)
    {
        if (!hasContent) return 0;
        UpdateBounds();
        float contentSize = axis == 0 ? m_ContentBounds.width : m_ContentBounds.height;
        float viewSize = axis == 0 ? m_ViewBounds.width : m_ViewBounds.height;
        float viewMin = axis == 0 ? m_ViewBounds.xMin : m_ViewBounds.yMin;
        float contentMin = axis == 0 ? m_ContentBounds.xMin : m_ContentBounds.yMin;
        // UpdateBounds never makes the content smaller than the view, so this catches content that
        // fits and avoids dividing by almost zero.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1 : 0;
        // View 0..100 and content -50..250 give 50 / 200 = 0.25. The result is not clamped:
        // content pulled past an edge gives less than 0 or more than 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (!hasContent) return;
        // Sizes must be current before the hidden length is worked out from them.
        LayoutRebuilder.RebuildDirty();
        UpdateBounds();
        float hidden = axis == 0 ? m_ContentBounds.width - m_ViewBounds.width : m_ContentBounds.height - m_ViewBounds.height;
        // The hidden length is what does not fit in the view. With 300 of content in a view of 100
        // starting at 0, a value of 0.25 puts the content's lower edge at -50.
        float contentMinTarget = (axis == 0 ? m_ViewBounds.xMin : m_ViewBounds.yMin) - value * hidden;
        var c = content!;
        var local = c.localPosition;
        float current = axis == 0 ? local.X : local.Y;
        // Shifts the content by the distance between its wanted and its present lower edge, so its
        // pivot and anchors need no special care.
        float next = current + contentMinTarget - (axis == 0 ? m_ContentBounds.xMin : m_ContentBounds.yMin);
        if (float.Abs(current - next) > 0.01f)
        {
            if (axis == 0) local.X = next; else local.Y = next;
            c.localPosition = local;
            // Otherwise coasting would carry the content away from the position just set.
            Set(ref m_Velocity, axis, 0);
            UpdateBounds();
        }
    }

    // ---- bounds ----

    readonly Vector3[] m_Corners = new Vector3[4];

    void UpdateBounds()
    {
        var view = viewRect;
        m_ViewBounds = view.rect;
        if (!hasContent) { m_ContentBounds = default; return; }
        var c = content!;
        // Going through world corners takes in the content's scale and rotation; the loop below
        // builds the box around them in view space.
        c.GetWorldCorners(m_Corners);
        var toView = view.worldToLocalMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var w in m_Corners)
        {
            var p = Vector3.Transform(w, toView);
            minX = float.Min(minX, p.X); maxX = float.Max(maxX, p.X);
            minY = float.Min(minY, p.Y); maxY = float.Max(maxY, p.Y);
        }
        // Content smaller than the view is treated as filling it, placed by its pivot.
        float w0 = maxX - minX, h0 = maxY - minY;
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        var pivot = c.pivot;
        float ex = m_ViewBounds.width - w0, ey = m_ViewBounds.height - h0;
        // The pivot decides where the added space goes. Content 60 wide in a view of 100 with
        // pivot 0 moves its centre by +20, so the left edge stays and the space is added on the
        // right.
        if (ex > 0) { cx -= ex * (pivot.X - 0.5f); w0 = m_ViewBounds.width; }
        if (ey > 0) { cy -= ey * (pivot.Y - 0.5f); h0 = m_ViewBounds.height; }
        m_ContentBounds = new Rect(cx - w0 / 2, cy - h0 / 2, w0, h0);
    }

    /// <summary>
    /// Returns the correction that closes a gap between content and view after moving by delta, or
    /// zero if there is none. For view 0..100 and content 0..300, a delta of 20 gives -20 and a
    /// delta of -220 gives +20.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = m_ContentBounds.xMin + delta.X, maxX = m_ContentBounds.xMax + delta.X;
        float minY = m_ContentBounds.yMin + delta.Y, maxY = m_ContentBounds.yMax + delta.Y;
        if (horizontal)
        {
            float maxOffset = m_ViewBounds.xMax - maxX, minOffset = m_ViewBounds.xMin - minX;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float maxOffset = m_ViewBounds.yMax - maxY, minOffset = m_ViewBounds.yMin - minY;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below the view's size: in a view of 100, a
    /// pull of 100 shows as about 35. The sign follows the pull.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (float.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * float.Sign(overStretching);

    /// <summary>A critically damped spring towards a target (the usual game smoothing).</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps an elasticity of zero from dividing by zero; the content then snaps back almost at
        // once.
        smoothTime = float.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x closely for small x: x = 0.5 gives 0.606.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // When the step reaches or passes the target, it stops there with zero velocity instead of
        // swinging back.
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
}
