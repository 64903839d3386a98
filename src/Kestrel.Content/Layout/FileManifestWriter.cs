using System.Globalization;

namespace Kestrel.Content;

/// <summary>
/// A module's file manifest "file.json": <c>moduleName</c>, <c>moduleMD5Datas</c> (key: the file's path below the
/// data folder, "hall/lobby.abx"; value: <c>md5</c> and <c>size</c> as texts) and <c>totalSize</c>.
/// </summary>
internal static class FileManifestWriter
{
    public static byte[] Write(string moduleKey, IReadOnlyList<(string key, byte[] bytes)> files) => LayoutJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("moduleName", moduleKey);
        w.WriteStartObject("moduleMD5Datas");
        foreach (var (key, bytes) in files.OrderBy(f => f.key, StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            w.WriteString("md5", Md5Text.Of(bytes));
            w.WriteString("size", bytes.LongLength.ToString(CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteString("totalSize", files.Sum(f => f.bytes.LongLength).ToString(CultureInfo.InvariantCulture));
        w.WriteEndObject();
    });
}
