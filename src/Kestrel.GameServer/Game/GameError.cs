using Kestrel.GameServer.Protocol;

namespace Kestrel.GameServer.Game;

/// <summary>A request the server refuses; it is answered with an Error message carrying the code and text.</summary>
public sealed class GameError(ErrorCode code, string message) : Exception(message)
{
    public ErrorCode Code { get; } = code;
}
