namespace Kestrel.Lua;

/// <summary>The binding layer's own scripts, embedded in this assembly.</summary>
internal static class BindingScripts
{
    public static byte[]? Read(string name)
    {
        using var s = typeof(BindingScripts).Assembly.GetManifestResourceStream("Kestrel.Lua.Scripts." + name);
        if (s == null) return null;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
