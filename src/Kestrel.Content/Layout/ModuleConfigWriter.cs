namespace Kestrel.Content;

/// <summary>
/// The remote module configuration "ModuleConfig.txt" of a content project: every module at its version,
/// all with the project's module root as <c>url</c>, and the project's start-up list, update mode,
/// loading-bar share and mirrors.
/// </summary>
internal static class ModuleConfigWriter
{
    public static byte[] Write(ContentProject project) => ModuleJson.WriteBytes(new ModuleConfig
    {
        appVersion = project.appVersion,
        appUrl = project.appUrl,
        modules = project.modules.Select(m => new ModuleGameConfig { name = m.name, version = m.version, url = project.moduleUrl }).ToList(),
        initBuiltInModule = project.initBuiltInModule,
        updateMode = (UpdateModeType)project.updateMode,
        initDownProcess = (float)project.initDownProcess,
        connectUrlList = project.connectUrlList,
    });
}
