namespace Kestrel;

public static class GameCommon
{
    public static int initDesignWidth = 1920;
    public static int initDesignHeight = 1080;
    public static float colorDiv = 0.00392157f;
    /// <summary>Set by the scripts to refuse drags while an operation blocks the screen.</summary>
    public static bool blockoperate = false;
}
