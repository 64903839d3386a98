namespace Kestrel.Engine;

/// <summary>Told when Escape is pressed while selected.</summary>
public interface ICancelHandler : IEventHandler { void OnCancel(BaseEventData eventData); }
