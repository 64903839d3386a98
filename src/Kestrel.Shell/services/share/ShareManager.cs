using Kestrel.Engine;

namespace Kestrel;

/// <summary>Sharing for the scripts: opens the share sheet and reports how it ended to <c>Game.ShareCallBack(result, target)</c>.</summary>
public sealed class ShareManager : Manager
{
    public void Share(string subject, string text, string url)
    {
        try
        {
            PlatformServices.Share.Share(subject ?? "", text ?? "", url ?? "",
                (result, target) => ScriptEvents.Send("Game", "ShareCallBack", (int)result, target ?? ""));
        }
        catch (Exception e)
        {
            Log.Error("the share sheet could not be opened: " + e.Message);
            ScriptEvents.Send("Game", "ShareCallBack", (int)ShareResult.Unknown, "");
        }
    }
}
