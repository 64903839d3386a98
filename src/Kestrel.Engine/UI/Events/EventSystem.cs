/*
 * Runs one pass per frame from Update, in the system that s_Systems holds last: first the mouse,
 * then the touches, then the selected object. A PointerEventData in m_Pointers carries each
 * pointer's state from frame to frame, so that a press, its drag and its release work on the same
 * data. For a pointer, the new position is stored and raycast first, since the press, hover and
 * drag steps read the hit left in pointerCurrentRaycast. Handlers are called through EventRouting,
 * which logs what they throw, so the pass goes on after a failure.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Turns the pointer (the mouse, and further touches) into UI events for the front-most raycast target:
/// enter and exit, down, up and click, drag (once the pointer moved past a threshold), drop and scroll.
/// Keeps the selected object, which is told of every frame (input fields type there) and of Enter and
/// Escape. <see cref="current"/> is the one in charge; code asks it whether a point is on the UI.
/// </summary>
public class EventSystem : Component
{
    /// <summary>
    /// Enabled systems in the order they were enabled. Disabling the last one hands control back to
    /// the one before it.
    /// </summary>
    static readonly List<EventSystem> s_Systems = new();
    /// <summary>
    /// Keyed by pointer id: 0 is the mouse, other keys are finger ids. A touch's entry is dropped
    /// on release, the mouse's stays.
    /// </summary>
    readonly Dictionary<int, PointerEventData> m_Pointers = new();
    /// <summary>
    /// Scratch list overwritten by each Raycast and IsPointerOverUI(Vector2) call; Raycast copies
    /// the front hit out of it.
    /// </summary>
    readonly List<RaycastResult> m_Results = new();
    SceneObject? m_Selected;
    bool m_Selecting;
    /// <summary>
    /// One instance reused for selection events, so a handler that keeps it will see its used flag
    /// change later.
    /// </summary>
    BaseEventData? m_BaseData;

    /// <summary>The event system in charge (the last one enabled).</summary>
    public static EventSystem? current => s_Systems.Count > 0 ? s_Systems[^1] : null;

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Selected when the event system starts.</summary>
    public SceneObject? firstSelectedObject { get; set; }

    /// <summary>
    /// A destroyed object reads as null here, although m_Selected still refers to it.
    /// </summary>
    public SceneObject? currentSelectedObject => EngineObject.IsAlive(m_Selected) ? m_Selected : null;

    /// <summary>Whether a selection change is under way (selecting from a select handler is refused).</summary>
    public bool alreadySelecting => m_Selecting;

    protected internal override void OnEnable()
    {
        // Removing first keeps the list free of duplicates and moves this system to the end, which
        // makes it current.
        s_Systems.Remove(this);
        s_Systems.Add(this);
        UISystem.Ensure();
    }

    protected internal override void OnDisable()
    {
        s_Systems.Remove(this);
        // Hovered objects get their exit events now, before the pointers that list them are
        // forgotten.
        foreach (var p in m_Pointers.Values) ExitAll(p);
        m_Pointers.Clear();
    }

    protected internal override void Start()
    {
        if (firstSelectedObject is not null) SetSelectedObject(firstSelectedObject);
    }

    internal static void ResetAll() => s_Systems.Clear();

    BaseEventData BaseData()
    {
        m_BaseData ??= new BaseEventData(this);
        m_BaseData.Reset();
        return m_BaseData;
    }

    /// <summary>Selects an object (null: none), telling the old one it lost the selection and the new one it has it.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        // A select or deselect handler that calls back into this method ends up here; only the
        // outer change goes through.
        if (m_Selecting)
        {
            Log.Warning($"selecting '{selected?.name}' while '{m_Selected?.name}' is being selected is refused");
            return;
        }
        // Reselecting the same live object sends nothing. Null falls through, but Execute ignores
        // a null target, so clearing an empty selection is silent too.
        if (ReferenceEquals(selected, m_Selected) && EngineObject.IsAlive(selected)) return;
        m_Selecting = true;
        try
        {
            var data = eventData ?? BaseData();
            var old = m_Selected;
            // Set before the handlers run, so a deselect handler that reads currentSelectedObject
            // already sees the new selection.
            m_Selected = selected;
            EventRouting.Execute(old, data, EventRouting.deselectHandler);
            EventRouting.Execute(selected, data, EventRouting.selectHandler);
        }
        finally { m_Selecting = false; }
    }

    /// <summary>Every UI hit at the pointer's position, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        // Iterates a copy because s_enabled changes whenever a raycaster is enabled or disabled;
        // the check skips one disabled since the copy was made.
        foreach (var r in UIRaycaster.s_enabled.ToArray())
            if (r.isActiveAndEnabled) r.Raycast(eventData, results);
        results.Sort(Compare);
        for (int i = 0; i < results.Count; i++)
        {
            // RaycastResult is a struct, so the rank is set on a copy that must be written back.
            var h = results[i];
            h.index = i;
            results[i] = h;
        }
    }

    /// <summary>Every UI hit at a screen point (pixels, origin bottom left), front-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { position = screenPoint }, results);
        return results;
    }

    /// <summary>Whether a screen point is on a UI raycast target (the "is this touch on the UI?" test).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        var data = new PointerEventData(this) { position = screenPoint };
        RaycastAll(data, m_Results);
        return m_Results.Count > 0;
    }

    /// <summary>Whether the mouse (or touch 0) is over the UI now.</summary>
    public bool IsPointerOverUI() => m_Pointers.TryGetValue(0, out var p) && p.pointerEnter is not null;

    /// <summary>
    /// A negative result puts a in front. Between canvases the tests are: overlay before camera,
    /// higher camera depth, higher sorting order, higher hierarchy order. Ties, and hits of one
    /// canvas, go by higher graphic depth and then by shorter distance. With sorting orders 5 for a
    /// and 2 for b, 2.CompareTo(5) is negative, so a comes first.
    /// </summary>
    static int Compare(RaycastResult a, RaycastResult b)
    {
        if (!ReferenceEquals(a.module, b.module))
        {
            var ca = a.module?.eventCamera;
            var cb = b.module?.eventCamera;
            bool oa = ca is null, ob = cb is null;
            if (oa != ob) return oa ? -1 : 1;
            if (ca is not null && cb is not null && !ReferenceEquals(ca, cb) && ca.depth != cb.depth) return cb.depth.CompareTo(ca.depth);
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
            var canA = a.module?.canvas; var canB = b.module?.canvas;
            if (canA is not null && canB is not null)
            {
                int ha = RenderPipeline.HierarchyOrder(canA), hb = RenderPipeline.HierarchyOrder(canB);
                if (ha != hb) return hb.CompareTo(ha);
            }
        }
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        return a.distance.CompareTo(b.distance);
    }

    protected internal override void Update()
    {
        // Other enabled systems stay idle, so input is not handled twice in a frame.
        if (!ReferenceEquals(current, this)) return;
        ProcessMouse();
        ProcessTouches();
        ProcessSelected();
    }

    PointerEventData Pointer(int id)
    {
        if (!m_Pointers.TryGetValue(id, out var p))
        {
            // Starting at the mouse position gives the mouse a zero delta in its first frame.
            p = new PointerEventData(this) { pointerId = id, position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y) };
            m_Pointers[id] = p;
        }
        // Clears only the used flag; press, hover and drag state must survive until the next
        // frame.
        p.Reset();
        return p;
    }

    void Raycast(PointerEventData data)
    {
        RaycastAll(data, m_Results);
        // With no hit, the default result has a null sceneObject, which later steps take as being
        // off the UI.
        data.pointerCurrentRaycast = m_Results.Count > 0 ? m_Results[0] : default;
    }

    void ProcessMouse()
    {
        var data = Pointer(0);
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        // Must come before position is overwritten: moving from (100, 50) to (104, 47) gives (4,
        // -3).
        data.delta = pos - data.position;
        data.position = pos;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        Raycast(data);
        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        // A press zeroes delta, which keeps ProcessDrag below from starting a drag in the same
        // frame.
        ProcessPress(data, pressed, released, isTouch: false);
        ProcessMove(data);
        ProcessDrag(data);
        if (data.IsScrolling())
            EventRouting.ExecuteHierarchy(data.pointerCurrentRaycast.sceneObject, data, EventRouting.scrollHandler);
    }

    void ProcessTouches()
    {
        foreach (var t in Input.touches)
        {
            if (t.fingerId == 0) continue; // the mouse
            var data = Pointer(t.fingerId);
            bool pressed = t.phase == TouchPhase.Began;
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A new touch's stored position came from the mouse, so the difference would be
            // meaningless.
            data.delta = pressed ? Vector2.Zero : t.position - data.position;
            data.position = t.position;
            data.scrollDelta = Vector2.Zero;
            Raycast(data);
            ProcessPress(data, pressed, released, isTouch: true);
            // A released touch has already been sent its exits; ProcessMove would make it enter
            // the object again.
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(data);
            }
            else m_Pointers.Remove(t.fingerId);
        }
    }

    void ProcessPress(PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        var over = data.pointerCurrentRaycast.sceneObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // Done before pointer-down is sent, so that a down handler can select its own object
            // and keep it selected.
            DeselectIfSelectionChanged(over, data);
            if (!ReferenceEquals(data.pointerEnter, over)) HandlePointerExitAndEnter(data, over);
            // The pressed object is the nearest one handling pointer-down, or failing that the
            // nearest handling clicks. Down handlers run before the fields below are stored, so
            // they do not see this press's clickCount yet.
            var newPressed = EventRouting.ExecuteHierarchy(over, data, EventRouting.pointerDownHandler);
            var newClick = EventRouting.GetEventHandler<IPointerClickHandler>(over);
            newPressed ??= newClick;
            float time = Time.unscaledTime;
            if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress))
            {
                // Time is measured from press to press: the same object pressed at 1.0 s and 1.2 s
                // counts 2, while a next press at 1.6 s starts again at 1.
                data.clickCount = time - data.clickTime < 0.3f ? data.clickCount + 1 : 1;
            }
            else data.clickCount = 1;
            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            data.pointerClick = newClick;
            data.clickTime = time;
            data.pointerDrag = EventRouting.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null) EventRouting.Execute(data.pointerDrag, data, EventRouting.initializePotentialDrag);
        }
        if (released)
        {
            // Goes to the object that was pressed, even if the pointer has since left it.
            EventRouting.Execute(data.pointerPress, data, EventRouting.pointerUpHandler);
            var clickHandler = EventRouting.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to resolve to the same click handler as the press, with no
            // drag having taken the pointer over.
            if (data.pointerClick is not null && ReferenceEquals(data.pointerClick, clickHandler) && data.eligibleForClick)
                EventRouting.Execute(data.pointerClick, data, EventRouting.pointerClickHandler);
            // Drop comes before end-drag, while pointerDrag still tells the receiver what is being
            // dropped.
            if (data.pointerDrag is not null && data.dragging)
                EventRouting.ExecuteHierarchy(over, data, EventRouting.dropHandler);
            data.eligibleForClick = false;
            if (data.pointerPress is not null) data.lastPress = data.pointerPress;
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.pointerClick = null;
            if (data.pointerDrag is not null && data.dragging) EventRouting.Execute(data.pointerDrag, data, EventRouting.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
            if (isTouch) HandlePointerExitAndEnter(data, null);
            else if (!ReferenceEquals(over, data.pointerEnter))
            {
                // Passing null first sends exits to the whole hovered chain, shared parents
                // included; the second call then enters the new chain from scratch.
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    void ProcessMove(PointerEventData data) => HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.sceneObject);

    void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag is null || !EngineObject.IsAlive(data.pointerDrag) || !data.IsPointerMoving()) return;
        // Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 100 and
        // starts the drag; (6, 7) gives 85 and does not.
        if (!data.dragging && (!data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            // Begin handlers still see dragging as false; the first drag event follows in the same
            // frame.
            EventRouting.Execute(data.pointerDrag, data, EventRouting.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            // The drag takes the pointer over: what was pressed is released without a click.
            EventRouting.Execute(data.pointerPress, data, EventRouting.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        EventRouting.Execute(data.pointerDrag, data, EventRouting.dragHandler);
    }

    void DeselectIfSelectionChanged(SceneObject? over, BaseEventData data)
    {
        var handler = EventRouting.GetEventHandler<ISelectHandler>(over);
        // Pressing inside the selected object keeps it selected; pressing empty space gives a null
        // handler and clears the selection.
        if (!ReferenceEquals(handler, currentSelectedObject)) SetSelectedObject(null, data);
    }

    void ExitAll(PointerEventData data)
    {
        foreach (var h in data.hovered.ToArray()) EventRouting.Execute(h, data, EventRouting.pointerExitHandler);
        data.hovered.Clear();
        data.pointerEnter = null;
    }

    /// <summary>
    /// Sends events only for the part of the hierarchy that changed. Moving from button A to button
    /// B in one panel exits A and enters B, while the panel, their common root, hears nothing.
    /// </summary>
    void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        // With no live old object there is no chain to walk, so exits go by the hovered list;
        // pointerEnter is then null and the enter walk below reaches the top.
        if (newEnter is null || data.pointerEnter is null || !EngineObject.IsAlive(data.pointerEnter))
        {
            ExitAll(data);
            if (newEnter is null) return;
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (Transform? t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                EventRouting.Execute(t.sceneObject, data, EventRouting.pointerExitHandler);
                data.hovered.Remove(t.sceneObject);
            }
        }
        data.pointerEnter = newEnter;
        for (Transform? t = newEnter.transform; t is not null && !ReferenceEquals(t.sceneObject, common); t = t.parent)
        {
            EventRouting.Execute(t.sceneObject, data, EventRouting.pointerEnterHandler);
            data.hovered.Add(t.sceneObject);
        }
    }

    /// <summary>
    /// Finds the nearest shared ancestor, which may be a or b itself: going from a child to its
    /// parent exits the child without entering the parent again.
    /// </summary>
    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? x = a.transform; x is not null; x = x.parent)
            for (Transform? y = b.transform; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x.sceneObject;
        return null;
    }

    void ProcessSelected()
    {
        var selected = currentSelectedObject;
        if (selected is null) return;
        var data = BaseData();
        EventRouting.Execute(selected, data, EventRouting.updateSelectedHandler);
        // An update handler that calls Use() keeps Enter and Escape from also being sent as submit
        // or cancel.
        if (data.used) return;
        if (Input.GetKeyDown(KeyCode.Return)) EventRouting.Execute(selected, data, EventRouting.submitHandler);
        else if (Input.GetKeyDown(KeyCode.Escape)) EventRouting.Execute(selected, data, EventRouting.cancelHandler);
    }
}
