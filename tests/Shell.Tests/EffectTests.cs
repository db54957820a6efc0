/*
 * Steps simulated frames through the visual effect components and compares what they leave in the
 * scene: sprites, positions, colours, material values, active flags and destroyed objects. Each
 * test builds a small hierarchy, adds the component under test, advances time with Frames or sends
 * a Tap, and then asserts. Where a component reads its settings on being enabled, its object is
 * switched off first, configured, and switched on again. The expected numbers follow from frame
 * length times frame count, so changing either moves the result.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

public class EffectTests : ListFixture
{
    /// <summary>
    /// The name is what the tests compare to tell which picture is shown. The engine type is
    /// written in full because the method's own name hides it inside this class.
    /// </summary>
    static Sprite Sprite(string name) => Kesto.Engine.Sprite.Create(new Texture2D(2, 2), name);

    [Fact]
    public void SpriteEffect_steps_through_its_sprites_then_stops_and_goes()
    {
        var img = Ui("fx", canvas.Transform).SceneObject.AddComponent<Image>();
        var fx = img.SceneObject.AddComponent<SpriteEffect>();
        fx.img = img;
        fx.textures = new[] { Sprite("s0"), Sprite("s1"), Sprite("s2") };
        fx.ShowEffect(true, false);
        Assert.Equal("s0", img.Sprite!.Name);
        var seen = new List<string>();
        for (int f = 0; f < 70; f++)
        {
            Frames(1, 0.01f);                     // 100 frames a second
            // Samples after frames 11, 22, 33 and 44, which is at 0.11, 0.22, 0.33 and 0.44
            // seconds. A step needs slightly more than 0.1 second, so it falls on the eleventh
            // frame, not the tenth.
            if (f % 11 == 10 && f < 50) seen.Add(img.Sprite!.Name);
        }
        // Steps of just over 0.1 second: 0 (again), 1, 2, then the stop step.
        Assert.Equal(new[] { "s0", "s1", "s2", "s2" }, seen);
        Assert.False(img.SceneObject.IsDestroyed);   // 0.3 seconds after the stop step (at 0.44 s): 0.74 s
        // The loop above ended at 0.70 seconds, just before the removal due at 0.74; six more
        // frames reach 0.76.
        Frames(6, 0.01f);
        Assert.True(img.SceneObject.IsDestroyed);
    }

    [Fact]
    public void SpriteEffect_loops_and_stops_without_resetting_the_picture()
    {
        var img = Ui("fx", canvas.Transform).SceneObject.AddComponent<Image>();
        var fx = img.SceneObject.AddComponent<SpriteEffect>();
        fx.img = img;
        fx.textures = new[] { Sprite("s0"), Sprite("s1") };
        fx.ShowEffect(false, true);
        var seen = new List<string>();
        for (int f = 0; f < 66; f++)
        {
            Frames(1, 0.01f);
            if (f % 11 == 10) seen.Add(img.Sprite!.Name);
        }
        // One round has three steps for two sprites: "s0", "s1", and an end step that leaves "s1"
        // in place before the loop starts over. That is why "s1" appears twice in a row.
        Assert.Equal(new[] { "s0", "s1", "s1", "s0", "s1", "s1" }, seen);
        fx.StopEffect();
        // Another 0.3 seconds would cover almost three steps, so an unchanged "s1" shows that
        // stepping really ended and that stopping neither rewinds nor destroys.
        Frames(30, 0.01f);
        Assert.Equal("s1", img.Sprite!.Name);
        Assert.False(img.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ScreenEffect_makes_an_instance_per_busy_tap_and_reuses_idle_ones()
    {
        // The camera needs the MainCamera tag, since Camera.Main is used below to work out the
        // expected position.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var host = new SceneObject("ScreenEffect");
        var template = new SceneObject("Effect");
        template.Transform.SetParent(host.Transform);
        new SceneObject("Sparks").AddComponent<ParticleSystem>().Transform.SetParent(template.Transform);
        new SceneObject("Ring").Transform.SetParent(template.Transform);
        host.AddComponent<ScreenEffect>();
        for (int i = 0; i < 3; i++) Tap(100 + i * 100, 200);
        // Child 0 is the template itself, so the copies begin at index 1, in the order of the
        // taps.
        var instances = host.Transform.Children.Skip(1).Select(t => t.SceneObject).ToArray();
        Assert.Equal(3, instances.Length);
        Assert.All(instances, o => Assert.True(o.ActiveSelf));
        var cam = Camera.Main!;
        // Children are placed by kind: the one with a ParticleSystem goes to the world point at
        // depth 4 under the pointer, while the plain one takes the screen coordinates directly
        // with z at 0.
        Assert.Equal(cam.ScreenToWorldPoint(new Vector3(300, 200, 4)), instances[2].Transform.Find("Sparks")!.Position);
        Assert.Equal(new Vector3(300, 200, 0), instances[2].Transform.Find("Ring")!.Position);

        // The effects switch themselves off when done; the next tap takes the first idle one in order.
        instances[1].SetActive(false);
        instances[2].SetActive(false);
        Tap(700, 800);
        // Four children are the template plus the same three copies, so the fourth tap created
        // nothing. Copies 1 and 2 are both idle and the lower index wins.
        Assert.Equal(4, host.Transform.ChildCount);
        Assert.True(instances[1].ActiveSelf);
        Assert.False(instances[2].ActiveSelf);
        Assert.Equal(new Vector3(700, 800, 0), instances[1].Transform.Find("Ring")!.Position);
    }

    [Fact]
    public void ScreenEffect_shows_a_plain_picture_under_the_pointer_and_switches_it_off_when_its_life_is_over()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The shell's own template: a picture that never switches itself off, on a scaled canvas.
        canvas.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        var host = Ui("ScreenEffect", canvas.Transform, 0, 0, 1000, 1000);
        var template = Ui("Spark", host, 0, 0, 24, 24);
        Ui("Glow", template, 0, 0, 24, 24).SceneObject.AddComponent<Image>();
        var fx = host.SceneObject.AddComponent<ScreenEffect>();
        Tap(700, 300);
        var instance = host.GetChild(1).SceneObject;
        var glow = (RectTransform)instance.Transform.Find("Glow")!;
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(glow, new Vector2(700, 300)), $"the picture is at {glow.Position}, not under the pointer");
        var image = glow.SceneObject.GetComponent<Image>()!;
        // Half the life, counted at 60 frames a second, should leave the alpha near 0.5; the range
        // allows for rounding to whole frames. The second half adds two frames to get past the end
        // for certain.
        Frames((int)(fx.life * 60 / 2));
        Assert.InRange(image.Color.a, 0.3f, 0.7f); // fading out
        Frames((int)(fx.life * 60 / 2) + 2);
        Assert.False(instance.ActiveSelf);          // nothing is left drawn

        // The idle copy is shown again, at full strength, under the new pointer: the pool does not grow.
        Tap(200, 800);
        Assert.Equal(2, host.ChildCount);
        Assert.True(instance.ActiveSelf);
        // The earlier fade left the alpha low, so reuse has to restore it or the copy would come
        // back almost invisible.
        Assert.Equal(1f, image.Color.a);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(glow, new Vector2(200, 800)));
    }

    [Fact]
    public void RectangleAnimation_runs_the_marker_round_the_corners()
    {
        var rect = Ui("frame", canvas.Transform, 0, 0, 200, 100);
        var marker = Ui("marker", rect, 0, 0, 10, 10);
        // Switched off while the component is added, so that time is already 2 when enabling
        // starts the animation. The marker is put on the first corner at once, before any frame
        // runs.
        rect.SceneObject.SetActive(false);
        var anim = rect.SceneObject.AddComponent<RectangleAnimation>();
        anim.time = 2f;
        rect.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(-100, 50), marker.AnchoredPosition);
        var corners = new List<Vector2>();
        for (int side = 0; side < 5; side++)
        {
            // Two seconds over four sides gives 0.5 seconds, or 30 frames, per side, whatever its
            // length: the 200 wide top takes as long as the 100 high right side. The fifth pass
            // reaches the top-right corner again.
            Frames(30);
            corners.Add(Round(marker.AnchoredPosition));
        }
        Assert.Equal(new[] { new Vector2(100, 50), new Vector2(100, -50), new Vector2(-100, -50), new Vector2(-100, 50), new Vector2(100, 50) }, corners);
        // Half of a side's 30 frames: from (100, 50) halfway down to (100, -50) is (100, 0).
        Frames(15);
        Assert.Equal(new Vector2(100, 0), Round(marker.AnchoredPosition));

        // Disabled, the marker stops where it is; enabled again, it starts over at the top-left.
        rect.SceneObject.SetActive(false);
        Frames(10);
        Assert.Equal(new Vector2(100, 0), Round(marker.AnchoredPosition));
        rect.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(-100, 50), marker.AnchoredPosition);
        Frames(30);
        Assert.Equal(new Vector2(100, 50), Round(marker.AnchoredPosition));

        World.ReportBecameInvisible(rect.SceneObject);
        Assert.False(rect.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Rounds to whole units, so the small errors of summed frame times do not fail the comparison.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.x), MathF.Round(v.y));

    /// <summary>
    /// Builds a system that emits only on request and sends particles up at 10 units a second, one
    /// unit per 0.1 second frame. Its trigger zone is 1 high and centred on zoneY, so for 5 it
    /// spans 4.5 to 5.5.
    /// </summary>
    static ParticleSystem Rising(string name, float zoneY = 5f, bool ui = false)
    {
        var so = new SceneObject(name);
        if (ui) so.AddComponent<RectTransform>();
        var ps = so.AddComponent<ParticleSystem>();
        ps.SceneObject.AddComponent<ParticleSystemRenderer>().Material = new Material("Particles/Clip");
        ps.Shape.Angle = 0f;
        ps.StartSpeed = 10f;
        ps.Emission.RateOverTime = 0f;
        var zone = new SceneObject(name + "Zone");
        zone.Transform.Position = new Vector3(0, zoneY, 0);
        ps.Trigger.Enabled = true;
        ps.Trigger.Zones.Add(zone.AddComponent<BoxCollider2D>());
        zone.GetComponent<BoxCollider2D>()!.Size = new Vector2(4, 1);
        return ps;
    }

    [Fact]
    public void ParticleEnd_kills_what_reaches_the_zone_and_reports_once_per_report()
    {
        var ps = Rising("ps");
        var end = ps.SceneObject.AddComponent<ParticleEnd>();
        int reports = 0;
        end.ParticleEndEvent = () => reports++;
        Frames(1, 0.1f);
        ps.Emit(3);
        // Four frames bring the particles to about 4, still below the zone's edge at 4.5; the
        // fifth brings them to 5, inside it. Three particles arriving together make one report.
        Frames(4, 0.1f);
        Assert.Equal(0, reports);
        Frames(1, 0.1f);
        Assert.Equal(1, reports);
        Frames(1, 0.01f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, reports);

        // Once stopped and without live particles, the system's object is switched off by the
        // component.
        ps.Stop();
        Frames(2, 0.1f);
        Assert.False(ps.SceneObject.ActiveSelf);
    }

    [Fact]
    public void NoticePublicizePanelEffect_flashes_per_particle_and_slides_in()
    {
        var img = Ui("progress", canvas.Transform).SceneObject.AddComponent<Image>();
        img.Material = new Material("UI/RGBA");
        // The zone sits 5 units above 520, where the panel comes to rest, so particles emitted
        // there need five frames of 0.1 second to reach it.
        var ps = Rising("notice", 525f, ui: true);
        ps.SceneObject.SetActive(false);
        var fx = ps.SceneObject.AddComponent<NoticePublicizePanelEffect>();
        fx.progressImage = img;
        ps.SceneObject.SetActive(true);
        Frames(13);
        Assert.Equal(new Vector2(0, 520), ((RectTransform)ps.Transform).AnchoredPosition);
        ps.Emit(2);
        Frames(5, 0.1f);                 // the particles rise into the zone at 525
        Assert.InRange(img.Material.GetFloat("_RGBA_Div_Fade_1"), 0.8f, 0.99f);
        Frames(10, 0.1f);
        // The flash is temporary: the fade value dips when particles arrive and is back at 1, to
        // three decimals, a second later.
        Assert.Equal(1f, img.Material.GetFloat("_RGBA_Div_Fade_1"), 3);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void ParticleMask_follows_the_list_as_it_scrolls()
    {
        var list = Vertical();
        list.RefillCells(0);
        var ps = new SceneObject("glow").AddComponent<ParticleSystem>();
        var mat = new Material("Particles/Clip");
        ps.SceneObject.AddComponent<ParticleSystemRenderer>().Material = mat;
        // Placed inside a list item, so the component has to find the list's RectMask2D further up
        // the hierarchy.
        ps.Transform.SetParent(list.Content!.GetChild(1), false);
        var mask = ps.SceneObject.AddComponent<ParticleMask>();
        Assert.Same(list.GetComponent<RectMask2D>(), mask.mask);
        Assert.Same(mat, mask.mt);
        Assert.Equal(new Vector4(350, 275, 650, 725), mat.GetVector("_ClipRect"));
        Assert.Equal(1f, mat.GetFloat("_UseClipRect"));

        var seen = new HashSet<Vector4>();
        // Records the clip rectangle at each scroll notification. Moving the view up by 30 shifts
        // both y bounds, 275 to 305 and 725 to 755, and the new rectangle must be among those
        // recorded.
        list.OnValueChanged.AddListener(_ => seen.Add(mat.GetVector("_ClipRect")));
        list.Transform.LocalPosition = new Vector3(0, 30, 0);   // the view moves
        DragContent(new Vector2(0, 50));
        Assert.Contains(new Vector4(350, 305, 650, 755), seen);
    }

    [Fact]
    public void StarrySecene_switches_its_particles_on_after_a_second()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.SetActive(false);
        b.SetActive(false);
        new SceneObject("sky").AddComponent<StarrySecene>().paticles = new[] { a.Transform, b.Transform };
        // 59 frames stay just short of a second; three more pass it with a margin for rounding.
        Frames(59);
        Assert.False(a.ActiveSelf);
        Frames(3);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
    }
}
