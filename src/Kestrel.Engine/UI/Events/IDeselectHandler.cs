/*
 * Told after the selection has already changed to something else.
 */
namespace Kestrel.Engine;

public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData eventData); }
