/*
 * Told when the pointer comes onto its object or a descendant.
 */
namespace Kestrel.Engine;

public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }
