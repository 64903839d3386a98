/*
 * Receives scrolling over its object or below, unless handled nearer.
 */
namespace Kestrel.Engine;

public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }
