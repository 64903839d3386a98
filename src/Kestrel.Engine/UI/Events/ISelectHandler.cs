/*
 * Told when selected; a press outside its object clears the selection.
 */
namespace Kestrel.Engine;

public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData eventData); }
