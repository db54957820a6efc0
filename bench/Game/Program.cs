using System.Diagnostics;
using System.Globalization;
using kesto;
using Kesto.Engine;
using Kesto.Engine.Desktop;
using Kesto.Engine.UI;

// The sample game on the default road, in one window: the frames the road takes from the first scene to the game's
// login scene when the content is current (no update), and the frame time of the hub with the bag panel open (at rest,
// and scrolling with the scripts filling the cells) against the host-built showcase. Run under xvfb-run -a without a
// display.
const int Width = 540, Height = 960;
var settings = new WindowSettings { Width = Width, Height = Height, FrameRate = 0, Resizable = false, Title = "kesto bench" };
if (!Window.Open(settings)) { Console.Error.WriteLine(Window.NoDisplayMessage); return 3; }
Log.MinimumLevel = LogLevel.Warning;
Log.AddSink(new ConsoleLogSink());

var work = Directory.CreateTempSubdirectory("kesto-bench-game-").FullName;
try
{
    World.Reset();
    Screen.SetSize(Width, Height);
    Application.Info = PlatformInfo.ForThisMachine(Path.Combine(work, "persistent"));
    var served = DemoContent.Serve(Path.Combine(work, "content"));
    served.Server.Options.ThrottleBytesPerSecond = 0;
    Application.Info = DemoContent.WithAppDir(Application.Info, served.AppDir);

    // First run: extraction and the update, so that the measured boot finds the content current.
    int updateFrames = Boot(served.Url, out var first);
    first.Dispose();
    // Second run, as a player's next start: the same data directory, the server's same version.
    World.Reset();
    Screen.SetSize(Width, Height);
    int bootFrames = Boot(served.Url, out var loop);
    if (served.Server.Requests.Count(r => r.Path.EndsWith(".zip", StringComparison.Ordinal)) != 1)
        throw new InvalidOperationException("the second start downloaded the update again");

    // To the hub, the bag open and scrolling while it is measured.
    ToHub(loop);
    SceneObject.Find("MainCanvas/Buttons/Bag")!.GetComponent<Button>()!.OnClick.Invoke();
    Until(loop, () => SceneObject.Find("MainCanvas/Panels/BagPanel/Window/List/Content") is { } c && c.Transform.ChildCount > 0, "the bag's cells");
    var list = SceneObject.Find("MainCanvas/Panels/BagPanel/Window/List")!.GetComponent<VerticalRecyclingScrollList>()!;
    int target = 299;
    // Back and forth through the 300 items, so cells keep being recycled and refilled by the script; a steady
    // flick's speed, about a screen of cells a second.
    Action scroll = () => { if (list.GetCellOfIndex(target) != null || !list.ScrollToCell(target, 1200)) target = target == 0 ? 299 : 0; };
    // The same hub without the draw: the engine's frame and the scripts' share of it.
    double hubStep = StepTime(scroll);

    // The host-built showcase beside the hub in the same scene and window; each is shown in turn, so that the load of
    // the machine falls on both alike.
    var hubRoots = SceneManager.ActiveScene.GetRootObjects().Where(r => r.ActiveSelf).ToList();
    var before = SceneManager.ActiveScene.GetRootObjects().ToHashSet();
    Showcase.Build();
    var showRoots = SceneManager.ActiveScene.GetRootObjects().Where(r => !before.Contains(r)).ToList();
    void Show(bool hubShown)
    {
        foreach (var r in hubRoots) r.SetActive(hubShown);
        foreach (var r in showRoots) r.SetActive(!hubShown);
    }
    double hub = double.MaxValue, scrolling = double.MaxValue, showcase = double.MaxValue;
    for (int round = 0; round < 6; round++)
    {
        Show(true);
        hub = Math.Min(hub, FrameTime(loop, null, 2));
        scrolling = Math.Min(scrolling, FrameTime(loop, scroll, 2));
        Show(false);
        showcase = Math.Min(showcase, FrameTime(loop, null, 2));
    }
    double showcaseStep = StepTime(null);

    // The star catcher at its top level: the scripts' share of a headless frame with a thousand pieces in play, then
    // its frame in the window against the hub's.
    Show(true);
    var game = StarCatcherRun.Start(loop);
    var logic = StarCatcherRun.MeasureLogic(game);
    double minigame = double.MaxValue;
    for (int round = 0; round < 3; round++) minigame = Math.Min(minigame, FrameTime(loop, null, 2));
    loop.Dispose();

    // The same module run natively, on the same data directory: the scripts' share of the same headless frame.
    World.Reset();
    Screen.SetSize(Width, Height);
    kesto.manager.HotFixManager.Mode = kesto.manager.ScriptMode.Native;
    Boot(served.Url, out loop);
    ToHub(loop);
    var native = StarCatcherRun.MeasureLogic(StarCatcherRun.Start(loop));
    loop.Dispose();
    served.Server.Stop();
    Window.Close();

    var inv = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Create(inv, $"boot-to-game-frames: {bootFrames}"));
    Console.WriteLine(string.Create(inv, $"first-run-to-game-frames: {updateFrames}"));
    Console.WriteLine(string.Create(inv, $"hub-frame-ms: {hub * 1000:F3}"));
    Console.WriteLine(string.Create(inv, $"showcase-frame-ms: {showcase * 1000:F3}"));
    Console.WriteLine(string.Create(inv, $"hub-step-ms: {hubStep * 1000:F4}"));
    Console.WriteLine(string.Create(inv, $"showcase-step-ms: {showcaseStep * 1000:F4}"));
    Console.WriteLine(string.Create(inv, $"hub-scrolling-frame-ms: {scrolling * 1000:F3}"));
    Console.WriteLine(string.Create(inv, $"hub-frame-ratio-vs-showcase: {hub / showcase:F2}"));
    Console.WriteLine(string.Create(inv, $"hub-scrolling-frame-ratio-vs-showcase: {scrolling / showcase:F2}"));
    Console.WriteLine(string.Create(inv, $"game-live-entities: {logic.Live}"));
    Console.WriteLine(string.Create(inv, $"game-logic-ms-interp: {logic.Seconds * 1000:F3}"));
    Console.WriteLine(string.Create(inv, $"game-logic-ms-native: {native.Seconds * 1000:F3}"));
    Console.WriteLine(string.Create(inv, $"game-logic-vs-native: {logic.Seconds / native.Seconds:F2}"));
    Console.WriteLine(string.Create(inv, $"game-frame-alloc-bytes: {logic.Bytes:F0}"));
    Console.WriteLine(string.Create(inv, $"minigame-frame-ms: {minigame * 1000:F3}"));
    Console.WriteLine(string.Create(inv, $"minigame-frame-ratio-vs-hub: {minigame / hub:F2}"));
    return 0;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}

