using System.Globalization;

namespace Kesto.ContentTool;

/// <summary>Prints a build's progress: a line when an archive starts and at every tenth of the build's bytes, so a
/// long build shows it is alive without flooding a log.</summary>
public sealed class BuildProgressPrinter(TextWriter output)
{
    private string? archive;
    private long lastStep = -1;
    // The last report heard and whether it was printed: an archive's own last line closes it before the next one starts.
    private ContentProgress? last;
    private bool lastPrinted;

    public int Files { get; private set; }
    public long Bytes { get; private set; }

    public void Report(ContentProgress p)
    {
        ArgumentNullException.ThrowIfNull(p);
        Files = p.Files;
        Bytes = p.Bytes;
        long step = p.BytesTotal > 0 ? p.Bytes * 10 / p.BytesTotal : 10;
        if (p.Archive != archive && last != null && !lastPrinted) Print(last);
        var skip = p.Archive == archive && step == lastStep && p.Files != p.FilesTotal;
        archive = p.Archive;
        last = p;
        lastPrinted = !skip;
        if (skip) return;
        lastStep = step;
        Print(p);
    }

    private void Print(ContentProgress p) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kesto-content: {p.Archive}: {p.Files}/{p.FilesTotal} files, {Size(p.Bytes)} of {Size(p.BytesTotal)} ({(p.BytesTotal > 0 ? p.Bytes * 100 / p.BytesTotal : 100)}%)"));

    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 30):0.0} GiB"),
        >= 1L << 20 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 20):0.0} MiB"),
        >= 1L << 10 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 10):0.0} KiB"),
        _ => $"{bytes} B",
    };
}
