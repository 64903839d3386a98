namespace Kestrel.Engine;

/// <summary>
/// The text clipboard input fields copy to and paste from: the system's while a window is open, a
/// private one otherwise (tests, headless runs).
/// </summary>
public static class Clipboard
{
    static string s_Private = "";
    static Func<string>? s_Get;
    static Action<string>? s_Set;

    public static string text
    {
        get
        {
            try { return s_Get is null ? s_Private : s_Get(); }
            catch (Exception e) { Log.Warning($"reading the clipboard failed: {e.Message}"); return ""; }
        }
        set
        {
            value ??= "";
            try { if (s_Set is null) s_Private = value; else s_Set(value); }
            catch (Exception e) { Log.Warning($"writing the clipboard failed: {e.Message}"); }
        }
    }

    internal static void Connect(Func<string> get, Action<string> set) { s_Get = get; s_Set = set; }
    internal static void Disconnect() { s_Get = null; s_Set = null; }
}
