/*
 * Turns a content project into bundles plus the module documents around them, and skips all of
 * that when the stamp of the last build still matches. Build collects and checks the sources,
 * compiles the bundles in parallel, orders their dependencies, and lets Compose fill one in-memory
 * OutputSet for the remote layout and an optional second for the built-in copy. Problems gather in
 * a shared BuildErrors that is checked between stages, so a later stage relies on the earlier ones
 * having succeeded. Disk output starts only after the last check, and the new stamp is written
 * last.
 */
using System.Collections.Concurrent;

namespace Kestrel.Content;

/// <summary>
/// Builds module sources into the remote layout and the application's built-in copy:
/// <list type="bullet">
/// <item>out/&lt;platform&gt;/&lt;appVersion&gt;/ModuleConfig.txt</item>
/// <item>out/&lt;resourceFolder&gt;/&lt;platform&gt;/&lt;appVersion&gt;/&lt;module&gt;/&lt;version&gt;/&lt;module&gt;/ file.json, dependency.json and the ".abx" bundles</item>
/// <item>builtin/&lt;module&gt;/ dependency.json and bundles of each start-up module, and builtin/Resources/resources.abx</item>
/// </list>
/// The same sources give the same bytes. Errors in the sources stop the build before anything is written.
/// </summary>
public static class ContentBuilder
{
    public static BuildResult Build(BuildOptions options, IBuildProgress progress)
    {
        var errors = new BuildErrors();
        var project = ContentProject.Load(options.contentDir, options.baseUrl, errors);
        errors.ThrowIfAny();

        var outputs = new OutputSet(options.outDir);
        var builtin = options.builtinDir is null ? null : new OutputSet(options.builtinDir);
        // Taken before the bundles compile, so a source edited meanwhile leaves a stamp that no
        // longer matches and the next build runs again.
        var fingerprint = BuildStamp.Fingerprint(options, project);
        var stamp = BuildStamp.Read(outputs.root);
        if (!options.force && stamp is not null && stamp.fingerprint == fingerprint && IsCurrent(stamp, outputs, builtin))
            return new BuildResult(true, 0, stamp.outputs.Count, 0, stamp.outputs.Keys.ToList());

        var items = project.AllBundles().Select(b => SourceItems.Collect(b, errors)).ToList();
        CheckShared(items, errors);
        errors.ThrowIfAny();

        var catalog = new AssetCatalog(items);
        // Each worker fills only its own slot, so the bundles keep the order of items whichever
        // finishes first, and the array needs no lock.
        var compiled = new CompiledBundle?[items.Count];
        // Used as a set that parallel compilations can share; the keys end up in the stamp,
        // because system fonts lie outside the fingerprinted content folder.
        var fonts = new ConcurrentDictionary<string, byte>();
        FontLocator.Track(fonts);
        // One step per bundle, plus the final "layout" step.
        progress.Begin(items.Count + 1);
        Parallel.For(0, items.Count, i =>
        {
            compiled[i] = BundleCompiler.Compile(items[i], catalog, errors);
            progress.Step(items[i].bundle.bundleName);
        });
        errors.ThrowIfAny();
        var bundles = compiled.Select(c => c!).ToList();
        var order = LoadingOrder(bundles, errors);
        errors.ThrowIfAny();

        Compose(project, bundles, order, outputs, builtin);
        var (written, unchanged, removed) = outputs.Write();
        if (builtin is not null)
        {
            var (w, u, r) = builtin.Write();
            written += w; unchanged += u; removed += r;
        }
        // Describes the files just written, so it must follow both Write calls: if one throws, the
        // previous stamp stays in place.
        var newStamp = new BuildStamp { fingerprint = fingerprint };
        foreach (var f in fonts.Keys) newStamp.fonts[f] = BuildStamp.FontState(f);
        foreach (var (rel, bytes) in outputs.files) newStamp.outputs["out/" + rel] = Md5Text.Of(bytes);
        if (builtin is not null) foreach (var (rel, bytes) in builtin.files) newStamp.outputs["builtin/" + rel] = Md5Text.Of(bytes);
        File.WriteAllBytes(Path.Combine(outputs.root, BuildStamp.FileName), newStamp.ToJson());
        progress.Step("layout");
        return new BuildResult(false, written, unchanged, removed, newStamp.outputs.Keys.ToList());
    }

