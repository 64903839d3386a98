namespace Kestrel.Engine;

/// <summary>
/// Names of the 32 render layers an object can be on (<see cref="SceneObject.layer"/>) and masks made of
/// them (<see cref="Camera.cullingMask"/>). Layers 0 "Default", 1 "Background", 5 "UI" and 8 "3D" are named
/// from the start; others can be named with <see cref="SetName"/>.
/// </summary>
public static class RenderLayers
{
    static readonly string[] s_names = new string[32];

    static RenderLayers() => Reset();

    internal static void Reset()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "Background";
        s_names[5] = "UI";
        s_names[8] = "3D";
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), $"render layer {layer} is not 0..31");
        s_names[layer] = name ?? "";
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] : "";

    /// <summary>A mask with the bits of the named layers (unknown names are left out).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
