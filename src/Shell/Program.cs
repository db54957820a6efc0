using Kesto.Engine;
using Kesto.Engine.Desktop;

/// <summary>Entry point of the desktop program: opens the window and runs the engine in it. Until the boot road
/// exists it shows the showcase scene.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ProgramOptions options;
        try { options = ProgramOptions.Parse(args); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(ProgramOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(ProgramOptions.Usage); return 0; }

        Log.AddSink(new ConsoleLogSink());
        if (options.DataDir != null) Application.Info = PlatformInfo.ForThisMachine(Path.GetFullPath(options.DataDir));
        if (options.AppDir != null) Application.Info = kesto.UpdateOnlyMode.WithAppDir(Application.Info, Path.GetFullPath(options.AppDir));

        var settings = new WindowSettings { Width = options.Width, Height = options.Height };
        // Checked before any native call, so a machine without a display gets a message and not a crash.
        if (!Window.Open(settings))
        {
            Console.Error.WriteLine(Window.NoDisplayMessage);
            return 3;
        }
        var loop = new Loop(settings);
        if (options.UpdateOnly != null)
        {
            var done = kesto.UpdateOnlyMode.Start(options.UpdateOnly);
            // The completion handler ends the program: quit once it has run.
            World.AddHook(FramePhase.EndOfFrame, () => { if (done() && !Application.QuitRequested) Application.Quit(); });
        }
        else
        {
            var scene = Showcase.Build();
            loop.Input.Back += scene.CloseDialog;
        }
        if (options.Screenshot == null) { loop.Run(); return 0; }

        var file = Path.GetFullPath(options.Screenshot);
        if (File.Exists(file)) File.Delete(file);
        loop.RequestScreenshot(file, options.Frames);
        loop.Run(options.Frames);
        if (File.Exists(file)) return 0;
        Console.Error.WriteLine($"The screenshot {file} was not written.");
        return 1;
    }
}
