using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A pointer (the mouse or a touch) and what it is doing to the UI.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; }
    public InputButton button { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? pointerEnter { get; set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? pointerPress { get; set; }
    /// <summary>The object pressed before the current one (for counting double clicks).</summary>
    public SceneObject? lastPress { get; set; }
    /// <summary>The object under the pointer at the press, whether or not it handles presses.</summary>
    public SceneObject? rawPointerPress { get; set; }
    public SceneObject? pointerClick { get; set; }
    /// <summary>The object being dragged (or that may be, once the pointer moves far enough).</summary>
    public SceneObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>Objects under the pointer that received enter events, innermost first.</summary>
    public List<SceneObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The camera of the canvas under the pointer (null for overlay).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0;

    public override string ToString() => $"pointer {pointerId} at {position} press {pointerPress?.name} drag {pointerDrag?.name} dragging {dragging}";
}
