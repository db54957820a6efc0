/*
 * Drives the UI animation components frame by frame and checks what they leave on texts, images,
 * materials, particles and animators. Each test builds by hand the object tree its component works
 * on, adds the component, and usually runs a frame before calling its methods. Time passes only
 * through Frames, whose default step is a sixtieth of a second, so frame counts stand for exact
 * moments: 12 frames are 0.2 s. Path, RoleCard and WithStates build the trees and controllers that
 * several checks need.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

public class PanelAnimationTests : UiFixture
{
    /// <summary>Makes the chain of objects on <paramref name="path"/> below <paramref name="root"/>; returns the last.</summary>
    static SceneObject Path(Transform root, string path)
    {
        var t = root;
        foreach (var name in path.Split('/'))
        {
            // Existing objects are reused, so two paths with a common start share their parents:
            // the caption and the score below both end up under the same NoticeFilmScore.
            var next = t.Find(name);
            if (next == null)
            {
                next = new SceneObject(name).AddComponent<RectTransform>();
                next.SetParent(t, false);
            }
            t = next;
        }
        return t.SceneObject;
    }

    /// <summary>
    /// A score that is no number must count to 0 instead of failing, which is what the "abc" row
    /// covers.
    /// </summary>
    [Theory]
    [InlineData("86", 86)]
    [InlineData("abc", 0)]
    public void Score_panel_types_the_caption_then_counts_the_number(string number, int final)
    {
        var panel = Ui("ScorePanel", canvas.Transform);
        var caption = Path(panel, "Panel/TitlePanel/NoticeFilmScore/Text").AddComponent<Text>();
        var score = Path(panel, "Panel/TitlePanel/NoticeFilmScore/FilmScore").AddComponent<Text>();
        caption.Value = "Film score";
        score.Value = number;
        var anim = panel.SceneObject.AddComponent<ScorePanelAnimation>();
        Frames(1);
        anim.PlayScoreTextAnimation();
        // Playing hides the score by colour alone. Its text stays as set until the count starts,
        // which is why it still equals the input 12 frames later.
        Assert.Equal(Color.clear, score.Color);
        Assert.Equal("", caption.Value);
        Frames(12);                                 // 0.2 s: half the caption
        Assert.Equal("Film ", caption.Value);
        Assert.Equal(number, score.Value);
        // "Film " is 5 of 10 characters after 12 frames, so the whole caption needs about 24;
        // these 13 bring the total to 25, just past that point.
        Frames(13);                                 // typed; the count has begun
        Assert.Equal("Film score", caption.Value);
        Assert.Equal(Color.white, score.Color);
        var counts = new List<int>();
        // Samples the text after each frame for about half a second. The list must already be in
        // ascending order, so the number never drops, and it must end on the final value.
        for (int i = 0; i < 32; i++) { Frames(1); if (int.TryParse(score.Value, out var v)) counts.Add(v); }
        Assert.Equal(final, counts[^1]);
        Assert.Equal(counts.OrderBy(c => c), counts);
        // For 86 the first sample has to be below 43, which rules out a jump straight to the end.
        // With a final value of 0 there is nothing lower to check.
        if (final > 0) Assert.True(counts[0] < final / 2);
    }

    [Fact]
    public void Killing_the_caption_tweens_stops_the_count()
    {
        var panel = Ui("ScorePanel", canvas.Transform);
        var caption = Path(panel, "Panel/TitlePanel/NoticeFilmScore/Text").AddComponent<Text>();
        var score = Path(panel, "Panel/TitlePanel/NoticeFilmScore/FilmScore").AddComponent<Text>();
        caption.Value = "x";
        score.Value = "500";
        var anim = panel.SceneObject.AddComponent<ScorePanelAnimation>();
        Frames(1);
        anim.PlayScoreTextAnimation();
        Frames(35);
        // The kill goes through the caption, yet it is the score that must stop: the count belongs
        // to the caption's tweens.
        caption.KillTweens();
        var at = score.Value;
        Frames(30);
        Assert.Equal(at, score.Value);
        // The text was "500" before the count and would be again after it, so any other value
        // proves that the kill landed in the middle.
        Assert.NotEqual("500", at);
    }

    /// <summary>
    /// Paths below the panel where the card's parts are built. Nothing hands the parts to the
    /// component, so these names must match the ones it looks up.
    /// </summary>
    const string Stars = "R/RoleCardPanel/RoleCardDetail/FrontPanel/RoleCardInfo/RoleCardStarLevel";
    const string Portrait = "R/RoleCardPanel/RoleCardDetail/FrontPanel/Mask/Image/RoleCardPortrait";

    (RoleCardDetailPanelAnimation anim, Image[] stars, Image portrait) RoleCard()
    {
        var panel = Ui("RoleCard", canvas.Transform);
        var parent = Path(panel, Stars).Transform;
        // The two sprites have blank textures and differ by name, which is what marks a star as
        // lit or hollow here.
        var lit = Sprite.Create(new Texture2D(1, 1), "Star-Solid-Icon3");
        var dark = Sprite.Create(new Texture2D(1, 1), "Star-Hollow");
        var stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            stars[i] = Ui("Star" + i, parent).SceneObject.AddComponent<Image>();
            stars[i].Sprite = i < 3 ? lit : dark;
        }
        var portrait = Path(panel, Portrait).AddComponent<Image>();
        portrait.Material = new Material("UI/Shiny");
        Path(panel, "R/RoleCardPanel/RoleCardDetail/FrontPanel/RoleCardInfo").AddComponent<ShineReflection>().effectOn = false;
        var anim = panel.SceneObject.AddComponent<RoleCardDetailPanelAnimation>();
        Frames(1);
        return (anim, stars, portrait);
    }

    [Fact]
    public void Lit_stars_pulse_in_turn_and_a_second_call_restarts_from_the_current_scale()
    {
        var (anim, stars, _) = RoleCard();
        anim.PlayStarUpAniamtion();
        Frames(9);                                  // 0.15 s
        // Star 0 is on its way from 1 to 2 while star 1 has not moved: each lit star starts 0.15 s
        // after the one before. The wide range leaves the easing curve open.
        Assert.InRange(stars[0].Transform.LocalScale.x, 1.2f, 2f);
        Assert.Equal(1f, stars[1].Transform.LocalScale.x, 2);
        Frames(9);                                  // 0.3 s: star 0 at its peak, star 1 half-way up, star 2 starting
        Assert.Equal(2f, stars[0].Transform.LocalScale.x, 1);
        Assert.InRange(stars[1].Transform.LocalScale.x, 1.2f, 2f);
        Assert.Equal(1f, stars[2].Transform.LocalScale.x, 2);
        var mid = stars[0].Transform.LocalScale.x;
        anim.PlayStarUpAniamtion();
        Frames(1);
        // One frame after the restart the scale must still be near the value read before it; a
        // snap back to 1 would fail here.
        Assert.InRange(stars[0].Transform.LocalScale.x, mid - 0.01f, 2.01f);
        Frames(60);
        // The restarted yoyo comes back to the scale it started from, not to 1.
        Assert.Equal(mid, stars[0].Transform.LocalScale.x, 2);
        // Hollow stars must keep a scale of exactly 1 through both calls.
        Assert.Equal(1f, stars[3].Transform.LocalScale.x);
        Assert.Equal(1f, stars[4].Transform.LocalScale.x);
    }

    [Fact]
    public void The_portrait_shine_follows_the_driven_field_only_while_the_effect_runs()
    {
        var (anim, _, portrait) = RoleCard();
        anim.EffectPosUV = 0.3f;
        Frames(1);
        // The field already holds 0.3, but no effect has been played, so the material keeps its 0.
        Assert.Equal(0f, portrait.MaterialForRendering.GetFloat("_ShinyFX_Pos_1"));
        anim.PlayStarUpAniamtion();
        Frames(1);
        Assert.Equal(0.3f, portrait.MaterialForRendering.GetFloat("_ShinyFX_Pos_1"));
        anim.IdleAnimation();
        Assert.Equal(-1f, anim.EffectPosUV);
        Frames(2);
        // IdleAnimation sets the field to -1 and ends the copying, so the material holds the last
        // driven value. The -1 arrives only once the effect plays again.
        Assert.Equal(0.3f, portrait.MaterialForRendering.GetFloat("_ShinyFX_Pos_1"));
        anim.PlayStarUpAniamtion();
        Frames(1);
        Assert.Equal(-1f, portrait.MaterialForRendering.GetFloat("_ShinyFX_Pos_1"));
    }

    [Fact]
    public void The_level_up_shine_restarts_from_zero()
    {
        var (anim, _, _) = RoleCard();
        var shine = anim.Transform.Find("R/RoleCardPanel/RoleCardDetail/FrontPanel/RoleCardInfo")!.SceneObject.GetComponent<ShineReflection>()!;
        // A time other than zero makes the reset visible. No frame runs after the call, so both
        // changes must happen inside PlayLevelUpAnimation.
        shine.time = 0.7f;
        anim.PlayLevelUpAnimation();
        Assert.True(shine.effectOn);
        Assert.Equal(0f, shine.time);
    }

    [Fact]
    public void StartPanelParticle_carries_the_surplus_of_a_long_frame()
    {
        var ps = new SceneObject("start").AddComponent<ParticleSystem>();
        // Both emission rates are zero, so neither system adds particles on its own and the counts
        // below reflect the triggered emissions alone.
        ps.Emission.RateOverTime = 0f;
        var sub = new SceneObject("sub").AddComponent<ParticleSystem>();
        sub.Emission.RateOverTime = 0f;
        ps.SubEmitters.Add(new SubEmitter { System = sub, EmitCount = 1 });
        ps.SceneObject.AddComponent<StartPanelParticle>();
        Frames(1, 0.01f);
        ps.Emit(1);
        // A frame of 2.5 s is long enough for two emissions, but one frame makes one. The second
        // comes in the next short frame, and the third frame finds too little time left for
        // another.
        Frames(1, 2.5f);
        Assert.Equal(1, sub.ParticleCount);
        Frames(1, 0.01f);
        Assert.Equal(2, sub.ParticleCount);
        Frames(1, 0.01f);
        Assert.Equal(2, sub.ParticleCount);
    }

    [Fact]
    public void Route_walkers_wake_idle_children_or_copy_one_at_the_top_level()
    {
        // Dice that always pick the highest value allowed: the last idle child must be reachable.
        OutdoorPanelRouteAnimation.Dice = new HighestDice();
        var route = new SceneObject("Route");
        var a = new SceneObject("a"); a.Transform.SetParent(route.Transform);
        var b = new SceneObject("b"); b.Transform.SetParent(route.Transform);
        var c = new SceneObject("c"); c.Transform.SetParent(route.Transform);
        // With a and c idle and b active, the highest roll picks c, the last idle child; a choice
        // that stopped one short would wake a instead.
        a.SetActive(false);
        c.SetActive(false);
        route.AddComponent<OutdoorPanelRouteAnimation>();
        Frames(190, 1 / 60f);                    // more than 3 seconds: one spawn
        Assert.False(a.ActiveSelf);
        Assert.True(c.ActiveSelf);
        // Now no child is idle, so the next spawn has to copy one. The copy raises the scene's
        // root count while the route keeps its three children.
        a.SetActive(true);
        int roots = route.Scene!.RootCount;
        Frames(190, 1 / 60f);
        Assert.True(route.Scene.RootCount > roots);
        Assert.Equal(3, route.Transform.ChildCount);
        // Dice is static and outlives the test, so the ordinary generator is put back.
        OutdoorPanelRouteAnimation.Dice = Random.Shared;
    }

    [Fact]
    public void Clip_hooks_call_their_handlers_and_switch_parts()
    {
        var calls = new List<string>();
        var cg = new SceneObject("cg").AddComponent<CGAnimation>();
        cg.CGStarHandler = () => calls.Add("star");
        cg.CGEndEvent = () => calls.Add("end");
        cg.BookCloseHandler = () => calls.Add("book");
        cg.CGStar(); cg.CGEnd(); cg.BookClose(); cg.PlaneVoice();
        var end = new SceneObject("end").AddComponent<AnimationEnd>();
        end.AnimationEndEvent = () => calls.Add("animation end");
        end.EndFunction();
        end.EndSetActive();
        var lottery = new SceneObject("lottery").AddComponent<LotteryPreposeAniamtion>();
        // No handler is set yet, so this call must pass quietly; only the second one adds
        // "lottery" to the list.
        lottery.AnimationEnd();
        lottery.AnimationEndEvent = () => calls.Add("lottery");
        lottery.AnimationEnd();
        var click = new SceneObject("click").AddComponent<ClickEffectAnimation>();
        click.endAnimation();
        Assert.Equal(new[] { "star", "end", "book", "animation end", "lottery" }, calls);
        Assert.False(end.SceneObject.ActiveSelf);
        Assert.False(click.SceneObject.ActiveSelf);

        var reward = Ui("Reward", canvas.Transform);
        var lists = new[] { "CurrencyReward", "ItemReward", "ExtraReward" }.Select(n => Path(reward, $"RewardContainer/{n}/RewardListView")).ToArray();
        // The lists start hidden so that each play call can be seen to show its own list and leave
        // the others as they are.
        foreach (var l in lists) l.SetActive(false);
        var rp = reward.SceneObject.AddComponent<RewardPanelAnimation>();
        Frames(1);
        rp.PlayItemRewardAnimation();
        Assert.Equal(new[] { false, true, false }, lists.Select(l => l.ActiveSelf));
        rp.PlayCurrencyRewardAnimation();
        rp.PlayExtraRewardAnimation();
        Assert.All(lists, l => Assert.True(l.ActiveSelf));
        rp.ReStart();
        Assert.All(lists, l => Assert.False(l.ActiveSelf));
        rp.EndAnimationEvent = () => calls.Add("reward");
        rp.EndAnimation();
        Assert.Equal("reward", calls[^1]);
    }

    /// <summary>
    /// Gives the object a one-layer controller with a one-second clip per state, so a test can read
    /// the current state by name from layer 0 without real animation assets.
    /// </summary>
    static Animator WithStates(SceneObject so, params string[] states)
    {
        var controller = new AnimatorController(so.Name);
        var layer = controller.AddLayer("Base");
        foreach (var s in states) layer.AddState(s, new AnimationClip(s, 1f, true));
        var animator = so.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Animator_states_follow_presses_and_reward_items()
    {
        var toggle = Ui("RoleCardToggle", canvas.Transform).SceneObject;
        toggle.AddComponent<Image>();
        var animator = WithStates(toggle, "RoleCardToggleIdle", "RoleCardToggleDown");
        toggle.AddComponent<RoleCardToggleAnimation>();
        Frames(1);
        Down();
        Assert.Equal("RoleCardToggleDown", animator.GetCurrentAnimatorStateInfo(0).Name);
        Up();
        Assert.Equal("RoleCardToggleIdle", animator.GetCurrentAnimatorStateInfo(0).Name);

        var naughty = Ui("Naughty", canvas.Transform);
        var content = Path(naughty, "Concent/Middle/FirstLayer/Bottom/Scrolllist/Viewport/Content").Transform;
        var items = new Animator[2];
        for (int i = 0; i < 2; i++)
        {
            var item = Ui("Item" + i, content).SceneObject;
            items[i] = WithStates(item, "Idle", "RewardItemAnimation");
            // Items begin inactive, so ShowRewardItem must both activate them and start their
            // animation.
            item.SetActive(false);
        }
        var np = naughty.SceneObject.AddComponent<NaughtyPanelAnimation>();
        Frames(30);
        np.ShowRewardItem();
        Assert.All(items, a =>
        {
            Assert.True(a.SceneObject.ActiveSelf);
            var info = a.GetCurrentAnimatorStateInfo(0);
            // No frame has passed since the call, so a normalized time of 0 shows the state was
            // started from its beginning.
            Assert.Equal(("RewardItemAnimation", 0f), (info.Name, info.NormalizedTime));
        });
    }

    [Fact]
    public void Driven_shader_values_reach_private_materials()
    {
        // Both images start from one material. Each component must switch to its own copy, or the
        // value driven for one image would appear on the other and on the shared material.
        var shared = new Material("UI/Shiny");
        var logo = Ui("Logo", canvas.Transform).SceneObject.AddComponent<Image>();
        logo.Material = shared;
        var start = Ui("Start", canvas.Transform).SceneObject.AddComponent<Image>();
        start.Material = shared;
        var la = logo.SceneObject.AddComponent<GameLogoAnimation>();
        var sa = start.SceneObject.AddComponent<StartButtonAnimation>();
        Frames(1);
        la.UVPos = 0.4f;
        sa.RGB_Fade = 0.6f;
        Frames(1);
        Assert.NotSame(shared, logo.Material);
        Assert.NotSame(logo.Material, start.Material);
        Assert.Equal(0.4f, logo.MaterialForRendering.GetFloat("_ShinyFX_Pos_1"));
        Assert.Equal(0.6f, start.Material.GetFloat("_RGBA_Div_Fade_1"));
        Assert.Equal(0f, shared.GetFloat("_ShinyFX_Pos_1"));
        Assert.Equal(0f, shared.GetFloat("_RGBA_Div_Fade_1"));
    }

    sealed class HighestDice : Random
    {
        /// <summary>
        /// The upper bound of Next is exclusive, so maxValue - 1 is the largest result a caller may
        /// get.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue - 1;
        public override double NextDouble() => 0.999;
    }
}
