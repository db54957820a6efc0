using kesto;
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>The star area's arcade game, played headless on the default road: its rules, its clock, its replays and
/// its size at the top level.</summary>
public class StarCatcherTests : GameRoadTest
{
    const string Game = "StarCanvas/StarCatcher";
    const int Star = 0, Meteor = 2, Comet = 3;

    static HotFixManager Host => HotFixManager.GetInstance();

    void EnterStarArea()
    {
        Boot();
        RunUntil(() => Scene == "Login" && TextOf("LoginCanvas/ServerName").Length > 0, "the login scene");
        Tap("LoginCanvas/LoginButton");
        RunUntil(() => Scene == "Main" && Has("MainCanvas/Buttons/Star"), "the hub");
        Tap("MainCanvas/Buttons/Star");
        RunUntil(() => Scene == "Star" && Has("StarCanvas/Play"), "the star area");
    }

    static object? Current => Host.Invoke("StarCatcher", "get_Current", null);

    /// <summary>The game's counters, as its trace line gives them.</summary>
    Dictionary<string, string> State()
    {
        var line = (string?)Host.Invoke("StarCatcher", "TraceLine", Current, false) ?? throw new Xunit.Sdk.XunitException("no game state\n" + LogText());
        return line.Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
    }

    int Count(string name) => int.Parse(State()[name]);

    static string Trace() => (string)Host.Invoke("StarCatcher", "TraceLine", Current, true)!;

    static object Drop(int kind, float x) => Host.Invoke("StarCatcher", "Drop", Current, kind, x) ?? throw new Xunit.Sdk.XunitException("nothing dropped");

    static bool Pooled(object faller) => (bool)Host.Invoke("StarCatcher", "IsPooled", null, faller)!;

    void Play()
    {
        Tap("StarCanvas/Play");
        RunUntil(() => Current != null && Has(Game + "/Field/Catcher"), "the game");
    }

    [Fact]
    public void Catches_score_and_recycle_misses_and_meteors_cost_lives_and_the_last_life_ends_the_run()
    {
        EnterStarArea();
        Host.Invoke("StarCatcher", "ConfigureQuiet", null, 3, 3);
        Play();
        Assert.Equal(0, Count("live"));

        // A star straight onto the catcher (it starts in the middle): it scores, lights sparks and goes back to the pool.
        var star = Drop(Star, 540f);
        Assert.Equal(1, Count("live"));
        RunUntil(() => Count("live") == 0, "the star to be caught", 10);
        Assert.Equal((10, 1, 3), (Count("score"), Count("combo"), Count("lives")));
        Assert.True(Pooled(star), "the caught star is idle in its pool");
        Assert.True(Count("sparks") > 0, "a catch throws sparks");
        // The score counts up to the new value.
        RunUntil(() => TextOf(Game + "/Bar/Score/Text") == "10", "the score to count up", 5);

        // The pool hands the last picture given back out first: the same one falls again.
        Drop(Star, 40f);
        Assert.False(Pooled(star), "the star's picture is in play again");
        // Far from the catcher: it falls through, the combo breaks and a life goes.
        RunUntil(() => Count("live") == 0, "the star to fall past", 10);
        Assert.Equal((10, 0, 2), (Count("score"), Count("combo"), Count("lives")));
        Assert.Contains("starcatcher life lost (missed star), 2 left", Journal());

        // A meteor caught costs a life too; dust missed costs nothing.
        Drop(Meteor, 540f);
        Drop(1, 40f);
        RunUntil(() => Count("live") == 0, "the meteor and the dust", 10);
        Assert.Equal(1, Count("lives"));

        Drop(Star, 1000f);
        RunUntil(() => Count("over") == 1, "the last life to go", 10);
        Assert.True(Has(Game + "/OverPanel"), "the game-over panel is shown");
        Assert.Contains("最高 Best 10", TextOf(Game + "/OverPanel/Window/Body/Text"));
        Assert.Equal(10, Util.GetInt("best_score"));
        // Over, the game stands still.
        var frame = Count("f");
        Frames(30);
        Assert.Equal(frame, Count("f"));
    }

    [Fact]
    public void The_update_brings_comets_that_widen_the_catcher_for_six_seconds()
    {
        EnterStarArea();
        // Module 2 (the update) lets a comet fall every sixteenth wave from level 2 on.
        Host.Invoke("StarCatcher", "Configure", null, 9, 2, 1000, null);
        Play();
        RunUntil(() => Trace().Contains("|3:") || Trace().Contains(";3:"), "a comet", 30);

        Host.Invoke("StarCatcher", "Close", Current);
        Frames(1);
        Host.Invoke("StarCatcher", "ConfigureQuiet", null, 9, 3);
        Play();
        var catcher = (RectTransform)Obj(Game + "/Field/Catcher").Transform;
        Assert.Equal(240f, catcher.SizeDelta.x);
        Drop(Comet, 540f);
        RunUntil(() => Count("live") == 0, "the comet to be caught", 10);
        Assert.Equal(384f, catcher.SizeDelta.x, 0.01f);
        Assert.Contains("starcatcher comet", Journal());
        Frames(6 * 60 + 10);
        Assert.Equal(240f, catcher.SizeDelta.x);
    }

