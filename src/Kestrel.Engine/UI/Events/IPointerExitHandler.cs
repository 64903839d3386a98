/*
 * Told when the pointer leaves its object and its descendants.
 */
namespace Kestrel.Engine;

public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }
