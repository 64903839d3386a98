using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    /// <summary>
    /// The commit step, once every file arrived: removes the temporary files, installs the dependency file,
    /// removes the bundles the manifest no longer lists, and records the new version in the local
    /// configuration (which also ends a file-by-file check the module was marked for).
    /// </summary>
    IEnumerator Commit(ModuleUpdate update, UpdateModuleDataList request)
    {
        string name = update.Name;
        ClearPartials(name);
        string dependencyPath = string.Format("{0}{1}/dependency.json", dataPath, name);
        try { InstalledFile.Write(dependencyPath, update.DependencyFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write {dependencyPath}: {e.Message}; check that the data folder is writable");
            Fail(update);
            yield break;
        }
        ClearInvalidBundles(update.Manifest, name);
        Send(request, LoadingProcess, ProgressText(update.FileProcess));
        localModuleConfigMgr ??= NewLocalConfig();
        localModuleConfigMgr.CheckModuleGameConfig(name).version = update.Remote.version;
        try { localModuleConfigMgr.WriteLocal(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"module {name} was downloaded but the local module list could not be written: {e.Message}; check that the data folder is writable");
            Fail(update);
            yield break;
        }
        ModuleRecheck.Clear(dataPath, name);
        yield return new WaitForEndOfFrame();
    }

    /// <summary>
    /// Deletes the bundles under the module's folder that the manifest no longer lists. A file is kept
    /// when the manifest has its path (module folder first); the sweep stays inside the folder of the
    /// module being updated, whatever module name the manifest carries.
    /// </summary>
    void ClearInvalidBundles(ModuleMD5File manifest, string name)
    {
        string folder = dataPath + name;
        var keys = new HashSet<string>((manifest.moduleMD5Datas ?? new()).Keys.Select(k => (k ?? "").Trim()), StringComparer.Ordinal);
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.GetFiles(folder, "*" + AppConst.ExtName, SearchOption.AllDirectories))
            {
                if (!file.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) continue;
                string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                if (keys.Contains(name + "/" + relative)) continue;
                File.Delete(file);
                Log.Info($"stale bundle removed: module {name}, file {relative}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"removing the stale bundles of {name} stopped: {e.Message}");
        }
    }
}
