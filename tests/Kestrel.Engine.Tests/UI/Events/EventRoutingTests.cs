/*
 * Checks which object receives pointer, drag and scroll events when several overlap or are nested.
 * Tests lay out images at known pixels, move the simulated pointer and read the event names kept
 * by recording components, or call RaycastAll, whose first hit is the topmost. Hit testing takes
 * drawing order, canvas sorting, groups and masks into account; after that, an event may pass from
 * the object hit to a parent that handles it. PressOnly and DragOnly split the handlers between a
 * child and its parent, to show that routing.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class EventRoutingTests : UITest
{
    static Vector2 P(float x, float y) => new(x, y);

    [Fact]
    public void Topmost_target_gets_the_events_and_a_blocking_group_or_a_mask_lets_them_through()
    {
        MakeEventSystem();
        var c = MakeCanvas();
        var below = ImageAt(c.transform, "below", 0, 0, 200, 200);
        var belowRec = below.sceneObject.AddComponent<Recorder>();
        var group = Box(c.transform, "Group", 0, 0, 200, 200).sceneObject.AddComponent<CanvasGroup>();
        // Covers 50 to 150 in both directions, inside the lower image's 0 to 200, so a click at
        // (100, 100) is over both.
        var above = ImageAt(group.transform, "above", 50, 50, 100, 100);
        var aboveRec = above.sceneObject.AddComponent<Recorder>();
        MoveTo(P(900, 900));

        Click(P(100, 100));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, aboveRec.events);
        Assert.Empty(belowRec.events);

        // Moving away first lets the upper image record its exit before its list is cleared, and
        // makes the next click enter afresh.
        MoveTo(P(500, 500));
        group.blocksRaycasts = false;
        aboveRec.events.Clear();
        Click(P(100, 100));
        Assert.Empty(aboveRec.events);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, belowRec.events);

        // A target that is not a raycast target does not catch the pointer either.
        group.blocksRaycasts = true;
        above.raycastTarget = false;
        // The group blocks again here, so the image's own flag alone is what lets the ray reach
        // the lower one.
        Assert.Equal("below", EventSystem.current!.RaycastAll(P(100, 100))[0].sceneObject!.name);
    }

    [Fact]
    public void Points_outside_a_mask_miss_what_it_clips()
    {
        MakeEventSystem();
        var c = MakeCanvas();
        var back = ImageAt(c.transform, "back", 0, 0, 600, 600);
        var clip = Box(c.transform, "Clip", 100, 100, 100, 100);
        clip.sceneObject.AddComponent<RectMask>();
        // The child reaches from 100 to 400, but the clip box ends at 200. A point at x = 250 is
        // within the child's rectangle and still falls through to the back image.
        ImageAt(clip, "inside rect mask", 0, 0, 300, 300);
        var stencil = ImageAt(c.transform, "stencil", 300, 300, 100, 100);
        stencil.sceneObject.AddComponent<Mask>();
        // Spans 300 to 550 under a mask that ends at 400, so (350, 350) hits it and (450, 450)
        // does not.
        ImageAt(stencil.transform, "inside stencil", 0, 0, 250, 250);
        Frame();
        var es = EventSystem.current!;
        Assert.Equal("inside rect mask", es.RaycastAll(P(150, 150))[0].sceneObject!.name);
        Assert.Equal("back", es.RaycastAll(P(250, 150))[0].sceneObject!.name);
        Assert.Equal("inside stencil", es.RaycastAll(P(350, 350))[0].sceneObject!.name);
        Assert.Equal("back", es.RaycastAll(P(450, 450))[0].sceneObject!.name);
        // (900, 900) lies beyond the back image, which ends at 600; the canvas itself does not
        // count as UI under the pointer.
        Assert.False(es.IsPointerOverUI(P(900, 900)));
        Assert.True(es.IsPointerOverUI(P(10, 10)));
    }

    [Fact]
    public void Higher_sorting_canvas_wins_even_when_drawn_from_an_earlier_object()
    {
        MakeEventSystem();
        // Made first but given the higher order, so creation order and sorting order disagree and
        // the test can tell which one counts.
        var front = MakeCanvas("Front", order: 3);
        ImageAt(front.transform, "front", 0, 0, 100, 100);
        var back = MakeCanvas("Back", order: 1);
        ImageAt(back.transform, "back", 0, 0, 100, 100);
        Frame();
        var hits = EventSystem.current!.RaycastAll(P(50, 50));
        Assert.Equal(new[] { "front", "back" }, hits.Select(h => h.sceneObject!.name));
        // No frame runs before the next raycast, so the new order has to take effect at once.
        front.sortingOrder = 0;
        Assert.Equal("back", EventSystem.current.RaycastAll(P(50, 50))[0].sceneObject!.name);
    }

    [Fact]
    public void Dragging_goes_to_the_drag_handler_and_cancels_the_click_of_what_was_pressed()
    {
        MakeEventSystem();
        var c = MakeCanvas();
        var list = ImageAt(c.transform, "list", 0, 0, 400, 400);
        var listRec = list.sceneObject.AddComponent<DragOnly>();
        // The item lies on top of the list's corner and takes the press, but it has no drag
        // handlers, so the drag has to go up to its parent.
        var item = ImageAt(list.transform, "item", 0, 0, 100, 100);
        var itemRec = item.sceneObject.AddComponent<PressOnly>();
        MoveTo(P(900, 900));
        Press(P(50, 50));
        Input.SetPointer(P(52, 50)); Frame();          // within the threshold: no drag yet
        // 30 pixels from the press, this step crosses the threshold and yields both the begin
        // event and the first drag event.
        Input.SetPointer(P(80, 50)); Frame();
        // x = 120 is past the item's right edge at 100, which is where its exit event comes from.
        // The list is still under the pointer and gets a second drag event.
        Input.SetPointer(P(120, 50)); Frame();
        Release(P(120, 50));
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, listRec.events);
        // The item was pressed, then released by the drag: no click, though it is a click handler.
        Assert.Equal(new[] { "enter", "down", "up", "exit" }, itemRec.events.Distinct());
        Assert.DoesNotContain("click", itemRec.events);
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler_up_the_hierarchy()
    {
        MakeEventSystem();
        var c = MakeCanvas();
        var panel = ImageAt(c.transform, "panel", 0, 0, 400, 400);
        var rec = panel.sceneObject.AddComponent<Recorder>();
        // The child covers the pointer position but handles nothing, so the scroll has to climb to
        // the panel.
        ImageAt(panel.transform, "child", 0, 0, 100, 100);
        Frame();
        // The wheel has no position of its own; the pointer must be over the child before
        // scrolling.
        MoveTo(P(50, 50));
        Input.AddScroll(new Vector2(0, 1));
        Frame();
        // The recorder also notes other pointer events, so the check looks for the scroll among
        // them and not for an exact list.
        Assert.Contains("scroll", rec.events);
    }

    /// <summary>
    /// Implements the click handler as well, so that a missing click shows it was cancelled and not
    /// merely unhandled.
    /// </summary>
    sealed class PressOnly : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> events = new();
        public void OnPointerEnter(PointerEventData e) => events.Add("enter");
        public void OnPointerExit(PointerEventData e) => events.Add("exit");
        public void OnPointerDown(PointerEventData e) => events.Add("down");
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
    }

    /// <summary>
    /// Has no press or click handlers, which keeps the pressed object and the dragged object
    /// different.
    /// </summary>
    sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        public void OnDrag(PointerEventData e) => events.Add("drag");
        public void OnEndDrag(PointerEventData e) => events.Add("end");
    }
}
