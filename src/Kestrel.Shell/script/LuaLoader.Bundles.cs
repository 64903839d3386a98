using Kestrel.Engine;

namespace Kestrel;

// Bundle mode: script bundles registered by key, read whole into memory and opened from there.
public sealed partial class LuaLoader
{
    /// <summary>Registers the script bundle at data folder + dir + key + ".abx" under key, once; ignored in file mode.</summary>
    public void AddBundle(string dir, string key)
    {
        if (!beZip) return;
        Log.Error("[LuaLoader] bundle mode needs the asset bundle reader, which is not part of this build; " + dir + key + " was not registered");
    }

    byte[]? ReadFromBundle(string fileName) => null;

    /// <summary>Unloads the registered script bundles.</summary>
    public void Close() { }
}
