/*
 * Plays pointer input and frames against the widgets and checks which callbacks fire, in what
 * order and how often. Helpers inherited from UiFixture place widgets on the canvas, move and
 * press the pointer, and advance time. A test attaches handlers that count or record, plays the
 * input and compares the result, so an extra call fails as surely as a missing one. Widgets are
 * placed relative to the canvas centre, while the pointer uses screen positions in which that
 * centre is (500, 500).
 */
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

namespace Shell.Tests;

public class WidgetTests : UiFixture
{
    [Fact]
    public void PressRectButton_repeats_while_held_and_reports_the_release()
    {
        var b = Widget<PressRectButton>("press");
        var got = new List<(bool pressed, float time)>();
        b.OnPress.AddListener((d, e) => got.Add((e, Time.GameTime)));
        Down();
        Frames(29);                                    // held for half a second at 60 frames per second
        Up();
        // One report comes at the press and two more near 0.2 and 0.4 seconds. A third repeat
        // would need more than 0.6 seconds, beyond the half second held.
        Assert.Equal(new[] { true, true, true, false }, got.Select(g => g.pressed));
        // Each repeat comes at the first frame after more than 0.2 seconds.
        Assert.InRange(got[1].time - got[0].time, 0.2f, 0.2f + 1 / 60f + 1e-4f);
        Assert.InRange(got[2].time - got[1].time, 0.2f, 0.2f + 1 / 60f + 1e-4f);

        // An exit after the release reports false again; an exit without a press once.
        got.Clear();
        Move(900, 900);
        Assert.Equal(new[] { false }, got.Select(g => g.pressed));
    }

    [Fact]
    public void PressRectButton_made_non_interactable_while_held_goes_quiet()
    {
        var b = Widget<PressRectButton>("press");
        int reports = 0;
        b.OnPress.AddListener((d, e) => reports++);
        Down();
        b.Interactable = false;
        Frames(30);
        Up();
        // The one report is the press itself: neither the 30 held frames nor the release adds
        // another.
        Assert.Equal(1, reports);
    }

