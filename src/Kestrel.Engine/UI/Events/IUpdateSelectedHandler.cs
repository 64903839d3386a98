namespace Kestrel.Engine;

/// <summary>Told every frame while selected (input fields read the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(BaseEventData eventData); }
