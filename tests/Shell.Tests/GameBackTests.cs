using kesto;
using Kesto.Engine;
using Kesto.Engine.Desktop;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>The sample game on the default road played with the keys and swipes a player uses: every server card is
/// reached, and Escape, fed as the window feeds it, closes each panel and leaves the star area.</summary>
public class GameBackTests : GameRoadTest
{
    const string Login = "LoginCanvas", Hub = "MainCanvas";
    readonly Kesto.Engine.Desktop.Input input = new();

    void Escape()
    {
        input.Feed(InputEvent.KeyPress(Raylib_cs.KeyboardKey.Escape));
        Frames(1);
    }

    [Fact]
    public void Every_server_card_is_reached_and_Escape_closes_the_panels_and_leaves_the_star_area()
    {
        Boot();
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the login scene");
        // Four swipes to the left reach the fifth card; the full fourth one disables the button on the way.
        var names = new List<string>();
        for (int swipe = 0; swipe < 5; swipe++)
        {
            Drag(Login + "/Servers", new Vector2(-170, 0));
            Frames(120);
            names.Add(TextOf(Login + "/ServerName"));
            if (names[^1].StartsWith("炽羽", StringComparison.Ordinal))
                Assert.False(Obj(Login + "/LoginButton").GetComponent<Button>()!.Interactable, "the full server's button is enabled");
        }
        Assert.Equal(["暮光", "霜歌", "炽羽", "潮汐", "潮汐"], names.Select(n => n.Length >= 2 ? n[..2] : n));

        // Two cards back, past the full one, to a server that takes players; then into the hub.
        for (int swipe = 0; swipe < 2; swipe++)
        {
            Drag(Login + "/Servers", new Vector2(170, 0));
            Frames(120);
        }
        Assert.StartsWith("霜歌", TextOf(Login + "/ServerName"));
        Tap(Login + "/LoginButton");
        RunUntil(() => Scene == "Main" && Has(Hub + "/TopBar/Gold"), "the hub");

        foreach (var (button, panel) in new[] { ("Buttons/Bag", "BagPanel"), ("Buttons/Reward", "RewardPanel"), ("Buttons/Extra/WhatsNew", "WhatsNewPanel") })
        {
            Tap(Hub + "/" + button);
            RunUntil(() => Has(Hub + "/Panels/" + panel), "the panel " + panel, 10);
            Frames(20);
            Escape();
            RunUntil(() => SceneObject.Find(Hub + "/Panels/" + panel) == null, "Escape to close " + panel, 10);
        }
        // With no panel open the hub stays where it is.
        Escape();
        Frames(10);
        Assert.Equal("Main", Scene);

        Tap(Hub + "/Buttons/Star");
        RunUntil(() => Scene == "Star" && Has("StarCanvas/Caption"), "the star area");
        Escape();
        RunUntil(() => Scene == "Main" && Has(Hub + "/TopBar/Gold"), "Escape to leave the star area");
    }
}
