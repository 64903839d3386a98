namespace Kestrel.Engine;

/// <summary>Told when a press lands on a draggable object, before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
