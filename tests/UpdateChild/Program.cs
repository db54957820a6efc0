using Kesto.Engine;
using kesto;
using kesto.manager;

// update-child <content-url> <app-dir> <persistent-dir>: runs the update pipeline on the frame driver until it
// completes (exit 0) or a dialog appears (exit 2, its text on stderr).
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: update-child <content-url> <app-dir> <persistent-dir>");
    return 1;
}
World.Reset();
Log.AddSink(new ConsoleLogSink());
Application.Info = UpdateOnlyMode.WithAppDir(PlatformInfo.ForThisMachine(Path.GetFullPath(args[2])), Path.GetFullPath(args[1]));
var done = UpdateOnlyMode.Start(args[0]);
var game = GameManager.GetInstance();
while (!done())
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
