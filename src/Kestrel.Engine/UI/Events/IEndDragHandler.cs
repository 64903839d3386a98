/*
 * Told on release, after any drop, if dragging had begun.
 */
namespace Kestrel.Engine;

public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData eventData); }
