using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kesto.ContentTool;

/// <summary>The order objects go up in: what the version file leads to must be in place before it.</summary>
public enum PublishStage
{
    /// <summary>Update archives and app packages.</summary>
    Archives,
    /// <summary>Descriptors, signed manifests and the other server files.</summary>
    Manifests,
    /// <summary>The version files, which send players to the new release.</summary>
    VersionFiles,
}

public sealed class PublishOptions
{
    /// <summary>The server tree a build wrote (its --out folder).</summary>
    public required string Folder { get; init; }
    public required StoreLocation Target { get; init; }
    public StoreSettings Store { get; init; } = new();
    public CachePolicy Cache { get; init; } = CachePolicy.Default;
    /// <summary>The name of the version files in the tree (the content's "versionFile").</summary>
    public string VersionFileName { get; init; } = "version.txt";
    /// <summary>Releases whose objects stay in the store, the new one included, so that a rollback finds them.</summary>
    public int Keep { get; init; } = Publisher.DefaultKeep;
    public bool DryRun { get; init; }
    public long PartSize { get; init; } = ObjectStore.DefaultPartSize;
    /// <summary>One line per decision and per stage.</summary>
    public Action<string>? Report { get; init; }
    /// <summary>Called once a stage is uploaded and verified, before the next starts.</summary>
    public Action<PublishStage>? StageDone { get; init; }
}

/// <summary>One file of the release: its key, stage, length and SHA-256, and what the store holds under the key now.</summary>
public sealed record PublishItem(string Path, string Key, PublishStage Stage, long Length, string Checksum, bool Upload);

public sealed record PublishResult(IReadOnlyList<PublishItem> Items, long UploadedBytes, IReadOnlyList<string> Deleted)
{
    public int Uploaded => Items.Count(i => i.Upload);
    public int Unchanged => Items.Count(i => !i.Upload);
}

/// <summary>Uploads a release to an object store in the safe order, each stage verified before the next, and keeps the
/// list of releases that a rollback goes back through.</summary>
public static class Publisher
{
    public const int DefaultKeep = 5;
    /// <summary>The store's list of releases, oldest first, beside the tree.</summary>
    public const string ReleasesName = "kesto-releases.json";

