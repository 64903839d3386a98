using System.Collections;
using System.Text;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

// The modules' dependency files: read once per module on the asynchronous path, read again on demand
// by the blocking path; either way their atlas names feed the atlas-to-bundle map.
public sealed partial class ResourceManager
{
    string DependencyFileUrl(string moduleName) => GetBaseDownloadingURL() + moduleName + "/" + ModuleDependency.FileName;

    /// <summary>Reads the module's dependency file unless its record is already held.</summary>
    IEnumerator InternalCheckModuleDependency(string moduleName)
    {
        if (m_ModuleDependency.ContainsKey(moduleName)) yield break;
        var url = DependencyFileUrl(moduleName);
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            LogMissingDependencyFile(moduleName, url, request.error);
            yield break;
        }
        var record = ParseDependencyFile(moduleName, url, request.text);
        if (record is not null) StoreModuleDependency(moduleName, record);
    }

    /// <summary>Reads the module's dependency file again now, replacing the held record (after a hot update of the module).</summary>
    public void CheckSyncModuleDependency(string moduleName)
    {
        var url = DependencyFileUrl(moduleName);
        var path = LocalPathOf(url);
        if (path is null) return;
        string text;
        try
        {
            // A blocking read of the local file: a web request completes only at a later frame.
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMissingDependencyFile(moduleName, url, e.Message);
            return;
        }
        var record = ParseDependencyFile(moduleName, url, text);
        if (record is not null) StoreModuleDependency(moduleName, record);
    }

    /// <summary><see cref="CheckSyncModuleDependency"/> only when no record is held for the module.</summary>
    public void InternalCheckSyncModuleDependency(string moduleName)
    {
        if (!m_ModuleDependency.ContainsKey(moduleName)) CheckSyncModuleDependency(moduleName);
    }

    static void LogMissingDependencyFile(string moduleName, string url, string? reason)
    {
        Log.Error(" CheckModuleDependency moduleName:" + moduleName + " not exist");
        Log.Warning($"reading {url} failed: {reason}; the module's bundles cannot load until the hot update installs it");
    }

    static ModuleDependency? ParseDependencyFile(string moduleName, string url, string text)
    {
        try { return ModuleDependency.Parse(text); }
        catch (JsonException e)
        {
            // Treated like a missing file: the module's bundles fail to load, nothing is raised.
            Log.Error($" CheckModuleDependency moduleName:{moduleName} cannot be read: {url} is not a dependency file ({e.Message}); update the module again");
            return null;
        }
    }

    /// <summary>
    /// Keeps a module's record. A replaced record's atlas names leave the atlas map first; then every
    /// atlas of the new record is mapped to its bundle, replacing older mappings.
    /// </summary>
    void StoreModuleDependency(string moduleName, ModuleDependency record)
    {
        if (m_ModuleDependency.TryGetValue(moduleName, out var old) && old.spritenames is not null)
            foreach (var atlasName in old.spritenames.Keys) m_SpriteAtlasName.Remove(atlasName);
        m_ModuleDependency[moduleName] = record;
        if (record.spritenames is null) return;
        foreach (var (atlasName, abName) in record.spritenames)
            if (abName is not null) m_SpriteAtlasName[atlasName] = abName;
    }
}
