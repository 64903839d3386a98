namespace Kestrel.Engine;

/// <summary>Runs the release step of a removed UI event listener; a failing one is logged.</summary>
internal static class UIEventRelease
{
    public static void Run(Action? released)
    {
        if (released is null) return;
        try { released(); }
        catch (Exception e) { Log.Error($"releasing a UI event listener failed: {e.Message}"); }
    }
}
