namespace Kestrel.Engine;

/// <summary>Marks a component that receives UI events.</summary>
public interface IEventHandler { }
