namespace Kestrel.Engine;

/// <summary>Told when Enter is pressed while selected.</summary>
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventData eventData); }
