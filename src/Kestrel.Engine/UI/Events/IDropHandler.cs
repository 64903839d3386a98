namespace Kestrel.Engine;

/// <summary>Told when a drag ends over it.</summary>
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData eventData); }
