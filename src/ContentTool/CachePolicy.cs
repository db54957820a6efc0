using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Kesto.ContentTool;

/// <summary>How long caches in front of the content (a CDN, a proxy) may keep each object. Objects whose name carries a
/// version stamp and that are not texts (update archives, packages) never change under their name, so they are kept
/// long and marked immutable; the version file, descriptors, manifests and server files change with each release and
/// are kept briefly, so a fix reaches players within <see cref="ShortMaxAge"/> seconds.</summary>
public sealed partial record CachePolicy(int LongMaxAge = CachePolicy.DefaultLongMaxAge, int ShortMaxAge = CachePolicy.DefaultShortMaxAge)
{
    public const int DefaultLongMaxAge = 31_536_000, DefaultShortMaxAge = 60;

    /// <summary>The header that carries an object's SHA-256 (lower-case hex), as an object store returns its metadata.</summary>
    public const string ChecksumHeader = "x-amz-meta-sha256";

    public static CachePolicy Default { get; } = new();

    /// <summary>Whether the object at this path (any folders, "/"-separated) is versioned and never changes.</summary>
    public static bool IsImmutable(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var ext = Path.GetExtension(name).ToLowerInvariant();
        return ext is not (".txt" or ".manifest" or ".json" or "") && Stamp().IsMatch(name);
    }

    public string CacheControl(string path) => IsImmutable(path)
        ? $"public, max-age={LongMaxAge}, immutable"
        : $"public, max-age={ShortMaxAge}";

    [GeneratedRegex(@"(?<![0-9])[0-9]{12}(?![0-9])")]
    private static partial Regex Stamp();

    /// <summary>Lower-case hex SHA-256 of a file, remembered while its length and time stay the same.</summary>
    public static string FileChecksum(string file)
    {
        var info = new FileInfo(file);
        var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
        if (Checksums.TryGetValue(key, out var known)) return known;
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 20, FileOptions.SequentialScan);
        var hex = Convert.ToHexStringLower(SHA256.HashData(s));
        if (Checksums.Count > 4096) Checksums.Clear();
        Checksums[key] = hex;
        return hex;
    }

    private static readonly ConcurrentDictionary<(string, long, DateTime), string> Checksums = new();
}