    [Fact]
    public void Levels_raise_the_spawn_rate_and_pause_stops_the_clock()
    {
        EnterStarArea();
        Host.Invoke("StarCatcher", "Configure", null, 11, 1, 1000, null);
        Play();
        Assert.Equal(36f, (float)Host.Invoke("StarCatcher", "get_SpawnRate", Current)!);
        RunUntil(() => Count("level") == 2, "the second level", 60);
        Assert.Equal(72f, (float)Host.Invoke("StarCatcher", "get_SpawnRate", Current)!);
        int waves = Count("waves"), spawned = Count("spawned");
        RunUntil(() => Count("waves") == waves + 4, "four waves", 10);
        Assert.InRange(Count("spawned") - spawned, 4 * 36, 4 * 36 + 1);

        // Paused, nothing moves: not the things in the air, not the waves, not the level clock.
        Tap(Game + "/Bar/Pause");
        Assert.True(Has(Game + "/PausePanel"));
        var before = Trace();
        Frames(120);
        Assert.Equal(before, Trace());
        Tap(Game + "/PausePanel/Window/Resume");
        Frames(30);
        Assert.False(Has(Game + "/PausePanel"));
        Assert.True(Count("f") > int.Parse(before.Split(' ')[0][2..]), "the game runs again");
    }

    [Fact]
    public void A_run_replayed_from_its_recording_and_seed_is_the_same_run_and_the_top_level_holds_hundreds()
    {
        EnterStarArea();
        Host.Invoke("StarCatcher", "Configure", null, 42, 3, 1000, null);
        Play();
        // The player: right on the keys for a while, then a drag across the field, then left.
        var first = new List<string>();
        var es = Kesto.Engine.EventSystems.EventSystem.Current!;
        var field = Obj(Game + "/Field");
        var corners = new Vector3[4];
        ((RectTransform)field.Transform).GetWorldCorners(corners);
        Vector2 At(float x, float y) => new(corners[0].x + (corners[2].x - corners[0].x) * x / 1080f, corners[0].y + (corners[2].y - corners[0].y) * y / 1920f);
        for (int i = 0; i < 300; i++)
        {
            Kesto.Engine.Input.SetKey(KeyCode.RightArrow, i is >= 10 and < 60);
            Kesto.Engine.Input.SetKey(KeyCode.LeftArrow, i >= 200);
            if (i == 80) es.PointerDown(At(800, 400));
            if (i is > 80 and < 150) es.PointerMove(At(800 - (i - 80) * 8, 400));
            if (i == 150) es.PointerUp(At(240, 400));
            Frames(1);
            first.Add(Trace());
        }
        Kesto.Engine.Input.SetKey(KeyCode.LeftArrow, false);
        var recording = (string)Host.Invoke("StarCatcher", "Recording", Current)!;
        Assert.Contains(" 1 -", recording);
        Assert.Contains(" 0 ", recording);
        Assert.Contains(" -1 -", recording);
        Assert.Contains(first, l => l.Contains("catcher=2"));

        Host.Invoke("StarCatcher", "Close", Current);
        Frames(1);
        Host.Invoke("StarCatcher", "Configure", null, 42, 3, 1000, recording);
        Play();
        var second = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            Frames(1);
            second.Add(Trace());
        }
        // Compared game frame by game frame: each run waits for its first timer tick, a frame or a few.
        static Dictionary<string, string> ByFrame(List<string> lines) => lines.GroupBy(l => l.Split(' ')[0]).ToDictionary(g => g.Key, g => g.Last());
        var a = ByFrame(first);
        var b = ByFrame(second);
        var common = a.Keys.Intersect(b.Keys).ToList();
        Assert.True(common.Count >= 280, "frames in both runs: " + common.Count);
        foreach (var frame in common) Assert.Equal(a[frame], b[frame]);

        // The top level: more than five hundred things in the air at once, each its own behaviour.
        Host.Invoke("StarCatcher", "Close", Current);
        Frames(1);
        Host.Invoke("StarCatcher", "Configure", null, 5, 8, 100000, null);
        Play();
        Frames(420);
        Assert.True(Count("live") >= 500, Trace()[..200]);
        Assert.True(Obj(Game + "/Field").Transform.ChildCount >= 500);
    }
}
