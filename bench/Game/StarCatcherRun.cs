using System.Diagnostics;
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.Desktop;
using Kesto.Engine.UI;

/// <summary>The star catcher driven through whatever runs the game's module: the calls go through the script host,
/// so the same measurement serves any way of running it.</summary>
static class StarCatcherRun
{
    public const int Pieces = 1000;
    const int Frames = 120, Windows = 5;

    static HotFixManager Host => HotFixManager.GetInstance();

    /// <summary>From the hub into the star area, a run at the top level that never ends, played until a thousand
    /// pieces fall at once.</summary>
    public static object Start(Loop loop)
    {
        SceneObject.Find("MainCanvas/Buttons/Star")!.GetComponent<Button>()!.OnClick.Invoke();
        Until(loop, () => SceneManager.ActiveScene.Name == "Star" && SceneObject.Find("StarCanvas/Play") != null, "the star area");
        Host.Invoke("StarCatcher", "Configure", null, 7, 8, int.MaxValue, null);
        SceneObject.Find("StarCanvas/Play")!.GetComponent<Button>()!.OnClick.Invoke();
        object? game = null;
        // The waves build up headless: drawing them would only slow the wait.
        var clock = Stopwatch.StartNew();
        while ((game = Host.Invoke("StarCatcher", "get_Current", null)) == null || Live(game) < Pieces)
        {
            if (clock.Elapsed.TotalSeconds > 120) throw new TimeoutException("waited 120 s for a thousand pieces in play");
            World.Step(1f / 60f);
        }
        return game;
    }

    public static int Live(object game)
    {
        var line = (string)Host.Invoke("StarCatcher", "TraceLine", game, false)!;
        var part = line.Split(' ').First(p => p.StartsWith("live=", StringComparison.Ordinal));
        return int.Parse(part[5..]);
    }

    public readonly record struct Logic(double Seconds, double Bytes, int Live);

    /// <summary>Per headless frame, the time and the managed bytes of the frame's updates (every behaviour's update,
    /// the repeated calls and with them the timer tick that spawns the waves), the physics step left out: the best
    /// window of a few.</summary>
    public static Logic MeasureLogic(object game)
    {
        long start = 0, startBytes = 0, total = 0, totalBytes = 0;
        Action begin = () => { start = Stopwatch.GetTimestamp(); startBytes = GC.GetAllocatedBytesForCurrentThread(); };
        Action end = () =>
        {
            total += Stopwatch.GetTimestamp() - start;
            totalBytes += GC.GetAllocatedBytesForCurrentThread() - startBytes;
        };
        // Before the updates come the frame's starts and physics steps; each step's hook restarts the clock.
        World.AddHook(FramePhase.EarlyUpdate, begin);
        World.AddHook(FramePhase.Physics, begin);
        World.AddHook(FramePhase.PostUpdate, end);
        try
        {
            for (int i = 0; i < 30; i++) World.Step(1f / 60f);
            double best = double.MaxValue, bytes = double.MaxValue;
            int live = 0;
            for (int w = 0; w < Windows; w++)
            {
                total = totalBytes = 0;
                for (int i = 0; i < Frames; i++) World.Step(1f / 60f);
                double seconds = (double)total / Stopwatch.Frequency / Frames;
                if (seconds < best) { best = seconds; live = Live(game); }
                bytes = Math.Min(bytes, (double)totalBytes / Frames);
            }
            if (live < Pieces * 9 / 10) throw new InvalidOperationException("only " + live + " pieces in play while measuring");
            return new Logic(best, bytes, live);
        }
        finally
        {
            World.RemoveHook(FramePhase.EarlyUpdate, begin);
            World.RemoveHook(FramePhase.Physics, begin);
            World.RemoveHook(FramePhase.PostUpdate, end);
        }
    }

    static void Until(Loop loop, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 120) throw new TimeoutException("waited 120 s for " + what);
            loop.Frame(1f / 60f);
        }
    }
}