// From the login scene into the hub.
static void ToHub(Loop loop)
{
    Until(loop, () => SceneObject.Find("LoginCanvas/LoginButton") != null, "the login button");
    Press("LoginCanvas/LoginButton");
    Until(loop, () => SceneManager.ActiveScene.Name == "Main" && SceneObject.Find("MainCanvas/Buttons/Bag") != null, "the hub");
}

// Frames from the first scene to the game's login scene, built and showing its servers.
static void Press(string path) => SceneObject.Find(path)!.GetComponent<Button>()!.OnClick.Invoke();

static int Boot(string url, out Loop loop)
{
    loop = new Loop(new WindowSettings { Width = Width, Height = Height, FrameRate = 0, Resizable = false });
    kesto.sim.PlatformStartup.Apply("desktop", null);
    var road = BootRoad.Start(url, nonInteractive: true);
    int frames = 0;
    var clock = Stopwatch.StartNew();
    while (!(SceneManager.ActiveScene.Name == "Login" && SceneObject.Find("LoginCanvas/ServerName")?.GetComponent<Text>()?.Value.Length > 0))
    {
        if (road.Failure != null) throw new InvalidOperationException("the road failed: " + road.Failure);
        if (clock.Elapsed.TotalSeconds > 120) throw new TimeoutException("no login scene after 120 s");
        loop.Frame(1f / 60f);
        frames++;
    }
    return frames;
}

static void Until(Loop loop, Func<bool> condition, string what)
{
    var clock = Stopwatch.StartNew();
    while (!condition())
    {
        if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("waited 60 s for " + what);
        loop.Frame(1f / 60f);
    }
}

// Seconds per engine frame without drawing, over 600 frames.
static double StepTime(Action? each)
{
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < 600; i++) { each?.Invoke(); World.Step(1f / 60f); }
    return sw.Elapsed.TotalSeconds / 600;
}

// Seconds per frame, after a warm-up: the best of a few half-second windows, so that other work on the machine in
// one window does not count against the scene.
static double FrameTime(Loop loop, Action? each, int windows)
{
    for (int i = 0; i < 30; i++) { each?.Invoke(); loop.Frame(1f / 60f); }
    double best = double.MaxValue;
    for (int window = 0; window < windows; window++)
    {
        int frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 0.5 || frames < 20) { each?.Invoke(); loop.Frame(1f / 60f); frames++; }
        best = Math.Min(best, sw.Elapsed.TotalSeconds / frames);
    }
    return best;
}
