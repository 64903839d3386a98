/*
 * Told on release, or when another object's drag takes over.
 */
namespace Kestrel.Engine;

public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
