using System.Globalization;
using kesto.manager;
using Kesto.Engine;

namespace kesto;

/// <summary>Progress lines of the update on the console: the versions from and to, each stage the loading view
/// shows, and the download's bytes and speed about twice a second.</summary>
public sealed class ConsoleProgress
{
    readonly TextWriter output;
    string? stageKind, fromTo;
    static readonly System.Text.RegularExpressions.Regex Figures = new(@"[0-9][0-9.,]*(?:\s*B\b|[KMGT]|b)?");
    GDownloadHandler? download;
    double lastLine, startTime;
    long startBytes;

    ConsoleProgress(TextWriter output) => this.output = output;

    /// <summary>Saved once the download is a third in, when set.</summary>
    string? downloadShot;

    public static ConsoleProgress Attach(TextWriter output, string? downloadShot = null)
    {
        var p = new ConsoleProgress(output) { downloadShot = downloadShot };
        World.AddHook(FramePhase.EndOfFrame, p.Frame);
        return p;
    }

    void Frame()
    {
        var game = Client.GetInstance().game;
        if (game == null) return;
        var um = game.updateManager;
        // The update's name is "<new>_<old>".
        if (um.updateVersion is { } name && name.Split('_') is [var to, var from])
            Say(ref fromTo, $"update: content {from} -> {to}");
        // The loading view's text is the stage the pipeline is in; a stage is told once, not at every new figure in it.
        var tip = game.loadingView.text;
        if (!string.IsNullOrEmpty(tip))
        {
            var kind = Figures.Replace(tip, "#");
            if (kind != stageKind) { stageKind = kind; output.WriteLine("stage: " + tip); }
        }
        var dl = um.downloadHandler;
        if (dl != download)
        {
            download = dl;
            startTime = lastLine = Time.UnscaledTimeAsDouble;
            startBytes = dl?.DownloadedLength ?? 0;
        }
        if (dl == null || um.IsDownloaded) return;
        if (downloadShot != null && dl.Progress >= 1f / 3)
        {
            ScreenCapture.CaptureScreenshot(downloadShot);
            Log.Info("download in progress saved to " + downloadShot);
            downloadShot = null;
        }
        var now = Time.UnscaledTimeAsDouble;
        if (now - lastLine < 0.5) return;
        lastLine = now;
        // The bytes on disk (a resumed file's earlier part included); the speed is of this attempt's own bytes.
        long got = dl.BytesOnDisk, total = Math.Max(dl.ContentLength, 0);
        double speed = now > startTime ? (dl.DownloadedLength - startBytes) / (now - startTime) : 0;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "download: {0} of {1} ({2:0}%), {3}",
            UpdateManager.PackageSize(got), UpdateManager.PackageSize(total), total > 0 ? 100.0 * got / total : 0, UpdateManager.SpeedText((long)speed)));
    }

    void Say(ref string? last, string line)
    {
        if (line == last) return;
        last = line;
        output.WriteLine(line);
    }
}
