using System.Diagnostics;
using kesto;
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>The game on the boot road, headless: the demo content served on loopback, a fresh data directory, the
/// simulated device, frames from the frame driver. Helpers find scene objects by path and press them through the
/// event system, as a player's finger would.</summary>
public abstract class GameRoadTest : ShellTest
{
    protected DemoContent.Served? Served;
    readonly BuildSettings settings = BuildSettings.Current;
    protected BootRoad? Road;
    protected string DataDir => Sub("data");

    /// <summary>Builds and serves the content (from <paramref name="source"/>, by default the demo's), then starts the
    /// road. <paramref name="device"/> is a simulated-device settings text.</summary>
    protected void Boot(string? source = null, string? device = null, bool fresh = true)
    {
        Screen.SetSize(540, 960);
        if (fresh || Served == null)
        {
            Served = DemoContent.Serve(Sub("content"), "pc", source);
            // The demo content is signed: the shell of the run checks it with that key, as the default run does.
            BuildSettings.Use(DemoContent.SettingsFor(Served.PublicKey));
            // The test waits on the frame driver, not on a paced download.
            Served.Server.Options.ThrottleBytesPerSecond = 0;
        }
        Util.UseDataDir(DataDir);
        Application.Info = DemoContent.WithAppDir(Application.Info, Served.AppDir);
        string? deviceFile = null;
        if (device != null) File.WriteAllText(deviceFile = Sub("device.json"), device);
        kesto.sim.PlatformStartup.Apply("desktop", deviceFile);
        Road = BootRoad.Start(Served.Url, nonInteractive: true);
    }

    /// <summary>A copy of the demo content's sources, for a test that changes them.</summary>
    protected string CopyOfDemoSource()
    {
        var to = Sub("source");
        foreach (var file in Directory.EnumerateFiles(DemoContent.SourcePath, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(DemoContent.SourcePath, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    protected string Scene => SceneManager.ActiveScene.Name;

    protected void RunUntil(Func<bool> condition, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (Road?.Failure != null) throw new Xunit.Sdk.XunitException($"the road failed waiting for {what}: {Road.Failure}\n{LogText()}");
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what} (scene {Scene})\n{LogText()}");
            World.Step(1f / 60);
            Thread.Sleep(1);
        }
    }

    protected static void Frames(int n) => World.Run(n, 1f / 60);

    protected string LogText() => string.Join("\n", LogSink.Entries.Select(e => e.Level + " " + e.Message));

    protected static SceneObject Obj(string path) => SceneObject.Find(path) ?? throw new Xunit.Sdk.XunitException("no scene object " + path);

    protected static bool Has(string path) => SceneObject.Find(path) is { ActiveInHierarchy: true };

    protected static string TextOf(string path) => Obj(path).GetComponent<Text>()!.Value;

    /// <summary>The screen point (pixels, y up) at the middle of a UI object.</summary>
    protected static Vector2 Middle(SceneObject so)
    {
        var corners = new Vector3[4];
        ((RectTransform)so.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
    }

    /// <summary>A tap: pointer down and up at the object's middle, a frame apart.</summary>
    protected static void Tap(string path)
    {
        var at = Middle(Obj(path));
        var es = EventSystem.Current!;
        es.PointerDown(at);
        Frames(1);
        es.PointerUp(at);
        Frames(1);
    }

    /// <summary>A finger dragged from the object's middle by <paramref name="by"/> pixels in ten moves.</summary>
    protected static void Drag(string path, Vector2 by)
    {
        var from = Middle(Obj(path));
        var es = EventSystem.Current!;
        es.PointerDown(from);
        Frames(1);
        for (int i = 1; i <= 10; i++) { es.PointerMove(from + by * (i / 10f)); Frames(1); }
        es.PointerUp(from + by);
        Frames(1);
    }

    /// <summary>What the game's journal holds (the runner's script object writes it).</summary>
    protected static string Journal()
    {
        var h = HotFixManager.GetInstance();
        var gm = h.Invoke("GameManager", "get_Current", null);
        return gm == null ? "" : (string)h.Invoke("GameManager", "Journal", gm)!;
    }

    public override void Dispose()
    {
        Served?.Server.Stop();
        Util.UseDataDir(null);
        BuildSettings.Use(settings);
        base.Dispose();
    }
}
