namespace Kestrel.Engine;

/// <summary>A controller that sizes and places its object's children.</summary>
public interface ILayoutGroup : ILayoutController { }
