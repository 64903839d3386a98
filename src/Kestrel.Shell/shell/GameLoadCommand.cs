namespace Kestrel;

/// <summary>Starts a game's loading in the scripts when "GAME_LOAD_START" arrives.</summary>
public sealed class GameLoadCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Name != NotiConst.GAME_LOAD_START) return;
        ScriptBridge.CallMethod("GameLoad", "Start", message.Body?.ToString());
    }
}
