/*
 * Plays the same player through two starts and reads back what was kept. The first start picks the
 * second server, collects the reward and opens it again; the second start must show the same
 * server, gold and collected reward. LogIn, OpenReward and CloseReward are the shared steps, each
 * waiting for its result so that the next can rely on it.
 */
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>What the player keeps between starts: gold, the chosen server and the day's reward, through a restart on
/// the same data directory.</summary>
public class GameStateTests : GameRoadTest
{
    const string Login = "LoginCanvas", Hub = "MainCanvas";

    /// <summary>
    /// Logs in with whichever card is chosen, so the second start tests the remembered server
    /// without a swipe.
    /// </summary>
    void LogIn()
    {
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 1, "the login scene");
        Tap(Login + "/LoginButton");
        RunUntil(() => Scene == "Main" && Has(Hub + "/TopBar/Gold"), "the hub");
    }

    /// <summary>
    /// The number counts up after the panel appears; 90 frames, 1.5 seconds, let it finish before
    /// it is read.
    /// </summary>
    void OpenReward()
    {
        Tap(Hub + "/Buttons/Reward");
        RunUntil(() => Has(Hub + "/Panels/RewardPanel"), "the reward panel", 10);
        Frames(90);
    }

    /// <summary>
    /// Closing is also what pays, so gold is compared only after this: 1,200 + 88 = 1,288.
    /// </summary>
    void CloseReward()
    {
        Tap(Hub + "/Panels/RewardPanel/Panel/Close");
        RunUntil(() => SceneObject.Find(Hub + "/Panels/RewardPanel") == null, "the reward panel to close", 10);
    }

    [Fact]
    public void Gold_the_server_and_the_daily_reward_survive_a_restart_and_the_reward_comes_once_a_day()
    {
        Boot();
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 1, "the login scene");
        Drag(Login + "/Servers", new Vector2(-170, 0));
        // The carousel must stop on the second card before the login button is tapped.
        RunUntil(() => TextOf(Login + "/ServerName").StartsWith("暮光"), "the second card", 10);
        LogIn();
        OpenReward();
        CloseReward();
        Assert.Equal("金币 1,288", TextOf(Hub + "/TopBar/Gold"));
        // Opened again the same day, the panel gives nothing.
        OpenReward();
        Assert.Equal("0", TextOf(Hub + "/Panels/RewardPanel/Panel/TitlePanel/NoticeFilmScore/FilmScore"));
        Assert.StartsWith("今日已领取", TextOf(Hub + "/Panels/RewardPanel/Panel/Hint"));
        CloseReward();
        // A second payment would make it 1,376.
        Assert.Equal("金币 1,288", TextOf(Hub + "/TopBar/Gold"));

        // The next start: a fresh engine on the same data directory.
        World.Reset();
        // Keeps the content server already running and the data directory, where the saved state
        // lives.
        Boot(fresh: false);
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 1, "the second start's login scene");
        // Nothing was swiped in this start; a new player would see the first card, 晨星.
        Assert.Equal("暮光 Twilight · 繁忙 Busy", TextOf(Login + "/ServerName"));
        LogIn();
        Assert.Equal("sim-10001 · 暮光 Twilight", TextOf(Hub + "/TopBar/Player"));
        Assert.Equal("金币 1,288", TextOf(Hub + "/TopBar/Gold"));
        OpenReward();
        Assert.StartsWith("今日已领取", TextOf(Hub + "/Panels/RewardPanel/Panel/Hint"));
        CloseReward();
        Assert.Equal("金币 1,288", TextOf(Hub + "/TopBar/Gold"));
    }
}
