/*
 * Told when press and release find the same click handler.
 */
namespace Kestrel.Engine;

public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
