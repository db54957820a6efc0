using Kesto.Engine;
using Kesto.Engine.Desktop;

/// <summary>Entry point of the desktop program: opens the window and runs the engine in it. By default it walks the boot
/// road on the demo content served on loopback, from the first scene to the script module's first scene.</summary>
public static class Program
{
    /// <summary>--data-dir: the folder holds the persistent data and, in its "kesto_larkspire/", the data directory, on
    /// every desktop (Windows builds included, which would otherwise use "c:/kesto_larkspire/").</summary>
    internal static void UseDataDir(string folder)
    {
        var root = Path.GetFullPath(folder);
        Application.Info = PlatformInfo.ForThisMachine(root);
        kesto.Util.UseDataDir(Path.Combine(root, kesto.DefaultConfig.AppName.ToLowerInvariant()));
    }

    public static int Main(string[] args)
    {
        // A file or folder the run cannot use ends it with one line and the documented code, not a stack trace.
        try { return Run(args); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("kesto: failed: " + ex.Message);
            return ProgramOptions.ExitFailed;
        }
    }

    static int Run(string[] args)
    {
        ProgramOptions options;
        try { options = ProgramOptions.Parse(args); }
        catch (FormatException ex) { return BadCommandLine(ex.Message); }
        if (options.Help) { Console.WriteLine(ProgramOptions.Usage); return ProgramOptions.ExitOk; }
        if (options.Version) { Console.WriteLine(ProgramOptions.VersionText); return ProgramOptions.ExitOk; }

        Log.MinimumLevel = options.LogLevel;
        kesto.DefaultConfig.lang = options.Language ?? DefaultLanguage(options.NonInteractive);
        kesto.manager.HotFixManager.Mode = options.Scripts;
        // The launch pictures' look-ups are logged at error level on every start; on the console they are debug lines.
        bool road = options.ShowcaseOnly == false && options.Scene == null;
        var console = new ConsoleLogSink((level, message) => kesto.Launch.IsPictureLookUp(message));
        // On the road every line names its stage, on the console and in the log file.
        if (road) { staged = new kesto.StagedLogSink(kesto.Launch.IsPictureLookUp); staged.Add(console); Log.AddSink(staged); }
        else Log.AddSink(console);
        bool demo = road && options.UpdateOnly == null && options.ContentUrl == null;
        bool android = options.Platform == "android";
        // Each road run has a folder of its own, so two runs at once never share content or data; it holds the demo's
        // content and, without --data-dir, the data. It is removed when the run ends unless --keep-run-dir asks.
        string? runDir = road && (demo || options.DataDir == null)
            ? Path.Combine(Path.GetTempPath(), $"kesto-run-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}") : null;
        if (options.DataDir != null) UseDataDir(options.DataDir);
        else if (runDir != null) UseDataDir(Path.Combine(runDir, "data"));
        try { return Run(options, road, demo, android, runDir); }
        finally { EndRunDir(runDir, options.KeepRunDir); }
    }

    /// <summary>The run's own folder goes when the run ends, or is named for a look when it is kept.</summary>
    static void EndRunDir(string? runDir, bool keep)
    {
        if (runDir == null || !Directory.Exists(runDir)) return;
        if (keep) { Console.Error.WriteLine($"kesto: the run's folder is kept: {runDir}"); return; }
        TryDelete(runDir);
    }

