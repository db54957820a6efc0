using Kesto.ContentTool;
using Kesto.Engine;

namespace kesto;

/// <summary>The program's default run: the demo content is built, served on loopback, and the launch screen brings a
/// fresh data directory up to date from it; the showcase follows once the content is current.</summary>
public static class DemoMode
{
    /// <summary>The demo content's sources, copied next to the program.</summary>
    public static string SourcePath => Path.Combine(AppContext.BaseDirectory, "DemoContent");

    // About a second and a half for the demo update (the game's changed bundles), long enough to watch the bar.
    public const long DemoBytesPerSecond = 16 * 1024;

    /// <summary>Builds the demo content under <paramref name="workDir"/> and starts serving it on 127.0.0.1; returns the
    /// server and the resource base URL the pipeline reads from.</summary>
    public static (ContentServer server, string url, string appDir) Serve(string workDir)
    {
        ArgumentNullException.ThrowIfNull(workDir);
        var serverRoot = Path.Combine(workDir, "server");
        var appDir = Path.Combine(workDir, "app");
        var result = ContentBuilder.Build(new ContentBuildOptions
        {
            SourceRoot = SourcePath,
            ServerOut = serverRoot,
            PackageOut = Path.Combine(appDir, "StreamingAssets"),
        });
        foreach (var w in result.Warnings) Log.Warning("demo content: " + w);
        var manifest = ContentManifest.Load(SourcePath);
        // Slowed down so the download can be watched on the launch screen: the demo archive is small.
        var server = new ContentServer(serverRoot, 0, new ServeOptions { ThrottleBytesPerSecond = DemoBytesPerSecond });
        server.Start();
        var url = $"{server.BaseUrl}{manifest.Game}/{manifest.Channel}/{manifest.Platform}/";
        Log.Info($"demo content served at {url}");
        return (server, url, appDir);
    }
}
