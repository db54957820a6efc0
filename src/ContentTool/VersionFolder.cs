namespace Kesto.ContentTool;

/// <summary>The files of one version folder, by relative "/"-separated path in ordinal order.</summary>
public sealed class VersionFolder
{
    public string Version { get; }
    public string Dir { get; }
    public IReadOnlyList<string> Files { get; }

    // Files that belong to the version without lying in its folder (the enciphered script module), by relative path.
    private readonly IReadOnlyDictionary<string, string> extra;

    public VersionFolder(string version, string dir, IReadOnlyDictionary<string, string>? extraFiles = null)
    {
        Version = version;
        Dir = dir;
        extra = extraFiles ?? new Dictionary<string, string>();
        Files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => !extra.ContainsKey(f))
            .Concat(extra.Keys)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    public string FullPath(string relative) =>
        extra.TryGetValue(relative, out var path) ? path : Path.Combine(Dir, relative.Replace('/', Path.DirectorySeparatorChar));

    public bool Contains(string relative) => File.Exists(FullPath(relative));

    public long TotalSize => Files.Sum(f => new FileInfo(FullPath(f)).Length);

    /// <summary>The files of this version that are new or differ from the same path in <paramref name="older"/>.</summary>
    public List<string> ChangedSince(VersionFolder older) =>
        Files.Where(f => !older.Contains(f) || !SameContent(FullPath(f), older.FullPath(f))).ToList();

    public List<string> RemovedSince(VersionFolder older) => older.Files.Where(f => !Contains(f)).ToList();

    private static bool SameContent(string a, string b)
    {
        using var fa = File.OpenRead(a);
        using var fb = File.OpenRead(b);
        if (fa.Length != fb.Length) return false;
        var ba = new byte[81920];
        var bb = new byte[81920];
        while (true)
        {
            int na = fa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
            int nb = fb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
            if (na != nb || !ba.AsSpan(0, na).SequenceEqual(bb.AsSpan(0, nb))) return false;
            if (na == 0) return true;
        }
    }
}
