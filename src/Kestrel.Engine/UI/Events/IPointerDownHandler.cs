/*
 * Receives presses on its object or below, unless handled nearer.
 */
namespace Kestrel.Engine;

public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }
