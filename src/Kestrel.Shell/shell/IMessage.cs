namespace Kestrel;

/// <summary>A framework message: a name, an optional body and an optional type text.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}
