using System.Text;
using Kestrel;
using Kestrel.Engine;

// Names, paths and texts.
public static partial class CUtil
{
    /// <summary>The name with ".dat" added unless it has it; a null or empty name comes back unchanged.</summary>
    public static string? GetABName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return name;
        return name.EndsWith(".dat", StringComparison.Ordinal) ? name : name + ".dat";
    }

    /// <summary>The message coloured with rich-text markup ("&lt;color=#RRGGBB&gt;…"); unchanged when either is empty.</summary>
    public static string? Rich(string? msg, string? color)
    {
        if (string.IsNullOrEmpty(msg) || string.IsNullOrEmpty(color)) return msg;
        return string.Format("<color=#{0}>{1}</color>", color, msg);
    }

    /// <summary>A project path made full: joined to the folder that holds the application's data folder.</summary>
    public static string ChangeVeloPathToFullPath(string? path)
    {
        var root = Path.GetDirectoryName(Application.dataPath) ?? "";
        return PathUtil.PathCombine(root, path);
    }

    /// <summary>A full path back to a project path: forward slashes, from "Assets" on.</summary>
    public static string ChangeFullPathToVeloPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/');
        int at = p.IndexOf("Assets", StringComparison.Ordinal);
        if (at < 0) throw new ArgumentException($"CUtil.ChangeFullPathToVeloPath: '{path}' has no \"Assets\" folder in it");
        return p[at..];
    }

    /// <summary>
    /// How alike two texts are: 1 − edit distance ÷ the longer length (1 equal, 0 nothing in common).
    /// Two empty texts are equal (1).
    /// </summary>
    public static float CompareStr(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int longest = Math.Max(a.Length, b.Length);
        if (longest == 0) return 1f;
        return 1f - (float)EditDistance(a, b) / longest;
    }

    /// <summary>Insertions, deletions and substitutions of single UTF-16 code units, each costing 1.</summary>
    static int EditDistance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    /// <summary>The text in the platform's default encoding (UTF-8).</summary>
    public static byte[] ChangeToByte(string? text) => Encoding.Default.GetBytes(text ?? "");
}
