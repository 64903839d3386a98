namespace Kestrel.Engine;

/// <summary>An element that layout groups may leave out.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
