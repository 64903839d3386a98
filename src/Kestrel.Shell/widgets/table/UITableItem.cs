using Kestrel.Engine;

namespace Kestrel;

/// <summary>The row template's component (and so every pooled row's): names its parts for scripts and keeps per-row script data.</summary>
public sealed class UITableItem : Component
{
    public RectTransform? rectTransform;
    public List<string> names = new();
    public List<EngineObject?> monos = new();
    public Dictionary<string, object?> savedata = new();

    protected override void Start()
    {
        if (rectTransform is null) rectTransform = transform as RectTransform;
    }

    /// <summary>Stores the value under the key, replacing an earlier one (a replaced script reference is released).</summary>
    public void Save(string key, object? value)
    {
        if (savedata.TryGetValue(key, out var old) && !ReferenceEquals(old, value)) (old as Kestrel.Lua.LuaRef)?.Release();
        savedata[key] = value;
    }

    public object? GetSaveData(string key) => savedata.TryGetValue(key, out var v) ? v : null;

    /// <summary>The part named so (first occurrence), or none.</summary>
    public EngineObject? Get(string name)
    {
        int i = names.IndexOf(name);
        return i >= 0 && i < monos.Count ? monos[i] : null;
    }

    /// <summary>The part at the 1-based index, or none.</summary>
    public EngineObject? Get(int index) => index >= 1 && index <= monos.Count ? monos[index - 1] : null;

    public int Length => monos?.Count ?? 0;

    protected override void OnDestroy()
    {
        foreach (var v in savedata.Values) (v as Kestrel.Lua.LuaRef)?.Release();
        savedata.Clear();
    }
}