    public static async Task<PublishResult> PublishAsync(PublishOptions o, CancellationToken ct = default)
    {
        if (o.Keep < 1) throw new ContentException("--keep must keep at least the new release");
        var folder = Path.GetFullPath(o.Folder);
        if (!Directory.Exists(folder)) throw new ContentException($"the release folder does not exist: {o.Folder}");
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".part", StringComparison.Ordinal))
            .Select(f => (File: f, Path: Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
        if (!files.Any(f => Name(f.Path) == o.VersionFileName))
            throw new ContentException($"{o.Folder} holds no version file \"{o.VersionFileName}\": is it a built server tree?");
        if (files.Any(f => f.Path == ReleasesName)) throw new ContentException($"{ReleasesName} is the store's own list of releases and cannot be published");

        long uploaded = 0;
        using var store = new ObjectStore(o.Store) { PartSize = o.PartSize, Sent = n => Interlocked.Add(ref uploaded, n) };
        var bucket = o.Target.Bucket;

        // Everything is compared before anything is written, so a refusal leaves the store as it was.
        var items = new List<PublishItem>();
        var conflicts = new List<string>();
        foreach (var (file, path) in files)
        {
            var length = new FileInfo(file).Length;
            var sum = Sha256(file);
            var key = o.Target.Key(path);
            var stored = await store.HeadAsync(bucket, key, ct);
            bool same = stored != null && stored.Length == length && stored.Checksum == sum;
            if (!same && stored != null && CachePolicy.IsImmutable(path)) conflicts.Add(path);
            items.Add(new PublishItem(path, key, StageOf(path, o.VersionFileName), length, sum, !same));
        }
        if (conflicts.Count > 0)
            throw new ContentException($"{string.Join(", ", conflicts)} would change under a name caches keep for good; build the change as a new version");
        foreach (var i in items.Where(i => i.Upload && i.Stage == PublishStage.Archives && !CachePolicy.IsImmutable(i.Path)))
            o.Report?.Invoke($"note: {i.Path} has no version stamp in its name, so it is cached for {o.Cache.ShortMaxAge} s only");
        foreach (var i in items)
            o.Report?.Invoke($"{(i.Upload ? (o.DryRun ? "would upload" : "upload") : "unchanged")} {i.Stage.ToString().ToLowerInvariant()} {i.Key} ({i.Length} bytes)");
        if (o.DryRun) return new PublishResult(items, 0, []);

        foreach (var stage in Enum.GetValues<PublishStage>())
        {
            var batch = items.Where(i => i.Stage == stage && i.Upload).ToList();
            using var gate = new SemaphoreSlim(4);
            await Task.WhenAll(batch.Select(async i =>
            {
                await gate.WaitAsync(ct);
                try
                {
                    var file = Path.Combine(folder, i.Path);
                    await store.PutFileAsync(bucket, i.Key, file, i.Length, i.Checksum, ContentServer.ContentType(file), o.Cache.CacheControl(i.Path), ct);
                }
                finally { gate.Release(); }
            }));
            // Every object of the stage, uploaded now or before, must be there in full before the next stage names it.
            foreach (var i in items.Where(i => i.Stage == stage)) await VerifyAsync(store, bucket, i.Key, i.Length, i.Checksum, ct);
            o.Report?.Invoke($"{stage.ToString().ToLowerInvariant()}: {batch.Count} uploaded, {items.Count(i => i.Stage == stage) - batch.Count} unchanged, verified");
            o.StageDone?.Invoke(stage);
        }

        var deleted = await RecordAsync(store, o, items, ct);
        foreach (var d in deleted) o.Report?.Invoke($"deleted {d} (older than the last {o.Keep} releases)");
        return new PublishResult(items, Interlocked.Read(ref uploaded), deleted);
    }

    /// <summary>Puts back the version files of the release before the one served, once every object it names is still
    /// in the store; that release is then the newest on the list. Returns the version files put back.</summary>
    public static async Task<IReadOnlyList<string>> RollbackAsync(StoreLocation target, StoreSettings settings, CachePolicy? cache = null, Action<string>? report = null, CancellationToken ct = default)
    {
        cache ??= CachePolicy.Default;
        using var store = new ObjectStore(settings);
        var (releases, rolledBack) = await ReadReleasesAsync(store, target, ct);
        if (releases.Count < 2) throw new ContentException($"{target} has no earlier release to go back to");
        var previous = releases[^2];
        foreach (var (path, (length, sum)) in previous.Objects)
        {
            if (previous.VersionFiles.ContainsKey(path)) continue;
            var stored = await store.HeadAsync(target.Bucket, target.Key(path), ct);
            if (stored == null || stored.Length != length || stored.Checksum != sum)
                throw new ContentException($"the earlier release's {path} is no longer in the store as it was published");
        }
        foreach (var (path, text) in previous.VersionFiles)
        {
            await store.PutTextAsync(target.Bucket, target.Key(path), text, "text/plain; charset=utf-8", cache.CacheControl(path), ct);
            await VerifyAsync(store, target.Bucket, target.Key(path), System.Text.Encoding.UTF8.GetByteCount(text), Sha256Text(text), ct);
            report?.Invoke($"put back {target.Key(path)}: {text.Trim()}");
        }
        // Its objects stay until the next publish, which deletes those no kept release names.
        rolledBack.Add(releases[^1]);
        releases.RemoveAt(releases.Count - 1);
        await WriteReleasesAsync(store, target, releases, rolledBack, ct);
        return [.. previous.VersionFiles.Keys];
    }

    static PublishStage StageOf(string path, string versionFileName)
    {
        if (Name(path) == versionFileName) return PublishStage.VersionFiles;
        return Path.GetExtension(path).ToLowerInvariant() is ".txt" or ".manifest" or ".json" ? PublishStage.Manifests : PublishStage.Archives;
    }

    static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];

    static async Task VerifyAsync(ObjectStore store, string bucket, string key, long length, string sum, CancellationToken ct)
    {
        var stored = await store.HeadAsync(bucket, key, ct);
        if (stored == null) throw new IOException($"{key} is not in the store after its upload");
        if (stored.Length != length || stored.Checksum != sum)
            throw new IOException($"{key} in the store has {stored.Length} bytes and checksum {stored.Checksum ?? "none"}, not {length} bytes and {sum}");
    }

    sealed record Release(string Published, Dictionary<string, string> VersionFiles, Dictionary<string, (long Length, string Checksum)> Objects);

    /// <summary>Adds the release to the store's list (unless it is the newest already) and deletes the objects that only
    /// releases past the kept number, or rolled back, name.</summary>
    static async Task<List<string>> RecordAsync(ObjectStore store, PublishOptions o, List<PublishItem> items, CancellationToken ct)
    {
        var (releases, rolledBack) = await ReadReleasesAsync(store, o.Target, ct);
        var folder = Path.GetFullPath(o.Folder);
        var release = new Release(DateTime.UtcNow.ToString("o"),
            items.Where(i => i.Stage == PublishStage.VersionFiles).ToDictionary(i => i.Path, i => File.ReadAllText(Path.Combine(folder, i.Path))),
            items.ToDictionary(i => i.Path, i => (i.Length, i.Checksum)));
        bool same = releases.Count > 0 && releases[^1].Objects.Count == release.Objects.Count
            && release.Objects.All(kv => releases[^1].Objects.TryGetValue(kv.Key, out var v) && v == kv.Value);
        if (!same) releases.Add(release);
        var dropped = releases.Count > o.Keep ? releases.Take(releases.Count - o.Keep).ToList() : [];
        // A release published again unchanged writes nothing at all.
        if (same && dropped.Count == 0 && rolledBack.Count == 0) return [];
        releases.RemoveRange(0, dropped.Count);
        dropped.AddRange(rolledBack);
        await WriteReleasesAsync(store, o.Target, releases, [], ct);
        var kept = releases.SelectMany(r => r.Objects.Keys).ToHashSet();
        var deleted = new List<string>();
        foreach (var path in dropped.SelectMany(r => r.Objects.Keys).Distinct().Where(p => !kept.Contains(p)))
        {
            await store.DeleteAsync(o.Target.Bucket, o.Target.Key(path), ct);
            deleted.Add(o.Target.Key(path));
        }
        return deleted;
    }

    /// <summary>The releases on the list, oldest first, and those rolled back since the last publish.</summary>
    static async Task<(List<Release> Releases, List<Release> RolledBack)> ReadReleasesAsync(ObjectStore store, StoreLocation target, CancellationToken ct)
    {
        var text = await store.GetTextAsync(target.Bucket, target.Key(ReleasesName), ct);
        if (text == null) return ([], []);
        static List<Release> Read(JsonNode? array)
        {
            var list = new List<Release>();
            foreach (var r in array?.AsArray() ?? [])
            {
                var versionFiles = r!["versionFiles"]!.AsObject().ToDictionary(kv => kv.Key, kv => (string)kv.Value!);
                var objects = r["objects"]!.AsObject().ToDictionary(kv => kv.Key, kv => ((long)kv.Value!["length"]!, (string)kv.Value!["sha256"]!));
                list.Add(new Release((string)r["published"]!, versionFiles, objects));
            }
            return list;
        }
        try
        {
            var root = JsonNode.Parse(text)!;
            return (Read(root["releases"] ?? throw new FormatException("no \"releases\"")), Read(root["rolledBack"]));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            throw new ContentException($"{target.Key(ReleasesName)} in the store is not a list of releases: {e.Message}");
        }
    }

    static async Task WriteReleasesAsync(ObjectStore store, StoreLocation target, List<Release> releases, List<Release> rolledBack, CancellationToken ct)
    {
        static JsonArray Write(List<Release> list)
        {
            var array = new JsonArray();
            foreach (var r in list)
            {
                var versionFiles = new JsonObject();
                foreach (var (k, v) in r.VersionFiles) versionFiles[k] = v;
                var objects = new JsonObject();
                foreach (var (k, (length, sum)) in r.Objects) objects[k] = new JsonObject { ["length"] = length, ["sha256"] = sum };
                array.Add((JsonNode)new JsonObject { ["published"] = r.Published, ["versionFiles"] = versionFiles, ["objects"] = objects });
            }
            return array;
        }
        var text = new JsonObject { ["releases"] = Write(releases), ["rolledBack"] = Write(rolledBack) }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        await store.PutTextAsync(target.Bucket, target.Key(ReleasesName), text, "application/json", $"no-store", ct);
    }

    static string Sha256(string file)
    {
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    static string Sha256Text(string text) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}
