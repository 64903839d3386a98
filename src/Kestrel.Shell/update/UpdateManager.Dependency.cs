using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    /// <summary>The dependency step: fetches the module's "dependency.json" and keeps it byte for byte; the resource manager reads it.</summary>
    IEnumerator FetchDependencyFile(ModuleUpdate update)
    {
        string name = update.Name;
        string url = string.Format("{0}{1}/{2}/{1}/dependency.json?v={3}", update.BaseUrl, name, update.Remote.version, update.Stamp);
        string path = string.Format("{0}{1}/dependency.json", dataPath, name);
        if (!EnsureFolder(dataPath + name)) { Fail(update); yield break; }
        var request = Fetch(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Log.Error(url + " 更新失败 " + request.error);
            Fail(update);
            yield break;
        }
        try { InstalledFile.Write(path, request.data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {path}: {e.Message}; check that the data folder is writable");
            Fail(update);
        }
    }
}
