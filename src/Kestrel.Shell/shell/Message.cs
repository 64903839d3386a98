/*
 * Name is fixed at construction, while a handler may replace Body or Type for those that run after
 * it.
 */
namespace Kestrel;

public sealed class Message(string name, object? body = null, string? type = null) : IMessage
{
    public string Name { get; } = name;
    public object? Body { get; set; } = body;
    public string? Type { get; set; } = type;
    public override string ToString() => $"Message {Name} ({Type ?? "-"}): {Body}";
}
