using kesto;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

/// <summary>The sample game played on the default road: the update brings script module 2 and the changed assets,
/// and the login, the hub, the bag, a panel and the star area all answer.</summary>
public class GameRoadTests : GameRoadTest
{
    const string Login = "LoginCanvas", Hub = "MainCanvas";

    [Fact]
    public void The_update_brings_module_2_and_every_screen_of_the_game_answers()
    {
        Boot();
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the login scene");
        // Module 2 came with the update, with the server's content version.
        Assert.Equal("版本 Version 1.1.0 · 脚本 module 2 · Res v 202402010000", TextOf(Login + "/Version"));
        // The default road is signed: the packaged archive, the update's manifest and archive and the module were checked.
        Assert.Contains(LogSink.Entries, e => e.Message.StartsWith("content signature verified (key ") && e.Message.Contains("hoject.obj"));
        Assert.Contains(LogSink.Entries, e => e.Message.StartsWith("content signature verified (key ") && e.Message.EndsWith(".zip of 202402010000"));
        Assert.DoesNotContain(LogSink.Warnings, w => w.StartsWith("content is not checked"));
        Assert.Equal(5, Obj(Login + "/Servers/Content").Transform.ChildCount);
        Assert.Equal("晨星 Morningstar · 流畅 Smooth", TextOf(Login + "/ServerName"));

        // A swipe to the left moves the carousel on by one card.
        Drag(Login + "/Servers", new Vector2(-170, 0));
        RunUntil(() => TextOf(Login + "/ServerName").StartsWith("暮光"), "the carousel to stop on the second card", 10);
        Assert.Equal("暮光 Twilight · 繁忙 Busy", TextOf(Login + "/ServerName"));

        Tap(Login + "/LoginButton");
        RunUntil(() => Scene == "Main" && Has(Hub + "/TopBar/Player"), "the hub");
        Assert.Equal("sim-10001 · 暮光 Twilight", TextOf(Hub + "/TopBar/Player"));
        Assert.Equal("金币 1,200", TextOf(Hub + "/TopBar/Gold"));
        RunUntil(() => TextOf(Hub + "/Notice/Text").StartsWith("拉克斯派尔公告"), "the notice from the content server", 20);
        Assert.True(Has(Hub + "/Buttons/Extra/WhatsNew"), "module 2's button is on the hub");
        // The hub picture of the server's version is the festival one: warm at the top, not the morning teal.
        var bg = Obj(Hub + "/Background").GetComponent<Image>()!.Sprite!.Texture.GetPixel32(10, 10);
        Assert.True(bg.r > bg.b, $"festival sky expected, got {bg}");

        // The bag: hundreds of items in a list that keeps only the visible cells.
        Tap(Hub + "/Buttons/Bag");
        RunUntil(() => Has(Hub + "/Panels/BagPanel/Window/List/Content") && Obj(Hub + "/Panels/BagPanel/Window/List/Content").Transform.ChildCount > 0, "the bag's cells");
        Assert.Equal("300 件物品 · 300 items", TextOf(Hub + "/Panels/BagPanel/Window/Count"));
        var list = Obj(Hub + "/Panels/BagPanel/Window/List").GetComponent<VerticalRecyclingScrollList>()!;
        Assert.Equal(300, list.totalCount);
        int shown = list.Content!.ChildCount;
        Assert.InRange(shown, 8, 14);
        var first = list.GetCellOfIndex(0)!;
        Assert.Equal("寒霜药水 Frost potion I", first.SceneObject.Transform.Find("Name")!.GetComponent<Text>()!.Value);
        // A tap on a cell shows that item's details under the list.
        var at = Middle(list.GetCellOfIndex(1)!.SceneObject);
        var taps = Kesto.Engine.EventSystems.EventSystem.Current!;
        taps.PointerDown(at);
        Frames(1);
        taps.PointerUp(at);
        Frames(1);
        Assert.StartsWith("寒霜宝石 Frost gem I · 传说 Legend", TextOf(Hub + "/Panels/BagPanel/Window/Detail"));
        Drag(Hub + "/Panels/BagPanel/Window/List", new Vector2(0, 700));
        Frames(30);
        Assert.Null(list.GetCellOfIndex(0));
        Assert.True(list.itemTypeStart > 0, "the list scrolled on");
        Assert.InRange(list.Content.ChildCount, 8, 16);
        Assert.True(list.ScrollToCell(250, 40000));
        RunUntil(() => list.GetCellOfIndex(250) != null, "cell 250", 10);
        Assert.InRange(list.Content.ChildCount, 8, 16);

        Tap(Hub + "/Panels/BagPanel/Window/Close");
        RunUntil(() => SceneObject.Find(Hub + "/Panels/BagPanel") == null, "the bag to close", 10);

        // The reward panel: the caption types out, the number counts up; collecting pays and closes it.
        Tap(Hub + "/Buttons/Reward");
        RunUntil(() => Has(Hub + "/Panels/RewardPanel"), "the reward panel", 10);
        Frames(90);
        Assert.Equal("今日奖励 Today's reward", TextOf(Hub + "/Panels/RewardPanel/Panel/TitlePanel/NoticeFilmScore/Text"));
        Assert.Equal("88", TextOf(Hub + "/Panels/RewardPanel/Panel/TitlePanel/NoticeFilmScore/FilmScore"));
        Tap(Hub + "/Panels/RewardPanel/Panel/Close");
        RunUntil(() => SceneObject.Find(Hub + "/Panels/RewardPanel") == null, "the reward panel to close", 10);
        Assert.Equal("金币 1,288", TextOf(Hub + "/TopBar/Gold"));

        // Module 2's panel.
        Tap(Hub + "/Buttons/Extra/WhatsNew");
        RunUntil(() => Has(Hub + "/Panels/WhatsNewPanel"), "the what's new panel", 10);
        Assert.Contains("what's new", TextOf(Hub + "/Panels/WhatsNewPanel/Window/Body"));
        Tap(Hub + "/Panels/WhatsNewPanel/Window/Close");
        RunUntil(() => SceneObject.Find(Hub + "/Panels/WhatsNewPanel") == null, "the what's new panel to close", 10);

        // Held, the charge button fills the meter a fifth at each report (the press, then every 0.2 s): full, it pays.
        var es = Kesto.Engine.EventSystems.EventSystem.Current!;
        var charge = Middle(Obj(Hub + "/Buttons/Charge"));
        es.PointerDown(charge);
        Frames(60);
        es.PointerUp(charge);
        Frames(2);
        Assert.Equal("金币 1,338", TextOf(Hub + "/TopBar/Gold"));
        Assert.StartsWith("充能完成 +50", TextOf(Hub + "/Toast"));
        // The line goes after two seconds of timer ticks.
        Frames(130);
        Assert.Equal("", TextOf(Hub + "/Toast"));

        // The star area: its stars light up a second after it opens, and each twinkles.
        Tap(Hub + "/Buttons/Star");
        RunUntil(() => Scene == "Star" && Has("StarCanvas/Caption"), "the star area");
        Assert.NotNull(Obj("StarCanvas").GetComponent<StarrySecene>());
        var water = Obj("StarCanvas/WaterProNighttime").GetComponent<WaterSurface>()!;
        Assert.Equal((WaterMode.Refractive, true, 256, 0.07f), (water.waterMode, water.disablePixelLights, water.textureSize, water.clipPlaneOffset));
        // The water's wave runs with game time (the window draws the refraction from it).
        var phase = water.Phase;
        Frames(10);
        Assert.NotEqual(phase, water.Phase);
        Assert.False(Has("StarCanvas/Stars/Star0"));
        Frames(70);
        Assert.True(Has("StarCanvas/Stars/Star0") && Has("StarCanvas/Stars/Star8"), "the stars are lit");
        Assert.NotEqual(Obj("StarCanvas/Stars/Star0").Transform.LocalScale, Obj("StarCanvas/Stars/Star1").Transform.LocalScale);
        Tap("StarCanvas/Back");
        RunUntil(() => Scene == "Main" && Has(Hub + "/TopBar/Gold"), "back on the hub");
        Assert.Equal("金币 1,338", TextOf(Hub + "/TopBar/Gold"));
        // The launch screen names the picture bundles it looks for at error level; nothing else may be an error.
        Assert.DoesNotContain(LogSink.Errors, e => !e.EndsWith(".dat", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_update_the_packaged_module_1_runs_and_module_2_is_absent()
    {
        // The server marks its version as not to be taken, so the packaged content stays.
        var source = CopyOfDemoSource();
        var manifest = Path.Combine(source, "content.json");
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"ignore\": false", "\"ignore\": true"));
        Boot(source);
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the login scene");
        Assert.Equal("版本 Version 1.0.0 · 脚本 module 1 · Res v 202401010000", TextOf(Login + "/Version"));
        Tap(Login + "/LoginButton");
        RunUntil(() => Scene == "Main" && Has(Hub + "/Buttons/Bag"), "the hub");
        Frames(5);
        Assert.Null(SceneObject.Find(Hub + "/Buttons/Extra/WhatsNew"));
        var bg = Obj(Hub + "/Background").GetComponent<Image>()!.Sprite!.Texture.GetPixel32(10, 10);
        Assert.True(bg.b > bg.r, $"morning sky expected, got {bg}");
        Assert.DoesNotContain(Served!.Server.Requests, r => r.Path.EndsWith(".zip"));
    }

    [Fact]
    public void A_second_start_finds_the_content_current_and_goes_straight_into_the_updated_game()
    {
        Boot();
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the first start's login scene");
        // The player's next start: a fresh engine on the same data directory; the server still offers the same version.
        World.Reset();
        Boot(fresh: false);
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the second start's login scene");
        Assert.Equal("版本 Version 1.1.0 · 脚本 module 2 · Res v 202402010000", TextOf(Login + "/Version"));
        Assert.Single(Served!.Server.Requests, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_login_keeps_the_login_scene_and_says_why()
    {
        Boot(device: """{ "login": { "code": 1, "error": "login cancelled" } }""");
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the login scene");
        Tap(Login + "/LoginButton");
        RunUntil(() => TextOf(Login + "/Message").Contains("cancelled"), "the login's answer", 10);
        Frames(30);
        Assert.Equal("Login", Scene);
        Assert.Equal("登录未完成 · Login not completed: login cancelled", TextOf(Login + "/Message"));
        // The player can try again.
        Assert.True(Obj(Login + "/LoginButton").GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void A_notice_that_times_out_leaves_the_hub_without_it_and_the_cause_in_the_log()
    {
        Boot();
        // Once the content is current, the server answers nothing in time: the notice's five seconds run out.
        RunUntil(() => Road!.ContentReady, "the content");
        Served!.Server.Options.ResponseDelay = TimeSpan.FromMinutes(1);
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the login scene");
        Tap(Login + "/LoginButton");
        RunUntil(() => Scene == "Main" && Has(Hub + "/Buttons/Bag"), "the hub");
        RunUntil(() => !Has(Hub + "/Notice"), "the notice to be given up", 30);
        Assert.Contains(LogSink.Warnings, w => w == "[game] no notice: time-out: 请求超时");
        Assert.True(Has(Hub + "/Buttons/Bag"));
    }

    [Fact]
    public void A_missing_item_picture_shows_the_placeholder_and_is_named_once()
    {
        var source = CopyOfDemoSource();
        var table = Path.Combine(source, "bundles", "config", "items.csv");
        var lines = File.ReadAllLines(table).ToList();
        // The rarest items come first in the bag: this one is on the first screen.
        lines.Add("1,失落羽毛 Lost feather,icon_feather,6,5,99,1,false,\"A feather nobody drew.\"");
        File.WriteAllLines(table, lines);
        Boot(source);
        RunUntil(() => Scene == "Login" && TextOf(Login + "/ServerName").Length > 0, "the login scene");
        Tap(Login + "/LoginButton");
        RunUntil(() => Scene == "Main" && Has(Hub + "/Buttons/Bag"), "the hub");
        Tap(Hub + "/Buttons/Bag");
        RunUntil(() => Has(Hub + "/Panels/BagPanel/Window/List/Content") && Obj(Hub + "/Panels/BagPanel/Window/List/Content").Transform.ChildCount > 0, "the bag's cells");
        var list = Obj(Hub + "/Panels/BagPanel/Window/List").GetComponent<VerticalRecyclingScrollList>()!;
        var feather = Enumerable.Range(0, list.Content!.ChildCount).Select(i => list.Content.GetChild(i))
            .Single(c => c.Find("Name")!.GetComponent<Text>()!.Value.Contains("Lost feather"));
        Assert.Same(ResManager.GetInstance().LoadAsset<Sprite>("ui/common", "Card", ""), feather.Find("Icon")!.GetComponent<Image>()!.Sprite);
        // Scrolled away and back: the cell is drawn again, the name is not logged again.
        Assert.True(list.ScrollToCell(200, 40000));
        RunUntil(() => list.GetCellOfIndex(200) != null, "cell 200", 10);
        Assert.True(list.ScrollToCell(0, 40000));
        RunUntil(() => list.GetCellOfIndex(0) != null, "cell 0", 10);
        Assert.Single(LogSink.Warnings, w => w.Contains("icon_feather"));
        Assert.Equal("[game] no item picture icon_feather in ui/items.dat: showing the placeholder", LogSink.Warnings.Single(w => w.Contains("icon_feather")));
    }
}
