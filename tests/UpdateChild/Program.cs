using kesto;
using kesto.manager;
using Kesto.Engine;

// update-child <content-url> <app-dir> <persistent-dir>: walks the boot road on the frame driver until the content
// is up to date (exit 0) or a dialog appears (exit 2, its text on stderr).
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: update-child <content-url> <app-dir> <persistent-dir>");
    return 1;
}
World.Reset();
Log.AddSink(new ConsoleLogSink());
Application.Info = DemoContent.WithAppDir(PlatformInfo.ForThisMachine(Path.GetFullPath(args[2])), Path.GetFullPath(args[1]));
DesktopSdkInit.Arm();
var road = BootRoad.Start(args[0], stopAfterContent: true);
var game = GameManager.GetInstance();
while (!road.ContentReady)
{
    World.Step(1f / 30);
    if (game.IsOnShow)
    {
        Console.Error.WriteLine("dialog: " + game.dialogText?.Value);
        return 2;
    }
    Thread.Sleep(1);
}
return 0;
