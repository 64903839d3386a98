namespace Kestrel.GameServer.Game;

/// <summary>What the server accepts as identifiers and texts from clients.</summary>
public static class Names
{
    /// <summary>1 to <paramref name="max"/> of A-Z a-z 0-9 . _ : -</summary>
    public static bool IsToken(string? s, int max) =>
        !string.IsNullOrEmpty(s) && s.Length <= max && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or ':' or '-');

    /// <summary>A display text: trimmed, 1 to <paramref name="max"/> characters, no control characters; null when it is none.</summary>
    public static string? CleanText(string? s, int max)
    {
        s = s?.Trim();
        if (string.IsNullOrEmpty(s) || s.Length > max || s.Any(char.IsControl)) return null;
        return s;
    }
}
