/*
 * Told once per drag, just before dragging is set.
 */
namespace Kestrel.Engine;

public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData eventData); }
