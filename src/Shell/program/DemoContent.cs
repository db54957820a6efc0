using System.IO.Compression;
using Kesto.ContentTool;
using Kesto.Engine;

namespace kesto;

/// <summary>The demo content of the default run: built from samples/Content with the sample script modules into a
/// folder of the run's own, served on 127.0.0.1, throttled so the download can be watched.</summary>
public static class DemoContent
{
    /// <summary>The demo content's sources, copied next to the program.</summary>
    public static string SourcePath => Path.Combine(AppContext.BaseDirectory, "DemoContent");
    /// <summary>The sample script modules, built with the program: Game/ for every version, Game.Module2/ (when built)
    /// from the server's version on, so one run shows a code update arriving.</summary>
    public static string ScriptsPath => Path.Combine(AppContext.BaseDirectory, "DemoScripts");
    /// <summary>Seconds the update's download is paced to take.</summary>
    public const double DownloadSeconds = 4;
    /// <summary>The app package of the Android road: the packaged content under assets/, as an APK holds it.</summary>
    public const string ApkName = "base.apk";

    public sealed record Served(ContentServer Server, string Url, string ServerRoot, string AppDir, ContentBuildResult Build);

    /// <summary>Builds the demo content under <paramref name="workDir"/>, serves it and returns where the pipeline
    /// reads it. <paramref name="platformFolder"/> is the server tree's platform folder ("pc" or "android").</summary>
    public static Served Serve(string workDir, string platformFolder = "pc", string? sourceRoot = null, string? scriptsDir = null)
    {
        ArgumentNullException.ThrowIfNull(workDir);
        var source = sourceRoot ?? SourcePath;
        var serverRoot = Path.Combine(workDir, "server");
        var appDir = Path.Combine(workDir, "app");
        var manifest = ContentManifest.Load(source);
        var result = ContentBuilder.Build(new ContentBuildOptions
        {
            SourceRoot = source,
            ServerOut = serverRoot,
            PackageOut = Path.Combine(appDir, DefaultConfig.AssetDirname),
            ScriptModules = Modules(scriptsDir ?? ScriptsPath, manifest.Server.Version),
            ScriptKey = BuildSettings.Current.ScriptKey,
        });
        foreach (var w in result.Warnings) Log.Warning("demo content: " + w);
        if (platformFolder != manifest.Platform)
            CopyTree(result.ServerDir, Path.Combine(serverRoot, manifest.Game, manifest.Channel, platformFolder));
        long largest = result.Updates.Count == 0 ? 0 : result.Updates.Max(u => u.Size);
        // Paced so the bar visibly fills over a few seconds; the demo archive is a few megabytes.
        var throttle = Math.Max(64 * 1024, (long)(largest / DownloadSeconds));
        var server = new ContentServer(serverRoot, 0, new ServeOptions { ThrottleBytesPerSecond = throttle });
        server.Start();
        var url = $"{server.BaseUrl}{manifest.Game}/{manifest.Channel}/{platformFolder}/";
        Log.Info($"demo content: {result.PackagedVersion} packaged, {result.ServerVersion} served at {url} ({largest / 1024} KiB update at {throttle / 1024} KiB/s)");
        return new Served(server, url, serverRoot, appDir, result);
    }

    static List<ScriptModuleSource> Modules(string scriptsDir, string? serverVersion)
    {
        var list = new List<ScriptModuleSource>();
        var first = Path.Combine(scriptsDir, "Game", "HotFix_Project.dll");
        if (File.Exists(first)) list.Add(new ScriptModuleSource(null, first));
        else Log.Warning($"demo content: no script module at {first}; the road will show the damaged-data dialog");
        var second = Path.Combine(scriptsDir, "Game.Module2", "HotFix_Project.dll");
        if (File.Exists(second) && serverVersion != null) list.Add(new ScriptModuleSource(serverVersion, second));
        return list;
    }

    /// <summary>The same machine with the installed app in <paramref name="appDir"/>: its StreamingAssets/ holds the
    /// packaged content.</summary>
    public static PlatformInfo WithAppDir(PlatformInfo info, string appDir) => info with
    {
        DataPath = appDir.Replace('\\', '/').TrimEnd('/'),
        StreamingAssetsPath = Path.Combine(appDir, DefaultConfig.AssetDirname).Replace('\\', '/'),
    };

    /// <summary>Packs the packaged content as an app package reads it ("assets/…" entries) and makes it the app's data
    /// path, so the Android paths ("jar:file://…!/assets/") open it.</summary>
    public static PlatformInfo WithApk(PlatformInfo info, string appDir)
    {
        var apk = Path.Combine(appDir, ApkName);
        var temp = apk + ".part";
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            var assets = Path.Combine(appDir, DefaultConfig.AssetDirname);
            foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                zip.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(assets, file).Replace('\\', '/'), CompressionLevel.NoCompression);
        }
        File.Move(temp, apk, true);
        return info with { DataPath = apk.Replace('\\', '/'), StreamingAssetsPath = Path.Combine(appDir, DefaultConfig.AssetDirname).Replace('\\', '/') };
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
