namespace Kestrel.Engine;

/// <summary>A controller that sizes its own object.</summary>
public interface ILayoutSelfController : ILayoutController { }