    static int Run(ProgramOptions options, bool road, bool demo, bool android, string? runDir)
    {

        kesto.sim.SimulatedDevice device;
        try { device = kesto.sim.PlatformStartup.Apply(options.Platform, options.Device); }
        catch (ArgumentException ex) { return BadCommandLine(ex.Message); }

        kesto.DemoContent.Serving? serving = null;
        string? contentUrl = options.UpdateOnly ?? options.ContentUrl;
        try
        {
            if (demo)
            {
                // Built on a worker while the window opens and the launch screen draws; the road waits for it.
                serving = kesto.DemoContent.ServeInBackground(Path.Combine(runDir!, "content"), android ? "android" : "pc", packApk: android);
                contentUrl = serving.Url;
                // The demo content is signed with a key of this run: the shell checks every archive and module with it.
                kesto.BuildSettings.Use(kesto.DemoContent.SettingsFor(serving.PublicKey));
            }
            var appDir = serving?.AppDir ?? (options.AppDir != null ? Path.GetFullPath(options.AppDir) : null);
            if (appDir != null)
                Application.Info = !android ? kesto.DemoContent.WithAppDir(Application.Info, appDir)
                    : serving != null ? kesto.DemoContent.ApkInfo(Application.Info, appDir) : kesto.DemoContent.WithApk(Application.Info, appDir);
        }
        catch (Exception ex) when (IsContentFault(ex)) { return ContentFailed(ex); }
        // On Android the package's settings name the content server; the demo's device names the one it serves.
        if (android && contentUrl != null) DemoPackageSettings(device.Settings, kesto.manager.ContentHosts.Parse(contentUrl)[0]);

        var settings = new WindowSettings { Width = options.Width, Height = options.Height };
        // Checked before any native call, so a machine without a display gets a message and not a crash.
        if (!Window.Open(settings))
        {
            serving?.Stop();
            Console.Error.WriteLine(Window.NoDisplayMessage);
            return ProgramOptions.ExitNoDisplay;
        }
        var loop = new Loop(settings);
        FileLogSink? logFile = null;
        kesto.BootRoad? boot = null;
        kesto.DemoTour? tour = null;
        if (road)
        {
            logFile = OpenLogFile();
            Log.Info($"data directory: {kesto.Util.DataPath}");
            kesto.ConsoleProgress.Attach(Console.Out, options.DownloadScreenshot == null ? null : Path.GetFullPath(options.DownloadScreenshot));
            boot = kesto.BootRoad.Start(android ? null : contentUrl, options.NonInteractive, stopAfterContent: options.UpdateOnly != null, contentSource: serving?.Built);
            if (options.Tour != null) tour = kesto.DemoTour.Start(Path.GetFullPath(options.Tour), loop);
        }
        else if (options.Scene == "components") ComponentsShowcase.Build();
        else OpenShowcase();

        int code;
        try { code = tour != null ? RunTour(loop, tour) : RunLoop(loop, options); }
        finally
        {
            serving?.Stop();
            kesto.CrashReporter.Close();
            if (logFile != null) { staged?.Remove(logFile); Log.RemoveSink(logFile); logFile.Dispose(); }
        }
        // A run may end before the worker does; the content's fault is told however late it came.
        if (serving?.Built.Exception?.GetBaseException() is { } contentFault)
        {
            if (!IsContentFault(contentFault)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(contentFault);
            return ContentFailed(contentFault);
        }
        // The player saw the storage dialog; the exit code tells a script or a launcher why the run ended.
        if (kesto.manager.UpdateManager.DataDirectoryFault is { } fault)
        {
            Console.Error.WriteLine("kesto: " + fault);
            return ProgramOptions.ExitDataDir;
        }
        if (boot?.Failure is { } failure)
        {
            Console.Error.WriteLine("kesto: " + failure.Replace('\n', ' '));
            return ProgramOptions.ExitFailed;
        }
        if (options.UpdateOnly != null && boot is { ContentReady: false } && code == ProgramOptions.ExitOk)
        {
            Console.Error.WriteLine("kesto: the window closed before the content was up to date.");
            return ProgramOptions.ExitFailed;
        }
        return code;
    }

    /// <summary>The demo's simulated package: its settings point the Android paths at the demo server.</summary>
    static void DemoPackageSettings(kesto.sim.SimulatedDeviceSettings device, string contentUrl)
    {
        // contentUrl is WEB_URL/game/channel/android/: the package carries WEB_URL and the ids.
        var parts = new Uri(contentUrl).AbsolutePath.Trim('/').Split('/');
        var root = contentUrl.TrimEnd('/');
        for (int i = 0; i < 3; i++) root = root[..root.LastIndexOf('/')];
        // JSON text parsed, not serialised: the published program has no reflection-based serialiser.
        void Set(string key, string json)
        {
            if (device.metaData.ContainsKey(key)) return;
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            device.metaData[key] = doc.RootElement.Clone();
        }
        Set("WEB_URL", "\"" + System.Text.Encodings.Web.JavaScriptEncoder.Default.Encode(root) + "\"");
        Set("GAME_ID", int.Parse(parts[^3], System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set("CHANNEL_ID", int.Parse(parts[^2], System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set("UPDATE_MODEL", "1");
    }

    /// <summary>The log file of the run, with time stamps, in the data directory.</summary>
    static kesto.StagedLogSink? staged;

    static FileLogSink? OpenLogFile()
    {
        try
        {
            var sink = new FileLogSink(kesto.Util.DataPath + "kesto.log");
            if (staged != null) staged.Add(sink);
            else Log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no log file in {kesto.Util.DataPath}: {ex.Message}");
            return null;
        }
    }

    static bool IsContentFault(Exception ex) => ex is Kesto.ContentTool.ContentException or IOException or UnauthorizedAccessException;

    static int ContentFailed(Exception ex)
    {
        Console.Error.WriteLine("kesto: the demo content cannot be built: " + ex.Message);
        return ProgramOptions.ExitFailed;
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The shell's own texts follow the system's language: Chinese on a Chinese system, else English. A run
    /// nobody watches (--non-interactive) is in English, so its failure lines read the same on every machine.</summary>
    internal static string DefaultLanguage(bool nonInteractive) =>
        !nonInteractive && System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "zh" ? "zh" : "en";

    /// <summary>A bad command line: one line naming the fault and where the help is.</summary>
    static int BadCommandLine(string message)
    {
        Console.Error.WriteLine($"kesto: {message.TrimEnd('.')} ({ProgramOptions.SeeHelp})");
        return ProgramOptions.ExitUsage;
    }

    static void OpenShowcase() => Showcase.Build();

    static int RunTour(Loop loop, kesto.DemoTour tour)
    {
        loop.Run();
        var missing = tour.Missing();
        if (missing.Count == 0) return ProgramOptions.ExitOk;
        Console.Error.WriteLine("kesto: the tour did not save " + string.Join(", ", missing));
        return ProgramOptions.ExitFailed;
    }

    static int RunLoop(Loop loop, ProgramOptions options)
    {
        if (options.Screenshot == null) { loop.Run(); return ProgramOptions.ExitOk; }

        var file = Path.GetFullPath(options.Screenshot);
        if (File.Exists(file)) File.Delete(file);
        loop.RequestScreenshot(file, options.Frames);
        loop.Run(options.Frames);
        if (File.Exists(file)) return ProgramOptions.ExitOk;
        Console.Error.WriteLine($"kesto: the screenshot {file} was not written.");
        return ProgramOptions.ExitFailed;
    }
}
