/*
 * Works through the modules of one update request and reports progress and results to its
 * callbacks. ChooseDownloadRoot must first fill m_UpdateModuleDatas and the counters;
 * StartModuleLoop then starts ModuleLoop once for the request. For each module the loop decides
 * whether work is needed, copies built-in files if it is not installed, and runs UpdateModule.
 * Routines return no value, so failure comes back through downLoadState. A finished or failed
 * request goes to EndRequest, which starts the next queued one; a failed callback takes the
 * EndFailedRequest path instead.
 */
using System.Collections;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    /// <summary>Works off the modules of the current request, one at a time, in request order.</summary>
    IEnumerator ModuleLoop(UpdateModuleDataList request)
    {
        // The list is a copy of the request's own, and a finished module is removed from it, so
        // index 0 is the current module.
        while (m_UpdateModuleDatas.Count > 0)
        {
            curUpdateModuleIndex++;
            var module = m_UpdateModuleDatas[0];
            string name = module.moduleName;
            Log.Info(name + " 开始更新");

            bool refused = !ModuleName.IsSafe(name, out var reason);
            // The order matters: a refused name short-circuits the rest, so it never becomes part
            // of a path. NeedsRecheck comes last because it reads and parses a file, which is only
            // worthwhile for a module that is installed and current by version.
            if (refused || CheckUpdate(name) || !CheckModuleExist(name) || NeedsRecheck(name))
            {
                if (refused)
                {
                    Log.Error($"module {ModuleName.Shown(name)} not updated: its name is refused because {reason}; nothing was read or written for it (module names are single folder names: fix the request or the module configuration)");
                    downLoadState = DownLoadState.Fail;
                }
                else if (!EnsureFolder(dataPath)) downLoadState = DownLoadState.Fail;
                else
                {
                    // The copy only saves downloads: UpdateModule still compares each file with
                    // the manifest and fetches those that differ. It must come first, because
                    // UpdateModule checks whether the module is installed at its start, and that
                    // decides if a failure withdraws the main bundle.
                    if (!CheckModuleExist(name)) yield return CopyBuiltInFiles(name);
                    Log.Info(name + " 需要更新");
                    yield return UpdateModule(name, request);
                }
                // Tested before downLoadState, so a failed callback decides how the request ends
                // even when the update failed as well.
                if (CallbackFailed(request))
                {
                    EndFailedRequest(request, module);
                    yield break;
                }
                // One failed module ends the whole request; the modules after it are not tried.
                if (downLoadState == DownLoadState.Fail)
                {
                    Send(request, LoadingStop, "");
                    TellModule(request, module, "fail");
                    Send(request, LoadingFail, "");
                    EndRequest(request);
                    downloadSpeed = "";
                    yield break;
                }
            }

            // Progress counts modules, not bytes, and includes those that needed no update: the
            // first of three gives 0.33333.
            Send(request, LoadingProcess, ProgressText((double)curUpdateModuleIndex / updateModuleCount));
            yield return null;
            if (CallbackFailed(request))
            {
                EndFailedRequest(request, module);
                yield break;
            }

            Log.Info(name + " 更新完毕");
            m_UpdateModuleDatas.Remove(module);
            TellModule(request, module, name);
            NotifyModuleScript(request, module);
            if (CallbackFailed(request))
            {
                // The module has already been told its result here, so null is passed in its
                // place.
                EndFailedRequest(request, null);
                yield break;
            }

            m_UpdateModuleDatasDownCompleteCount++;
            if (m_UpdateModuleDatasDownCompleteCount >= m_UpdateModuleDatasCount)
            {
                Send(request, LoadingComplete, "");
                EndRequest(request);
                // EndRequest may already have begun the next request, which replaces
                // m_UpdateModuleDatas and resets the counters. Leaving at once keeps this loop
                // from working on the new request's modules.
                yield break;
            }
            downloadSpeed = "";
        }
    }

    /// <summary>
    /// Whether a module recorded current must still be compared file by file: a loaded bundle of it was
    /// found damaged or missing (see <see cref="ModuleRecheck"/>), or its dependency file is missing or
    /// unreadable, without which none of its bundles can load.
    /// </summary>
    bool NeedsRecheck(string name)
    {
        // A marked module is rechecked without looking at its dependency file.
        if (ModuleRecheck.IsMarked(dataPath, name))
        {
            Log.Warning($"module {name} had a damaged or missing file; every file of it is compared with its manifest now");
            return true;
        }
        string path = dataPath + name + "/" + ModuleDependency.FileName;
        string? problem;
        // A missing file or folder raises a kind of IOException, so it ends up as a problem text
        // like an unreadable one, and leads to a recheck instead of stopping the loop.
        try { problem = ModuleDocumentProblem.Of(ModuleJson.Read<ModuleDependency>(File.ReadAllBytes(path), ModuleDependency.FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "it cannot be read: " + e.Message; }
        catch (JsonException e) { problem = "it is not a dependency file: " + e.Message; }
        if (problem is null) return false;
        Log.Warning($"module {name} is recorded current but its {path} is refused because {problem}; every file of it is compared with its manifest now");
        return true;
    }

    /// <summary>
    /// Turns file-system errors into a logged false, leaving the consequence to the caller:
    /// ModuleLoop and FetchManifest fail the update, while CopyBuiltInFiles merely skips the copy.
    /// </summary>
    static bool EnsureFolder(string folder)
    {
        try
        {
            Util.CheckDirectoryCreate(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"cannot create the folder {folder}: {e.Message}; check that the data folder is writable");
            return false;
        }
    }

    /// <summary>
    /// Copies the module's built-in files (those directly in its built-in folder) into the data folder,
    /// each through a temporary file so that an interrupted copy leaves no half file.
    /// </summary>
    IEnumerator CopyBuiltInFiles(string name)
    {
        string source = resPath + name;
        if (!Directory.Exists(source))
        {
            yield return null;
            yield break;
        }
        string target = dataPath + name;
        if (!EnsureFolder(target)) yield break;
        string[] files;
        // GetFiles builds the complete array here, so listing errors surface inside this try; the
        // loop below yields, which C# forbids in a try block with a catch. Ordinal sorting keeps
        // the copy order independent of culture.
        try { files = Directory.GetFiles(source).Order(StringComparer.Ordinal).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the built-in files of {name} in {source} cannot be listed: {e.Message}; they will be downloaded");
            yield break;
        }
        foreach (var file in files)
        {
            var request = WebRequest.Get(Util.FileUrl(file.Replace('\\', '/')));
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                Log.Warning($"built-in file {file} could not be read: {request.error}; it will be downloaded");
                // A file that fails is skipped and the others are still copied; downLoadState
                // stays untouched, since the later comparison with the manifest finds what is
                // missing.
                continue;
            }
            // The listing covers only the top folder, so bare file names cannot collide in the
            // target.
            string destination = target + "/" + Path.GetFileName(file);
            try { InstalledFile.Write(destination, request.data); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"built-in file {file} could not be copied to {destination}: {e.Message}; it will be downloaded");
            }
        }
    }
}