    static bool IsCurrent(BuildStamp stamp, OutputSet outputs, OutputSet? builtin)
    {
        // A font that was missing has the state "missing", so installing it later also makes the
        // build stale.
        if (stamp.fonts.Any(f => BuildStamp.FontState(f.Key) != f.Value)) return false;
        if (builtin is null && stamp.outputs.Keys.Any(k => k.StartsWith("builtin/", StringComparison.Ordinal))) return false;
        if (builtin is not null && !stamp.outputs.Keys.Any(k => k.StartsWith("builtin/", StringComparison.Ordinal))) return false;
        // Hashes the recorded files on disk again, so a deleted or altered output forces a rebuild
        // even when the sources are the same.
        return outputs.IsOnDisk(Under(stamp, "out/")) && (builtin is null || builtin.IsOnDisk(Under(stamp, "builtin/")));

        // Selects one root's entries and strips the prefix, giving paths relative to that root:
        // "out/a/b.abx" becomes "a/b.abx".
        static Dictionary<string, string> Under(BuildStamp s, string prefix) =>
            s.outputs.Where(o => o.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary(o => o.Key[prefix.Length..], o => o.Value);
    }

    /// <summary>A source file belongs to one bundle; atlas names are unique across modules (scripts look atlases up by name alone).</summary>
    static void CheckShared(List<SourceItems> items, BuildErrors errors)
    {
        // Sprites inside atlases count as files too, so an image cannot be both a sprite in one
        // bundle and a plain file in another.
        var files = items.SelectMany(i => i.files.Select(f => (f.file, bundle: i.bundle.bundleName))
            .Concat(i.atlases.SelectMany(a => a.sprites.Select(s => (s.file, bundle: i.bundle.bundleName)))));
        // Counts distinct bundles, not entries: a file repeated within one bundle passes this
        // check.
        foreach (var g in files.GroupBy(f => f.file).Where(g => g.Select(x => x.bundle).Distinct().Count() > 1))
            errors.Add(g.Key, $"is listed in several bundles ({string.Join(", ", g.Select(x => x.bundle).Distinct())}); list each file in one bundle");
        var atlases = items.Where(i => i.bundle.module is not null).SelectMany(i => i.atlases.Select(a => (a, i.bundle.bundleName)));
        // Counts atlases, so two of the same name in one bundle are refused as well;
        // DependencyFileWriter keys a dictionary by these names and would throw on a repeat.
        foreach (var g in atlases.GroupBy(x => x.a.name).Where(g => g.Count() > 1))
            foreach (var (a, bundle) in g)
                errors.Add(a.folder, $"atlas name '{g.Key}' is used by several bundles ({string.Join(", ", g.Select(x => x.bundleName))}); atlases are found by name, so rename all but one");
    }

    /// <summary>
    /// Per bundle, the bundles it needs directly, each after the ones it needs itself (names break ties).
    /// A cycle is an error naming the bundles in it.
    /// </summary>
    static Dictionary<string, IReadOnlyList<string>> LoadingOrder(List<CompiledBundle> bundles, BuildErrors errors)
    {
        var graph = bundles.ToDictionary(b => b.source.bundleName, b => b.dependencies);
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        var visiting = new List<string>();
        int next = 0;
        // Starting in ordinal order makes the ranks, and so the written dependency lists,
        // independent of the order of the bundles.
        foreach (var name in graph.Keys.Order(StringComparer.Ordinal)) Visit(name);
        return bundles.ToDictionary(
            b => b.source.bundleName,
            b => (IReadOnlyList<string>)b.dependencies.OrderBy(d => rank.GetValueOrDefault(d)).ThenBy(d => d, StringComparer.Ordinal).ToList());

        // Depth-first walk that ranks a bundle after everything it needs. If a needs b and c, and
        // b needs c, the ranks are c=0, b=1, a=2, so a's list becomes c, b.
        void Visit(string name)
        {
            if (rank.ContainsKey(name)) return;
            int at = visiting.IndexOf(name);
            if (at >= 0)
            {
                // The path from the first visit of the name back to it: with a → b → c → b, only
                // "b → c → b" is reported.
                var cycle = string.Join(" → ", visiting.Skip(at).Append(name));
                errors.Add(bundles.First(b => b.source.bundleName == name).source.spec, $"bundles depend on each other in a cycle: {cycle}; move the shared assets into a bundle of their own");
                return;
            }
            visiting.Add(name);
            foreach (var d in graph.GetValueOrDefault(name) ?? []) Visit(d);
            visiting.RemoveAt(visiting.Count - 1);
            rank.TryAdd(name, next++);
        }
    }

    static void Compose(ContentProject project, List<CompiledBundle> bundles, Dictionary<string, IReadOnlyList<string>> order, OutputSet outputs, OutputSet? builtin)
    {
        var versionRoot = $"{project.platform}/{project.appVersion}";
        var moduleRoot = $"{project.resourceFolder}/{versionRoot}";
        outputs.Add($"{versionRoot}/{ModuleConfig.FileName}", ModuleConfigWriter.Write(project));
        // Owning the whole module root removes files of earlier module versions and dropped
        // modules for this platform and app version; other app versions stay untouched.
        outputs.Own(moduleRoot);
        var builtIns = project.initBuiltInModule.Select(m => m.ToLowerInvariant()).ToHashSet();
        foreach (var module in project.modules)
        {
            var own = bundles.Where(b => b.source.module == module).ToList();
            var folder = $"{moduleRoot}/{module.key}/{module.version}/{module.key}";
            // The manifest covers the bundles only; dependency.json is written beside them but not
            // listed.
            var files = own.Select(b => ($"{module.key}/{b.source.fileName}", b.bytes)).ToList();
            var dependency = DependencyFileWriter.Write(module.key, own, name => order[name]);
            outputs.Add($"{folder}/{ModuleMD5File.FileName}", FileManifestWriter.Write(module.key, files));
            outputs.Add($"{folder}/{ModuleDependency.FileName}", dependency);
            foreach (var b in own) outputs.Add($"{folder}/{b.source.fileName}", b.bytes);
            if (builtin is null || !builtIns.Contains(module.key)) continue;
            // Only the module's own folder is owned, so unrelated files in the application's
            // folder survive the clean-up.
            builtin.Own(module.key);
            builtin.Add($"{module.key}/{ModuleDependency.FileName}", dependency);
            foreach (var b in own) builtin.Add($"{module.key}/{b.source.fileName}", b.bytes);
        }
        // The bundle without a module goes only into the built-in copy, never into the remote
        // layout.
        if (builtin is not null && bundles.FirstOrDefault(b => b.source.module is null) is { } resources)
        {
            builtin.Own("Resources");
            builtin.Add($"Resources/{Kestrel.Engine.Resources.BundleFileName}", resources.bytes);
        }
    }
}
