using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>The whole game played twice on the default road, with the same input: once with the script module
/// interpreted and once with the same enciphered module run natively. The two traces must be the same.</summary>
public class NativeGameTests : GameRoadTest
{
    const string Login = "LoginCanvas", Hub = "MainCanvas";

    GameTrace? trace;

    [Fact]
    public void The_game_plays_the_same_interpreted_and_native()
    {
        var interpreted = Play(ScriptMode.Interpreted);
        World.Reset();
        Log.AddSink(LogSink);
        var native = Play(ScriptMode.Native);
        Assert.Contains(LogSink.Infos, m => m == "[game] module 2 1.1.0");
        var dir = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "traces")).FullName;
        File.WriteAllLines(Path.Combine(dir, "interpreted.txt"), interpreted);
        File.WriteAllLines(Path.Combine(dir, "native.txt"), native);
        Assert.True(interpreted.Count > 300, $"only {interpreted.Count} frames were recorded");
        var difference = GameTrace.FirstDifference(interpreted, native, "interpreted", "native");
        Assert.True(difference == null, difference + $"\n(traces in {dir})");
    }

    /// <summary>Boots a fresh install in <paramref name="mode"/> and plays the script: login, hub, bag, reward.</summary>
    List<string> Play(ScriptMode mode)
    {
        // Both runs start from a fresh install: no content, no preferences.
        foreach (var dir in new[] { DataDir, Sub("persistent") })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Boot();
        HotFixManager.Mode = mode;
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

        trace.Recording = false;
        Log.RemoveSink(trace);
        Served!.Server.Stop();
        return [.. trace.Frames];
    }
}
