using System.Numerics;

namespace Kestrel.Engine.Tests;

/// <summary>A fresh engine with a 1920×1080 screen and helpers to build UI and to drive the mouse.</summary>
public abstract class UITest : EngineTest
{
    protected UITest() => Screen.SetSize(1920, 1080);

    /// <summary>An overlay canvas (with a raycaster) whose units are screen pixels.</summary>
    protected static Canvas MakeCanvas(string name = "Canvas", int order = 0)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        o.AddComponent<UIRaycaster>();
        return c;
    }

    protected static EventSystem MakeEventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A rect transform with the given anchors, pivot, size delta and anchored position.</summary>
    protected static RectTransform Node(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent, false);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>A rectangle with its lower-left corner at (x, y) of the parent's lower-left corner.</summary>
    protected static RectTransform Box(Transform parent, string name, float x, float y, float w, float h) =>
        Node(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));

    protected static Image ImageAt(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = Box(parent, name, x, y, w, h).sceneObject.AddComponent<Image>();
        img.color = color ?? Color.White;
        return img;
    }

    protected static void MoveTo(Vector2 p) { Input.SetPointer(p); Frame(); }
    protected static void Press(Vector2 p) { Input.SetPointer(p); Input.SetMouseButton(0, true); Frame(); }
    protected static void Release(Vector2 p) { Input.SetPointer(p); Input.SetMouseButton(0, false); Frame(); }
    protected static void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>Records the pointer events a component receives.</summary>
    protected sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> events = new();
        public void OnPointerEnter(PointerEventData e) => events.Add("enter");
        public void OnPointerExit(PointerEventData e) => events.Add("exit");
        public void OnPointerDown(PointerEventData e) => events.Add("down");
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        public void OnDrag(PointerEventData e) => events.Add("drag");
        public void OnEndDrag(PointerEventData e) => events.Add("end");
        public void OnScroll(PointerEventData e) => events.Add("scroll");
    }
}
