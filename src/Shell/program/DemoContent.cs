using System.IO.Compression;
using Kesto.ContentTool;
using Kesto.Engine;

namespace kesto;

/// <summary>The demo content of the default run: built from samples/Content with the sample script modules into a
/// folder of the run's own, signed with a key made for this run alone, served on 127.0.0.1, throttled so the download
/// can be watched. The shell of the run checks it with that key's public half (<see cref="Served.PublicKey"/>).</summary>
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

    public sealed record Served(ContentServer Server, string Url, string ServerRoot, string AppDir, ContentBuildResult Build, string PublicKey);

    /// <summary>The demo content while a worker builds it: the server listens at <see cref="Url"/> from the start, so the
    /// address is known before the first frame, and has the files once <see cref="Built"/> completes.</summary>
    public sealed record Serving(ContentServer Server, string Url, string ServerRoot, string AppDir, Task<ContentBuildResult> Built, string PublicKey)
    {
        /// <summary>Lets the worker finish, however it ends, and stops the server: the folder can go after this.</summary>
        public void Stop()
        {
            try { Built.Wait(); }
            catch (AggregateException) { } // the fault is the program's to report, from the task
            Server.Stop();
        }
    }

    /// <summary>Builds the demo content under <paramref name="workDir"/>, serves it and returns where the pipeline
    /// reads it. <paramref name="platformFolder"/> is the server tree's platform folder ("pc" or "android").</summary>
    public static Served Serve(string workDir, string platformFolder = "pc", string? sourceRoot = null, string? scriptsDir = null)
    {
        var site = Listen(workDir, platformFolder, sourceRoot);
        try { return new Served(site.Server, site.Url, site.ServerRoot, site.AppDir, Build(site, scriptsDir, BuildSettings.Current.ScriptKey), site.PublicKey); }
        catch
        {
            site.Server.Stop();
            throw;
        }
    }

    /// <summary>Like <see cref="Serve"/>, but only the server is started here; the content is built on a worker (and,
    /// with <paramref name="packApk"/>, packed as the app package), so the window can open and draw meanwhile.</summary>
    public static Serving ServeInBackground(string workDir, string platformFolder = "pc", bool packApk = false, string? sourceRoot = null, string? scriptsDir = null)
    {
        var key = BuildSettings.Current.ScriptKey; // read on this thread: the settings load once, unguarded
        var site = Listen(workDir, platformFolder, sourceRoot);
        var built = Task.Run(() =>
        {
            var result = Build(site, scriptsDir, key);
            if (packApk) PackApk(site.AppDir);
            return result;
        });
        return new Serving(site.Server, site.Url, site.ServerRoot, site.AppDir, built, site.PublicKey);
    }

    /// <summary>The demo's settings: the build's own with the public half of the key its content was signed with.</summary>
    public static BuildSettings SettingsFor(string publicKey) => BuildSettings.Current.WithContentPublicKey(publicKey);

    sealed record Site(string Source, ContentManifest Manifest, string PlatformFolder, string ServerRoot, string AppDir, ContentServer Server, string Url, string KeyFile, string PublicKey);

    /// <summary>A signing key for this run's content alone: its private half in a file only the user can read, beside
    /// the content and gone with it.</summary>
    static (string File, string PublicKey) MakeKey(string workDir)
    {
        Directory.CreateDirectory(workDir);
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var file = Path.Combine(workDir, "signing.pem");
        // A fresh file each time, so its mode is the one set here (a content folder may be served again).
        File.Delete(file);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(new FileStream(file, options))) w.Write(key.ExportPkcs8PrivateKeyPem());
        return (file, SignedManifest.PublicKeyText(key));
    }

    /// <summary>Reads the manifest and starts the server on the (empty) server root; the address is final from here.</summary>
    static Site Listen(string workDir, string platformFolder, string? sourceRoot)
    {
        ArgumentNullException.ThrowIfNull(workDir);
        var source = sourceRoot ?? SourcePath;
        var manifest = ContentManifest.Load(source);
        var serverRoot = Path.Combine(workDir, "server");
        Directory.CreateDirectory(serverRoot);
        var (keyFile, publicKey) = MakeKey(workDir);
        var server = new ContentServer(serverRoot, 0, new ServeOptions());
        server.Start();
        var url = $"{server.BaseUrl}{manifest.Game}/{manifest.Channel}/{platformFolder}/";
        return new Site(source, manifest, platformFolder, serverRoot, Path.Combine(workDir, "app"), server, url, keyFile, publicKey);
    }

    static ContentBuildResult Build(Site site, string? scriptsDir, string scriptKey)
    {
        var manifest = site.Manifest;
        var result = ContentBuilder.Build(new ContentBuildOptions
        {
            SourceRoot = site.Source,
            ServerOut = site.ServerRoot,
            PackageOut = Path.Combine(site.AppDir, DefaultConfig.AssetDirname),
            ScriptModules = Modules(scriptsDir ?? ScriptsPath, manifest.Server.Version),
            ScriptKey = scriptKey,
            SigningKeyFile = site.KeyFile,
        });
        foreach (var w in result.Warnings) Log.Warning("demo content: " + w);
        if (site.PlatformFolder != manifest.Platform)
            CopyTree(result.ServerDir, Path.Combine(site.ServerRoot, manifest.Game, manifest.Channel, site.PlatformFolder));
        long largest = result.Updates.Count == 0 ? 0 : result.Updates.Max(u => u.Size);
        // Paced so the bar visibly fills over a few seconds; the demo archive is a few megabytes.
        var throttle = Math.Max(64 * 1024, (long)(largest / DownloadSeconds));
        site.Server.Options.ThrottleBytesPerSecond = throttle;
        Log.Info($"demo content: {result.PackagedVersion} packaged, {result.ServerVersion} served at {site.Url} ({largest / 1024} KiB update at {throttle / 1024} KiB/s)");
        return result;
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
        PackApk(appDir);
        return ApkInfo(info, appDir);
    }

    /// <summary>The app package in <paramref name="appDir"/> (made by <see cref="PackApk"/>) as the app's data path.</summary>
    public static PlatformInfo ApkInfo(PlatformInfo info, string appDir) => info with
    {
        DataPath = Path.Combine(appDir, ApkName).Replace('\\', '/'),
        StreamingAssetsPath = Path.Combine(appDir, DefaultConfig.AssetDirname).Replace('\\', '/'),
    };

    /// <summary>Packs the packaged content under assets/, uncompressed, as <see cref="ApkName"/>; complete or absent.</summary>
    public static void PackApk(string appDir)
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
