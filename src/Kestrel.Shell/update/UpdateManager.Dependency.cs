using System.Collections;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    /// <summary>
    /// The dependency step: fetches the module's "dependency.json" and checks that it is a whole dependency
    /// file. Its bytes are kept as they came and installed by the commit step, together with the files it
    /// describes: a bad one fails the module like a failed transfer and is never installed.
    /// </summary>
    IEnumerator FetchDependencyFile(ModuleUpdate update)
    {
        string name = update.Name;
        string url = string.Format("{0}{1}/{2}/{1}/dependency.json?v={3}", update.BaseUrl, name, update.Remote.version, update.Stamp);
        if (!EnsureFolder(dataPath + name)) { Fail(update); yield break; }
        var request = Fetch(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Log.Error(url + " 更新失败 " + request.error);
            Fail(update);
            yield break;
        }
        string? problem;
        try { problem = ModuleDocumentProblem.Of(ModuleJson.Read<ModuleDependency>(request.data, ModuleDependency.FileName)); }
        catch (JsonException e) { problem = "it is not a dependency file: " + e.Message; }
        if (problem is not null)
        {
            Log.Error($"module {name} not updated: its dependency file {url} is refused because {problem}; the installed one was left as it was (publish the module again on the content server, then retry)");
            Fail(update);
            yield break;
        }
        update.DependencyFile = request.data;
    }
}
