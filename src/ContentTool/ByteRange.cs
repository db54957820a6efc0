namespace Kesto.ContentTool;

/// <summary>A single byte range of a "Range: bytes=..." header, resolved against a file length.</summary>
public readonly record struct ByteRange(long Start, long End)
{
    public long Length => End - Start + 1;

    public enum Outcome { Whole, Partial, Unsatisfiable }

    /// <summary>
    /// "bytes=a-", "bytes=a-b" and "bytes=-n". A header that is absent, malformed or asks for several
    /// ranges is ignored and the whole file is sent, as a server may do.
    /// </summary>
    public static Outcome Resolve(string? header, long length, out ByteRange range)
    {
        range = new ByteRange(0, length - 1);
        if (header == null) return Outcome.Whole;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Outcome.Whole;
        var spec = h[6..].Trim();
        if (spec.Contains(',')) return Outcome.Whole;
        var dash = spec.IndexOf('-');
        if (dash < 0) return Outcome.Whole;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // Suffix range: the last n bytes.
            if (!TryParse(last, out var n)) return Outcome.Whole;
            if (n == 0 || length == 0) return Outcome.Unsatisfiable;
            range = new ByteRange(Math.Max(0, length - n), length - 1);
            return Outcome.Partial;
        }
        if (!TryParse(first, out var start)) return Outcome.Whole;
        long end = length - 1;
        if (last.Length > 0)
        {
            if (!TryParse(last, out end) || end < start) return Outcome.Whole;
            end = Math.Min(end, length - 1);
        }
        if (start >= length) return Outcome.Unsatisfiable;
        range = new ByteRange(start, end);
        return Outcome.Partial;
    }

    private static bool TryParse(string s, out long value) =>
        long.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);
}