    [Fact]
    public void LongPressButton_replaces_the_click_by_repeated_long_presses()
    {
        var b = Widget<LongPressButton>("long");
        var got = new List<bool>();
        var times = new List<float>();
        int clicks = 0;
        b.OnLongPress = (t, valid) => { Assert.Same(b, t); got.Add(valid); times.Add(Time.GameTime); };
        b.OnClick.AddListener(() => clicks++);
        Down();
        float pressed = Time.GameTime;
        Frames(71);                                   // 1.2 seconds
        Up();
        // The hold passes 0.5 and 1.0 seconds but not 1.5, so there are two true reports, and the
        // release adds the false.
        Assert.Equal(new[] { true, true, false }, got);
        Assert.Equal(0, clicks);
        // At 0.5 and 1.0 seconds: the first frame at which the threshold is reached.
        Assert.InRange(times[0] - pressed, 0.5f - 1e-4f, 0.5f + 1 / 60f);
        Assert.InRange(times[1] - times[0], 0.5f - 1e-4f, 0.5f + 1 / 60f);

        // A brief tap clicks normally.
        got.Clear();
        Tap();
        Assert.Empty(got);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void LongPressButton_dragged_out_keeps_the_flag_until_the_next_click()
    {
        var b = Widget<LongPressButton>("long");
        var got = new List<bool>();
        int clicks = 0;
        b.OnLongPress = (t, valid) => got.Add(valid);
        b.OnClick.AddListener(() => clicks++);
        Down();
        // 35 frames are about 0.58 seconds: past the first threshold, short of the second at 1.0.
        Frames(35);
        Move(900, 900);                                // exit: false
        Assert.Equal(new[] { true, false }, got);
        Up(900, 900);                                  // the release outside reports false as well
        Assert.Equal(3, got.Count);
        Tap();                                         // the flag is still set: false again, the click is swallowed
        Assert.Equal(new[] { true, false, false, false }, got);
        Assert.Equal(0, clicks);
        // The swallowed tap has cleared the flag, so this one clicks.
        Tap();
        Assert.Equal(1, clicks);

        // Disabling clears the flag.
        Down();
        Frames(35);
        b.Enabled = false;
        b.Enabled = true;
        Up();                                          // the flag is gone: the release clicks
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Handler_widgets_report_after_their_base_handling()
    {
        // The offsets -300, 0 and 300 become the screen positions 200, 500 and 800 that are tapped
        // below, far enough apart that a tap hits one widget.
        var press = Widget<PressButton>("press", -300, 0);
        var x = Widget<XButton>("x", 0, 0);
        var toggle = Widget<GToggle>("toggle", 300, 0);
        var calls = new List<string>();
        int clicks = 0;
        press.OnClick.AddListener(() => clicks++);
        // Recording the selection state shows the order: it reads Pressed only if the base class
        // has handled the press before the handler runs.
        press.OnPointerDownHandler = d => calls.Add("down:" + press.CurrentSelectionState);
        press.OnPointerUpHandler = _ => calls.Add("up");
        press.OnPointerEnterHandler = _ => calls.Add("enter");
        press.OnPointerExitHandler = _ => calls.Add("exit");
        x.OnPointDown = () => calls.Add("xdown");
        x.OnPointUp = () => calls.Add("xup");
        toggle.OnClickHandler = () => calls.Add("toggle:" + toggle.IsOn);
        // Starting from off, the tap must turn the toggle on. "toggle:True" then shows that the
        // handler runs after the flip.
        toggle.IsOn = false;

        Tap(200, 500);
        // Moving here takes the pointer off the first button, which is why "exit" is recorded
        // before "xdown".
        Tap(500, 500);
        Tap(800, 500);
        Assert.Equal(new[] { "enter", "down:Pressed", "up", "exit", "xdown", "xup", "toggle:True" }, calls);
        Assert.Equal(1, clicks);

        // Empty handler fields are skipped.
        press.OnPointerDownHandler = null;
        Tap(200, 500);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void TextClick_and_DragHandler_pass_the_event_data()
    {
        // The Text is the graphic the pointer hits, and TextClick on the same object receives the
        // events.
        var text = Ui("label", canvas.Transform, -200, 0, 200, 100).SceneObject.AddComponent<Text>();
        var tc = text.SceneObject.AddComponent<TextClick>();
        var drag = Widget<DragHandler>("drag", 200, 0, 200, 200);
        var calls = new List<string>();
        tc.OnClickHandler = d => calls.Add("click@" + d.Position.x);
        tc.OnPointerUpHandler = _ => calls.Add("up");
        tc.OnPointerEnterHandler = _ => calls.Add("enter");
        tc.OnPointerExitHandler = _ => calls.Add("exit");
        drag.BeginDrag = _ => calls.Add("begin");
        drag.Drag = _ => calls.Add("drag");
        drag.EndDrag = _ => calls.Add("end");
        Tap(300, 500);
        DragBy(new Vector2(700, 500), new Vector2(60, 0), 3);
        // The release is reported before the click it completes. "exit" comes when the pointer
        // leaves for the drag widget at x 700, and three drag steps give three "drag" calls.
        Assert.Equal(new[] { "enter", "up", "click@300", "exit", "begin", "drag", "drag", "drag", "end" }, calls);
    }

    [Fact]
    public void UIIgnoreRaycast_lets_events_reach_what_lies_below()
    {
        var button = Widget<Button>("button");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Created after the button and larger than it, the cover lies on top and takes the first
        // tap.
        var cover = Ui("cover", canvas.Transform, 0, 0, 400, 400);
        cover.SceneObject.AddComponent<Image>();
        Tap();
        Assert.Equal(0, clicks);
        cover.SceneObject.AddComponent<UIIgnoreRaycast>();
        Tap();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HighlightMask_catches_taps_except_in_its_hole()
    {
        var button = Widget<Button>("button", 100, 50, 120, 60);
        int clicks = 0, hits = 0;
        button.OnClick.AddListener(() => clicks++);
        var mask = Ui("mask", canvas.Transform, 0, 0, 1000, 1000).SceneObject.AddComponent<HighlightMask>();
        var arrow = Ui("arrow", canvas.Transform, 100, 50, 120, 60);
        // The mask copies the arrow's position and size into center and size during a frame. A
        // frame must therefore pass after the arrow is set or moved, before the hole is checked or
        // tapped.
        mask.arrow = arrow;
        mask.OnHit = () => hits++;
        Frames(1);
        Assert.Equal((new Vector2(100, 50), new Vector2(120, 60)), (mask.center, mask.size));

        // (600, 550) is the centre plus (100, 50), the middle of both the hole and the button.
        Tap(600, 550);
        Assert.Equal(1, clicks);
        // A lower bound, because the test does not fix how often OnHit fires for one tap.
        Assert.True(hits >= 1);
        // This is (-200, -200) from the centre, outside the hole's 40..160 × 20..80, so the mask
        // takes the tap.
        Tap(300, 300);
        Assert.Equal(1, clicks);

        // The hole moves to -260..-140 × -30..30 and leaves the button covered, so the same tap no
        // longer gets through.
        arrow.AnchoredPosition = new Vector2(-200, 0);
        Frames(1);
        Tap(600, 550);
        Assert.Equal(1, clicks);

        mask.Enabled = false;
        Tap(600, 550);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void HighlightMask_mesh_is_four_quads_round_the_hole()
    {
        var rt = Ui("mask", canvas.Transform, 0, 0, 400, 200);
        // An off-centre pivot gives unequal edges: 0.25 × 400 lies to the left and 0.75 × 400 to
        // the right. Code that assumed a centred rectangle would fail here.
        rt.Pivot = new Vector2(0.25f, 0.5f);
        var mask = rt.SceneObject.AddComponent<HighlightMask>();
        mask.Color = new Color(0, 0, 0, 0.5f);
        mask.center = new Vector2(50, 20);
        mask.size = new Vector2(40, 60);
        // Marks the mesh for rebuilding, so that GetMesh works from the color, center and size
        // just set.
        mask.SetVerticesDirty();
        var mesh = mask.GetMesh();
        // left -100, bottom -100, right 300, top 100; hole 30..70 × -10..50.
        var expected = new (float x, float y)[]
        {
            (-100, -100), (-100, 100), (30, 100), (30, -100),
            (30, 50), (30, 100), (70, 100), (70, 50),
            (70, -100), (70, 100), (300, 100), (300, -100),
            (30, -100), (30, -10), (70, -10), (70, -100),
        };
        // The quads are the strips left of, above, right of and below the hole, in that order.
        // Their corners start at the bottom left and run clockwise.
        Assert.Equal(expected, mesh.Vertices.Select(v => (v.position.x, v.position.y)).ToArray());
        // Alpha 0.5 × 255 is 127.5, which rounds to 128.
        Assert.All(mesh.Vertices, v => Assert.Equal(new Color32(0, 0, 0, 128), v.color));
        // Four quads of two triangles with three indices each make 24.
        Assert.Equal(24, mesh.Indices.Count);
    }

    [Fact]
    public void HitRect_reports_contacts_with_both_objects()
    {
        var a = new SceneObject("a");
        // Without gravity the body stays at the origin, so contact depends on where b is moved.
        a.AddComponent<Rigidbody2D>().GravityScale = 0f;
        a.AddComponent<BoxCollider2D>();
        var hit = a.AddComponent<HitRect>();
        var b = new SceneObject("b");
        b.AddComponent<BoxCollider2D>();
        b.Transform.Position = new Vector3(5, 0, 0);
        var calls = new List<string>();
        hit.OnEnterHandler = (own, other) => calls.Add($"enter {own.Name} {other.Name}");
        hit.OnExitHandler = (own, other) => calls.Add($"exit {own.Name} {other.Name}");
        // Frames pass with the boxes 5 units apart first, so an enter reported without contact
        // would show up in the list.
        Frames(3);
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        Frames(3);
        b.Transform.Position = new Vector3(5, 0, 0);
        Frames(3);
        Assert.Equal(new[] { "enter a b", "exit a b" }, calls);
    }

    [Fact]
    public void CarClickEvent_switches_state_keeping_the_phase()
    {
        var car = Widget<CarClickEvent>("car");
        var animator = car.SceneObject.AddComponent<Animator>();
        var controller = new AnimatorController("car");
        controller.AddLayer("Base").AddState("Drive", new AnimationClip("Drive", 2f, true))
            .AddState("ClickSwitchAnimation", new AnimationClip("Switch", 2f, true));
        animator.Controller = controller;
        Frames(30);                                     // half a second into a two-second clip
        Tap();
        Assert.Contains("点击到了小车", LogSink.Infos);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("ClickSwitchAnimation", info.Name);
        // Half a second of a two-second clip is 0.25, and the frames the tap takes push it on a
        // little. A state restarted from its beginning would be near 0.
        Assert.InRange(info.NormalizedTime, 0.24f, 0.28f);
    }
}
