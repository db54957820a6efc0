/*
 * Drives the sample game from boot through its screens and checks geometry and picture settings,
 * not what the game says. One test walks from login to the hub, the bag and the star catcher while
 * the window changes size; the other examines the carousel, the sliced images and the charge
 * button. Both measure objects through ScreenRect, and AssertLaidOut turns a set of such
 * rectangles into size, bounds and overlap checks. Steps depend on the scene the step before left
 * behind, so their order matters.
 */
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>The game's screens in windows of other shapes, their nine-sliced pictures and the hold meter.</summary>
public class GameLookTests : GameRoadTest
{
    const string Hub = "MainCanvas";

    /// <summary>
    /// Corners 0 and 2 are opposite ones, lower left and upper right, so their difference gives
    /// width and height in pixels with y up. A missing path throws in Obj.
    /// </summary>
    static Rect ScreenRect(string path)
    {
        var corners = new Vector3[4];
        ((RectTransform)Obj(path).Transform).GetWorldCorners(corners);
        return new Rect(corners[0].x, corners[0].y, corners[2].x - corners[0].x, corners[2].y - corners[0].y);
    }

    /// <summary>Every part on the screen, none over another.</summary>
    static void AssertLaidOut(string what, params string[] paths)
    {
        // The size is often changed just before the call; two frames run so that the rectangles
        // are read after the change, not from the old layout.
        Frames(2);
        var rects = paths.Select(p => (p, r: ScreenRect(p))).ToList();
        foreach (var (p, r) in rects)
        {
            Assert.True(r.width > 4 && r.height > 4, $"{what}: {p} is {r}");
            // Half a pixel of slack absorbs rounding: in a 240 wide window a right edge at 240.4
            // passes and 240.6 fails.
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= Screen.Width + 0.5f && r.yMax <= Screen.Height + 0.5f, $"{what}: {p} at {r} is off the {Screen.Width}x{Screen.Height} screen");
        }
        // Each pair is compared once, so six parts make 15 checks. A parent and a child inside it
        // would overlap, so never pass both in one call.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].r.Overlaps(rects[j].r), $"{what}: {rects[i].p} at {rects[i].r} overlaps {rects[j].p} at {rects[j].r}");
    }

    static readonly string[] HubParts =
    {
        Hub + "/TopBar", Hub + "/Notice", Hub + "/Buttons/Bag", Hub + "/Buttons/Reward", Hub + "/Buttons/Star", Hub + "/Buttons/Charge",
    };

    [Fact]
    public void The_screens_keep_their_parts_apart_and_on_screen_in_a_landscape_a_tiny_and_a_resized_window()
    {
        Boot();
        Screen.SetSize(1200, 700);
        RunUntil(() => Scene == "Login" && TextOf("LoginCanvas/ServerName").Length > 1, "the login scene");
        AssertLaidOut("login 1200x700", "LoginCanvas/Title", "LoginCanvas/Servers", "LoginCanvas/LoginButton", "LoginCanvas/Version");
        Tap("LoginCanvas/LoginButton");
        RunUntil(() => Scene == "Main" && Has(Hub + "/Buttons/Bag"), "the hub");
        AssertLaidOut("hub 1200x700", HubParts);
        Tap(Hub + "/Buttons/Bag");
        RunUntil(() => Has(Hub + "/Panels/BagPanel/Window/Close"), "the bag", 10);
        Frames(20);
        // The window is checked alone because its close button and list lie inside it; the next
        // call compares those two with each other.
        AssertLaidOut("bag 1200x700", Hub + "/Panels/BagPanel/Window");
        AssertLaidOut("bag 1200x700", Hub + "/Panels/BagPanel/Window/Close", Hub + "/Panels/BagPanel/Window/List");
        Tap(Hub + "/Panels/BagPanel/Window/Close");
        RunUntil(() => SceneObject.Find(Hub + "/Panels/BagPanel") == null, "the bag to close", 10);
        // Resized while it runs: a tiny window, then the portrait one.
        Screen.SetSize(240, 320);
        AssertLaidOut("hub 240x320", HubParts);
        Screen.SetSize(540, 960);
        AssertLaidOut("hub 540x960", HubParts);

        // Back to landscape before the star area opens, so the star catcher is first laid out wide
        // and only later shrunk.
        Screen.SetSize(1200, 700);
        Tap(Hub + "/Buttons/Star");
        RunUntil(() => Scene == "Star" && Has("StarCanvas/Play"), "the star area");
        Tap("StarCanvas/Play");
        RunUntil(() => Has("StarCanvas/StarCatcher/Field/Catcher"), "the star catcher");
        const string Game = "StarCanvas/StarCatcher";
        AssertLaidOut("star catcher 1200x700", Game + "/Field", Game + "/Bar/Pause");
        // The field is absent here: this call compares the parts of the bar among themselves only.
        AssertLaidOut("star catcher 1200x700", Game + "/Bar/Score", Game + "/Bar/Level", Game + "/Bar/Pause");
        Screen.SetSize(240, 320);
        AssertLaidOut("star catcher 240x320", Game + "/Bar/Score", Game + "/Bar/Level", Game + "/Bar/Pause");
        Assert.True(ScreenRect(Game + "/Field").height <= 320.5f, "the field fits the tiny window's height");
    }

    [Fact]
    public void Buttons_and_panels_are_nine_sliced_the_carousel_keeps_its_cards_apart_and_the_hold_meter_empties_on_release()
    {
        Boot();
        // From the first frame the cards are there, no card shown is drawn over the chosen one (drawn first, it is below).
        RunUntil(() => SceneObject.Find("LoginCanvas/Servers/Content/Server5") != null, "the server cards");
        // Measuring comes before stepping, so frame 0 is the state in which the fifth card was
        // first found; a layout that only settled later would fail.
        for (int frame = 0; frame < 3; frame++)
        {
            var chosen = ScreenRect("LoginCanvas/Servers/Content/Server1/Card");
            for (int i = 2; i <= 5; i++)
            {
                var card = "LoginCanvas/Servers/Content/Server" + i;
                // A rectangle knows nothing of transparency, so cards with zero alpha are skipped.
                // The alpha sits on the server object, the measured rectangle on its Card child.
                if (Obj(card).GetComponent<CanvasGroup>()!.Alpha > 0f)
                    Assert.False(chosen.Overlaps(ScreenRect(card + "/Card")), $"frame {frame}: {card} is drawn over the first card");
            }
            Frames(1);
        }
        RunUntil(() => Scene == "Login" && TextOf("LoginCanvas/ServerName").Length > 1, "the login scene");
        Tap("LoginCanvas/LoginButton");
        RunUntil(() => Scene == "Main" && Has(Hub + "/Buttons/Bag"), "the hub");
        foreach (var path in new[] { Hub + "/Buttons/Bag", Hub + "/Buttons/Charge", Hub + "/Notice" })
        {
            var image = Obj(path).GetComponent<Image>()!;
            // Both halves are needed: the sliced type has nothing to slice by when the sprite has
            // no border.
            Assert.True(image.Type == ImageType.Sliced && image.HasBorder, $"{path} is {image.Type}, border {image.Sprite?.Border}");
        }
        Tap(Hub + "/Buttons/Bag");
        RunUntil(() => Has(Hub + "/Panels/BagPanel/Window"), "the bag");
        var window = Obj(Hub + "/Panels/BagPanel/Window").GetComponent<Image>()!;
        Assert.True(window.Type == ImageType.Sliced && window.HasBorder, "the bag's window is nine-sliced");

        // Held for two reports, the meter is part full; let go, it empties and pays nothing.
        var fill = Obj(Hub + "/Buttons/Energy/Fill").GetComponent<Image>()!;
        // The press below goes to a screen point, not to an object, so the bag is closed first
        // lest it take the press.
        Tap(Hub + "/Panels/BagPanel/Window/Close");
        RunUntil(() => SceneObject.Find(Hub + "/Panels/BagPanel") == null, "the bag to close", 10);
        var es = Kesto.Engine.EventSystems.EventSystem.Current!;
        var at = Middle(Obj(Hub + "/Buttons/Charge"));
        // Tap would let go after one frame, so the press and the release are sent separately
        // around the hold.
        es.PointerDown(at);
        Frames(20);
        // Twenty frames are a third of a second: reports come at the press and at 0.2 s, each
        // worth a fifth, so about 0.4 is expected.
        Assert.InRange(fill.FillAmount, 0.3f, 0.7f);
        es.PointerUp(at);
        Frames(20);
        Assert.Equal(0f, fill.FillAmount);
        // A completed charge pays 50, which would show here as 1,250.
        Assert.Equal("金币 1,200", TextOf(Hub + "/TopBar/Gold"));
    }
}
