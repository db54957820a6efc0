namespace Kesto.ContentTool;

/// <summary>The script modules of a build, enciphered once each into a staging folder, and which of them each version
/// carries. Enciphering is deterministic, so an unchanged module gives the same bytes and no update entry.</summary>
internal sealed class ScriptModuleStage : IDisposable
{
    private readonly List<(string? from, Dictionary<string, string> files)> stages = new();
    private readonly string? dir;

    private ScriptModuleStage(string? dir) => this.dir = dir;

    public static ScriptModuleStage Prepare(ContentBuildOptions options)
    {
        if (options.ScriptModules.Count == 0) return new ScriptModuleStage(null);
        if (string.IsNullOrEmpty(options.ScriptKey)) throw new ContentException("script modules need the settings' script key");
        foreach (var m in options.ScriptModules)
        {
            if (!File.Exists(m.ModulePath)) throw new ContentException($"the script module {m.ModulePath} does not exist");
            if (m.FromVersion != null) VersionStamp.Require(m.FromVersion, $"script module {Path.GetFileName(m.ModulePath)}");
        }
        if (options.ScriptModules.Count(m => m.FromVersion == null) > 1) throw new ContentException("more than one script module is given for every version");
        var stage = new ScriptModuleStage(Path.Combine(Path.GetTempPath(), "kesto-content-" + Guid.NewGuid().ToString("N")));
        int n = 0;
        foreach (var m in options.ScriptModules.OrderBy(m => m.FromVersion ?? "", StringComparer.Ordinal))
        {
            var outDir = Path.Combine(stage.dir!, (n++).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var written = ScriptModuleCipher.Encipher(m.ModulePath, outDir, options.ScriptKey!);
            stage.stages.Add((m.FromVersion, written.ToDictionary(w => Path.GetFileName(w), w => w)));
        }
        return stage;
    }

    /// <summary>Every version a module names must exist, so a typo does not leave the module out silently.</summary>
    public void Check(IEnumerable<string> versions)
    {
        var known = versions.ToHashSet(StringComparer.Ordinal);
        foreach (var (from, _) in stages)
            if (from != null && !known.Contains(from)) throw new ContentException($"a script module is given from version {from}, which has no folder");
    }

    /// <summary>The module files a version carries: those of the latest module that starts at or before it.</summary>
    public IReadOnlyDictionary<string, string>? FilesFor(string version)
    {
        Dictionary<string, string>? chosen = null;
        foreach (var (from, files) in stages)
            if (from == null || VersionStamp.Compare(from, version) <= 0) chosen = files;
        return chosen;
    }

    public void Dispose()
    {
        if (dir == null) return;
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
