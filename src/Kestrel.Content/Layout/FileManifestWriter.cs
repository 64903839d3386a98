using System.Globalization;

namespace Kestrel.Content;

/// <summary>
/// A module's file manifest "file.json": every file by its path below the data folder ("hall/lobby.abx")
/// with its MD5 text and size, and the module's total size.
/// </summary>
internal static class FileManifestWriter
{
    public static byte[] Write(string moduleKey, IReadOnlyList<(string key, byte[] bytes)> files) => ModuleJson.WriteBytes(new ModuleMD5File
    {
        moduleName = moduleKey,
        moduleMD5Datas = files.ToDictionary(f => f.key, f => new ModuleMD5Data
        {
            md5 = Md5Text.Of(f.bytes),
            size = f.bytes.LongLength.ToString(CultureInfo.InvariantCulture),
        }),
        totalSize = files.Sum(f => f.bytes.LongLength).ToString(CultureInfo.InvariantCulture),
    });
}
