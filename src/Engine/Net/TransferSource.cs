namespace Kesto.Engine;

/// <summary>What a URL names: a file, an entry of a package file ("jar:file://app.apk!/assets/x"), or an HTTP(S) resource.</summary>
internal sealed record TransferSource(TransferSource.Kinds Kind, string Path, string? Entry, Uri? Uri)
{
    public enum Kinds { File, PackageEntry, Http }

    /// <summary>Parses a URL or a plain path; throws <see cref="ArgumentException"/> for anything else.</summary>
    public static TransferSource Parse(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.Length == 0 || url.Trim() != url) throw Malformed(url);
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            var bang = url.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) throw Malformed(url);
            var inner = Parse(url[4..bang]);
            if (inner.Kind != Kinds.File) throw Malformed(url);
            return new TransferSource(Kinds.PackageEntry, inner.Path, Uri.UnescapeDataString(url[(bang + 2)..]), null);
        }
        int colon = url.IndexOf(':');
        bool hasScheme = colon > 1 && url.AsSpan(0, colon).IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+.-") < 0;
        if (!hasScheme) return new TransferSource(Kinds.File, url, null, null); // a plain path (or a drive letter)
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw Malformed(url);
        if (uri.IsFile) return new TransferSource(Kinds.File, uri.LocalPath, null, uri);
        if (uri.Scheme is "http" or "https")
        {
            if (string.IsNullOrEmpty(uri.Host)) throw Malformed(url);
            return new TransferSource(Kinds.Http, url, null, uri);
        }
        throw new ArgumentException($"The URL scheme \"{uri.Scheme}\" is not supported: {url}", nameof(url));
    }

    static ArgumentException Malformed(string url) => new($"Malformed URL: {url}", nameof(url));
}
