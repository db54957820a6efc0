using Kesto.Engine;
using Kesto.Engine.Desktop;

/// <summary>Entry point of the desktop program: opens the window and runs the engine in it. By default it runs the demo:
/// the demo content served on loopback brings a fresh data directory up to date on the launch screen, then the
/// showcase scene opens.</summary>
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
        ProgramOptions options;
        try { options = ProgramOptions.Parse(args); }
        catch (FormatException ex) { return BadCommandLine(ex.Message); }
        if (options.Help) { Console.WriteLine(ProgramOptions.Usage); return ProgramOptions.ExitOk; }
        if (options.Version) { Console.WriteLine(ProgramOptions.VersionText); return ProgramOptions.ExitOk; }

        Log.AddSink(new ConsoleLogSink());
        bool demo = options.UpdateOnly == null && !options.ShowcaseOnly && options.Scene == null;
        // The demo starts from an empty data directory each time, so the first-run extraction and the update are seen.
        var demoDir = Path.Combine(Path.GetTempPath(), "kesto-demo");
        if (demo && options.DataDir == null)
        {
            if (Directory.Exists(demoDir)) Directory.Delete(demoDir, true);
            Application.Info = PlatformInfo.ForThisMachine(Path.Combine(demoDir, "data"));
        }
        if (options.DataDir != null) UseDataDir(options.DataDir);
        if (options.AppDir != null) Application.Info = kesto.UpdateOnlyMode.WithAppDir(Application.Info, Path.GetFullPath(options.AppDir));
        try { kesto.sim.PlatformStartup.Apply(options.Platform, options.Device); }
        catch (ArgumentException ex) { return BadCommandLine(ex.Message); }

        var settings = new WindowSettings { Width = options.Width, Height = options.Height };
        // Checked before any native call, so a machine without a display gets a message and not a crash.
        if (!Window.Open(settings))
        {
            Console.Error.WriteLine(Window.NoDisplayMessage);
            return ProgramOptions.ExitNoDisplay;
        }
        var loop = new Loop(settings);
        Kesto.ContentTool.ContentServer? demoServer = null;
        if (options.UpdateOnly != null)
        {
            var done = kesto.UpdateOnlyMode.Start(options.UpdateOnly);
            // The completion handler ends the program: quit once it has run.
            World.AddHook(FramePhase.EndOfFrame, () => { if (done() && !Application.QuitRequested) Application.Quit(); });
        }
        else if (options.Scene == "components") ComponentsShowcase.Build();
        else if (options.ShowcaseOnly || options.Scene == "showcase") OpenShowcase(loop);
        else
        {
            var (server, url, appDir) = kesto.DemoMode.Serve(Path.Combine(demoDir, "content"));
            demoServer = server;
            Application.Info = kesto.UpdateOnlyMode.WithAppDir(Application.Info, appDir);
            var done = kesto.UpdateOnlyMode.Start(url);
            void AfterUpdate()
            {
                if (!done()) return;
                World.RemoveHook(FramePhase.EndOfFrame, AfterUpdate);
                var top = SceneObject.Find("TopCanvas");
                if (top != null) EngineObject.Destroy(top);
                OpenShowcase(loop);
            }
            World.AddHook(FramePhase.EndOfFrame, AfterUpdate);
        }
        int code;
        try { code = RunLoop(loop, options); }
        finally { demoServer?.Stop(); }
        // The player saw the storage dialog; the exit code tells a script or a launcher why the run ended.
        if (kesto.manager.UpdateManager.DataDirectoryFault is { } fault)
        {
            Console.Error.WriteLine("kesto: " + fault);
            return ProgramOptions.ExitDataDir;
        }
        return code;
    }

    /// <summary>A bad command line: one line naming the fault and where the help is.</summary>
    static int BadCommandLine(string message)
    {
        Console.Error.WriteLine($"kesto: {message.TrimEnd('.')} ({ProgramOptions.SeeHelp})");
        return ProgramOptions.ExitUsage;
    }

    static void OpenShowcase(Loop loop)
    {
        var scene = Showcase.Build();
        loop.Input.Back += scene.CloseDialog;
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
