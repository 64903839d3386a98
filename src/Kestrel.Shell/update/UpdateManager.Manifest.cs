/*
 * Downloads a module's file list and turns it into checked entries for the later steps of
 * UpdateModule. FetchManifest puts the parsed list in update.Manifest and, once all checks have
 * passed, the result of CheckedEntries in update.Entries, which VerifyFiles walks by index. A
 * failing path logs its cause and calls Fail, whose flag makes UpdateModule skip the remaining
 * steps.
 */
using System.Collections;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

public sealed partial class UpdateManager
{
    /// <summary>The manifest step: fetches the module's "file.json", reads it and checks every file key before anything is written.</summary>
    IEnumerator FetchManifest(ModuleUpdate update)
    {
        // The name appears on both sides of the version: module "ui" at 1.0.3 gives
        // "ui/1.0.3/ui/file.json" after the base URL. The stamp is taken when the update begins,
        // so the query changes from run to run.
        string url = string.Format("{0}{1}/{2}/{1}/file.json?v={3}", update.BaseUrl, update.Name, update.Remote.version, update.Stamp);
        var request = Fetch(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Log.Error(request.error + " " + url);
            Fail(update);
            yield break;
        }
        if (!EnsureFolder(dataPath)) { Fail(update); yield break; }
        try { update.Manifest = ModuleMD5File.Parse(request.text); }
        catch (JsonException e)
        {
            Log.Error($"{url} is not a file manifest: {e.Message}");
            Fail(update);
            yield break;
        }
        string? problem = ModuleDocumentProblem.Of(update.Manifest);
        // The disk is searched only when the list is empty; an empty list is accepted for a module
        // without installed bundles.
        if (problem is null && update.Manifest.moduleMD5Datas!.Count == 0 && HasBundles(update.Name))
            problem = "it lists no files, yet the module has bundles installed (they would all be removed)";
        if (problem is not null)
        {
            Log.Error($"module {update.Name} not updated: its manifest {url} is refused because {problem}; nothing of this update was written (publish the module again on the content server, then retry)");
            Fail(update);
            yield break;
        }
        var entries = CheckedEntries(update.Manifest, update.Name);
        if (entries is null) { Fail(update); yield break; }
        update.Entries = entries;
    }

    bool HasBundles(string name)
    {
        // Subfolders count too, and Any stops at the first match. A folder that cannot be read
        // counts as having bundles, so an empty manifest is refused when in doubt.
        try { return Directory.Exists(dataPath + name) && Directory.EnumerateFiles(dataPath + name, "*" + AppConst.ExtName, SearchOption.AllDirectories).Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>The manifest's entries with trimmed keys and local paths, or null (logged) when a key is refused.</summary>
    List<(string key, ModuleMD5Data data, string localPath)>? CheckedEntries(ModuleMD5File manifest, string name)
    {
        var entries = new List<(string, ModuleMD5Data, string)>();
        foreach (var (rawKey, data) in manifest.moduleMD5Datas ?? new Dictionary<string, ModuleMD5Data>())
        {
            string key = (rawKey ?? "").Trim();
            string? localPath = null;
            // LocalPath is tried only for a key that IsSafe accepted. Its null carries no
            // explanation, so an empty reason is filled in below.
            if (!ManifestKey.IsSafe(key, name, out var reason) || (localPath = ManifestKey.LocalPath(dataPath, name, key)) is null)
            {
                if (reason.Length == 0) reason = "it resolves outside the module folder";
                Log.Error($"module {name} not updated: its manifest names the file \"{key.Replace("\0", "\\0")}\", which is refused because {reason}; nothing of this update was written");
                // One refused key rejects the whole manifest; entries already collected are
                // dropped.
                return null;
            }
            entries.Add((key, data!, localPath));
        }
        return entries;
    }
}
