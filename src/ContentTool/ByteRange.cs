namespace Kesto.ContentTool;

/// <summary>A single byte range of a "Range: bytes=..." header, resolved against a file length.</summary>
public readonly record struct ByteRange(long Start, long End)
{
    public long Length => End - Start + 1;

    public enum Outcome { Whole, Partial, Unsatisfiable }

    /// <summary>
    /// "bytes=a-", "bytes=a-b" and "bytes=-n", answered as nginx answers them, since the shell must meet
    /// both servers alike: another unit or an empty file gives the whole file; a malformed "bytes=" spec,
    /// an end before the start or a start past the end is unsatisfiable. Several ranges give the whole
    /// file (nginx would send them as multipart; the shell never asks for several).
    /// </summary>
    public static Outcome Resolve(string? header, long length, out ByteRange range)
    {
        range = new ByteRange(0, length - 1);
        if (header == null || length == 0) return Outcome.Whole;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return Outcome.Whole;
        var spec = h[6..].Trim();
        if (spec.Contains(',')) return Outcome.Whole;
        var dash = spec.IndexOf('-');
        if (dash < 0) return Outcome.Unsatisfiable;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            // Suffix range: the last n bytes.
            if (!TryParse(last, out var n) || n == 0) return Outcome.Unsatisfiable;
            range = new ByteRange(Math.Max(0, length - n), length - 1);
            return Outcome.Partial;
        }
        if (!TryParse(first, out var start)) return Outcome.Unsatisfiable;
        long end = length - 1;
        if (last.Length > 0)
        {
            if (!TryParse(last, out end) || end < start) return Outcome.Unsatisfiable;
            end = Math.Min(end, length - 1);
        }
        if (start >= length) return Outcome.Unsatisfiable;
        range = new ByteRange(start, end);
        return Outcome.Partial;
    }

    private static bool TryParse(string s, out long value) =>
        long.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);
}
