namespace Kestrel.Content;

/// <summary>
/// The remote module configuration "ModuleConfig.txt": <c>appVersion</c>, <c>appUrl</c>, <c>modules</c>
/// (<c>name</c>, <c>version</c>, <c>url</c>), <c>initBuiltInModule</c>, <c>updateMode</c>, <c>initDownProcess</c>
/// and <c>connectUrlList</c>.
/// </summary>
internal static class ModuleConfigWriter
{
    public static byte[] Write(ContentProject project) => LayoutJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("appVersion", project.appVersion);
        w.WriteString("appUrl", project.appUrl);
        w.WriteStartArray("modules");
        foreach (var m in project.modules)
        {
            w.WriteStartObject();
            w.WriteString("name", m.name);
            w.WriteString("version", m.version);
            w.WriteString("url", project.moduleUrl);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("initBuiltInModule");
        foreach (var m in project.initBuiltInModule) w.WriteStringValue(m);
        w.WriteEndArray();
        w.WriteNumber("updateMode", project.updateMode);
        w.WriteNumber("initDownProcess", project.initDownProcess);
        w.WriteStartArray("connectUrlList");
        foreach (var u in project.connectUrlList) w.WriteStringValue(u);
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
