using System.Globalization;

namespace Kestrel.Content;

/// <summary>
/// Publishes content into an output folder: finds the modules whose sources changed since they were last
/// published there (by content), raises the last number of each one's version in its module.json, builds,
/// and reports per changed module what clients will download. A module never published there goes out at
/// its current version. When the build fails, the raised versions are put back.
/// </summary>
public static class Publisher
{
    public static PublishResult Publish(PublishOptions options, IBuildProgress progress)
    {
        var errors = new BuildErrors();
        var project = ContentProject.Load(options.contentDir, options.baseUrl, errors);
        errors.ThrowIfAny();
        var outDir = Path.GetFullPath(options.outDir);
        var record = PublishRecord.Read(outDir, out var recordError);
        if (record is null)
        {
            errors.Add(Path.Combine(outDir, PublishRecord.FileName), recordError!);
            errors.ThrowIfAny();
        }

        var plan = project.modules.Select(m =>
        {
            var digest = ModuleSourceDigest.Of(m);
            var last = record!.modules.GetValueOrDefault(m.key);
            bool first = last is null;
            bool changed = first || last!.sources != digest;
            // Raised from the version last published there, so that a hand-edited lower version cannot go back.
            var to = first ? m.version : changed ? ModuleSourceDigest.RaisePatch(Newer(m.version, last!.version)) : m.version;
            return (module: m, digest, last, first, changed, to);
        }).ToList();

        if (options.dryRun)
        {
            // Built at the current versions into a scratch folder: the bundles' bytes do not depend on the version.
            var scratch = Path.Combine(Path.GetTempPath(), "kestrel-publish-" + Guid.NewGuid().ToString("N"));
            try
            {
                ContentBuilder.Build(new BuildOptions { contentDir = project.dir, outDir = scratch, baseUrl = options.baseUrl }, progress);
                return Result(true, plan.Select(p => (p.module, p.last, p.first, p.changed, p.to, ReadManifest(project, scratch, p.module.key, p.module.version))).ToList());
            }
            finally
            {
                try { Directory.Delete(scratch, true); } catch (IOException) { }
            }
        }

        var originals = new List<(string file, string text)>();
        try
        {
            foreach (var p in plan.Where(p => p.changed && p.to != p.module.version))
            {
                var text = File.ReadAllText(p.module.file);
                originals.Add((p.module.file, text));
                WriteAtomically(p.module.file, ModuleSourceDigest.WithVersion(text, p.to));
            }
            ContentBuilder.Build(new BuildOptions { contentDir = project.dir, outDir = outDir, builtinDir = options.builtinDir, baseUrl = options.baseUrl }, progress);
        }
        catch
        {
            foreach (var (file, text) in originals) WriteAtomically(file, text);
            throw;
        }

        var outcome = plan.Select(p => (p.module, p.last, p.first, p.changed, p.to, ReadManifest(project, outDir, p.module.key, p.to))).ToList();
        var next = new PublishRecord();
        foreach (var (p, manifest) in plan.Zip(outcome.Select(o => o.Item6)))
            next.modules[p.module.key] = new PublishedModule { version = p.to, sources = p.digest, files = Digests(manifest) };
        next.Write(outDir);
        return Result(false, outcome);
    }

    static PublishResult Result(bool dryRun, List<(ModuleSource module, PublishedModule? last, bool first, bool changed, string to, ModuleMD5File files)> outcome)
    {
        var changed = new List<PublishedChange>();
        var unchanged = new List<string>();
        foreach (var (module, last, first, isChanged, to, manifest) in outcome)
        {
            if (!isChanged)
            {
                unchanged.Add(module.name);
                continue;
            }
            var downloads = (manifest.moduleMD5Datas ?? [])
                .Where(f => first || last!.files.GetValueOrDefault(f.Key) != f.Value.md5)
                .OrderBy(f => f.Key, StringComparer.Ordinal)
                .Select(f => (f.Key, long.TryParse(f.Value.size, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)).ToList();
            changed.Add(new PublishedChange(module.name, first ? "" : last!.version, to, first, downloads));
        }
        return new PublishResult(dryRun, changed, unchanged);
    }

    static SortedDictionary<string, string> Digests(ModuleMD5File manifest) =>
        new((manifest.moduleMD5Datas ?? []).ToDictionary(d => d.Key, d => d.Value.md5), StringComparer.Ordinal);

    static ModuleMD5File ReadManifest(ContentProject project, string root, string key, string version)
    {
        var path = Path.Combine(root, project.resourceFolder, project.platform, project.appVersion, key, version, key, ModuleMD5File.FileName);
        return ModuleJson.Read<ModuleMD5File>(File.ReadAllText(path), path);
    }

    /// <summary>The higher of two dotted versions; a recorded version that is not one counts as lower.</summary>
    static string Newer(string current, string recorded)
    {
        static long[]? Parts(string v)
        {
            var parts = v.Split('.');
            var numbers = new long[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
            return numbers;
        }
        var a = Parts(current)!;
        var b = Parts(recorded);
        if (b is null) return current;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x > y ? current : recorded;
        }
        return current;
    }

    static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
