using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The whole game played twice on the default road, with the same input: once with the script module
/// interpreted and once with the same enciphered module run natively. The two traces must be the same.</summary>
/// <remarks>The mini-game runs 600 frames at its sixth level with a fixed seed, replaying a recorded input that
/// steers, stops and drags the catcher.</remarks>
public class NativeGameTests : GameRoadTest
{
    const string Login = "LoginCanvas", Hub = "MainCanvas";

    GameTrace? trace;

    const int Seed = 24, Level = 6, MiniGameFrames = 600;

    // "frame direction x": right, left, a drag across, a rest, then right again.
    const string Tape = "1 1 -\n50 -1 -\n140 0 300\n260 0 900\n380 0 -\n430 1 -\n520 -1 -\n";

    static HotFixManager Host => HotFixManager.GetInstance();

    [Fact]
    public void The_game_plays_the_same_interpreted_and_native()
    {
        var interpreted = Play(ScriptMode.Interpreted);
        World.Reset();
        Log.AddSink(LogSink);
        var native = Play(ScriptMode.Native);
        Assert.Contains(LogSink.Infos, m => m == "[game] module 2 1.1.0");
        Assert.True(interpreted.Count > 900, $"only {interpreted.Count} frames were recorded");
        var difference = GameTrace.FirstDifference(interpreted, native, "interpreted", "native");
        if (difference == null) return;
        // The whole traces, for a look beside the first difference.
        var dir = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "traces")).FullName;
        File.WriteAllLines(Path.Combine(dir, "interpreted.txt"), interpreted);
        File.WriteAllLines(Path.Combine(dir, "native.txt"), native);
        Assert.Fail(difference + $"\n(traces in {dir})");
    }

    /// <summary>Boots a fresh install in <paramref name="mode"/> and plays the script: login, hub, bag, reward and the
    /// mini-game.</summary>
    List<string> Play(ScriptMode mode)
    {
        // Both runs start from a fresh install: no content, no preferences.
        foreach (var dir in new[] { DataDir, Sub("persistent") })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Boot();
        HotFixManager.Mode = mode;
        // One physics step a frame: the physics clock's phase then does not hang on how long the update before the
        // game took, and contacts come in the same frames in both runs.
        Time.FixedDeltaTime = 1f / 60;
        trace = new GameTrace();
        // The game's clock starts with its module: the runner's timer ticks are counted from there in both runs,
        // however long the update before it took.
        Client.GetInstance().InitSuccessHandler += () =>
        {
            var runner = EngineObject.FindObjectOfType<Runner>()!;
            runner.CancelInvoke();
            runner.InvokeRepeating(runner.OnTimeUpdate, 0f, runner.interval);
            trace.Recording = true;
        };
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the login scene");
        Assert.Equal(mode, HotFixManager.GetInstance().Runtime!.Mode);
        Frames(30);
        Drag(Login + "/Servers", new Vector2(-170, 0));
        Frames(60);
        Tap(Login + "/LoginButton");
        Frames(60);
        Assert.True(Has(Hub + "/TopBar/Player"), "the hub is open");
        Frames(30);
        Assert.StartsWith("拉克斯派尔公告", TextOf(Hub + "/Notice/Text"));

        Tap(Hub + "/Buttons/Bag");
        Frames(60);
        Drag(Hub + "/Panels/BagPanel/Window/List", new Vector2(0, 700));
        Frames(60);
        Tap(Hub + "/Panels/BagPanel/Window/Close");
        Frames(60);

        Tap(Hub + "/Buttons/Reward");
        Frames(120);
        Tap(Hub + "/Panels/RewardPanel/Panel/Close");
        Frames(60);
        Assert.Equal("金币 1,288", TextOf(Hub + "/TopBar/Gold"));

        Tap(Hub + "/Buttons/Star");
        RunUntil(() => Scene == "Star" && Has("StarCanvas/Play"), "the star area");
        Frames(30);
        // Lives enough for the whole stretch: the game is not over before its 600 frames.
        Host.Invoke("StarCatcher", "Configure", null, Seed, Level, 999, Tape);
        Tap("StarCanvas/Play");
        var game = Host.Invoke("StarCatcher", "get_Current", null) ?? throw new Xunit.Sdk.XunitException("no star catcher\n" + LogText());
        trace.State = () => (string?)Host.Invoke("StarCatcher", "TraceLine", game, false);
        Frames(MiniGameFrames);
        var state = (string)Host.Invoke("StarCatcher", "TraceLine", game, false)!;
        // It played the whole stretch (its first frame waits for the first timer tick) with hundreds of pieces in play.
        Assert.Matches(@"^f=(59\d|6\d\d) ", state);
        Assert.DoesNotMatch(@" live=\d?\d ", state);

        trace.Recording = false;
        Log.RemoveSink(trace);
        Served!.Server.Stop();
        return [.. trace.Frames];
    }
}
