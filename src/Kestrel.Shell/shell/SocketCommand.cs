namespace Kestrel;

/// <summary>Hands a socket event (code, byte buffer) to the scripts.</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, object?> pair) return;
        ScriptBridge.CallMethod("Network", "OnSocket", pair.Key, pair.Value);
    }
}
