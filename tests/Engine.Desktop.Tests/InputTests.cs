using Kesto.Engine;
using Kesto.Engine.Desktop;
using Kesto.Engine.EventSystems;

namespace Kesto.Engine.Desktop.Tests;

/// <summary>The showcase driven through the input layer with the samples the window would feed it (no window needed).</summary>
public class InputTests : DesktopTest
{
    readonly Input input = new();
    readonly ShowcaseScene scene;

    public InputTests()
    {
        Screen.SetSize(540, 960);
        scene = Showcase.Build();
        World.Step(1f / 30f);
    }

    /// <summary>The centre of a design rectangle (from the top-left) in screen pixels, y up.</summary>
    static Vector2 Centre(Rect r) => new(r.x + r.width / 2f, 960f - (r.y + r.height / 2f));

    bool down;

    /// <summary>One frame whose input moves the pointer to <paramref name="at"/> and presses or releases the left
    /// button there when its state changes, as a window polling once a frame would see it.</summary>
    void Feed(Vector2 at, bool pressed, float wheel = 0f)
    {
        var events = new List<InputEvent> { InputEvent.Move(at) };
        if (pressed != down) events.Add(pressed ? InputEvent.Down(at) : InputEvent.Up(at));
        if (wheel != 0f) events.Add(InputEvent.Wheel(at, wheel));
        down = pressed;
        Frame(events.ToArray());
    }

    void Click(Vector2 at) { Feed(at, false); Feed(at, true); Feed(at, false); }

    void Frame(params InputEvent[] events)
    {
        input.Feed(events);
        World.Step(1f / 30f);
    }

    [Fact]
    public void Clicking_the_button_opens_the_dialog_whose_blocker_then_takes_the_clicks()
    {
        Assert.False(scene.DialogOpen);
        Click(Centre(Showcase.ButtonRect));
        Assert.True(scene.DialogOpen);

        // The full-screen blocker lies over the scroll view now: a press there does not start a drag.
        var before = scene.Content.AnchoredPosition;
        var at = Centre(Showcase.ScrollViewRect) + new Vector2(0, -150);
        Feed(at, true);
        for (int i = 1; i <= 5; i++) Feed(at + new Vector2(0, 40 * i), true);
        Feed(at + new Vector2(0, 200), false);
        Assert.Equal(before, scene.Content.AnchoredPosition);

        var dialog = Showcase.DialogRect;
        Click(new Vector2(dialog.x + 200, 960f - (dialog.y + 242))); // the OK button
        Assert.False(scene.DialogOpen);
    }

    [Fact]
    public void A_press_released_elsewhere_does_not_click()
    {
        Feed(Centre(Showcase.ButtonRect), true);
        Feed(new Vector2(20, 20), true);
        Feed(new Vector2(20, 20), false);
        Assert.False(scene.DialogOpen);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_click()
    {
        var at = Centre(Showcase.ButtonRect);
        Frame(InputEvent.Move(new Vector2(5, 5)));
        Frame(InputEvent.Move(at), InputEvent.Down(at), InputEvent.Up(at));
        Assert.True(scene.DialogOpen);
    }

    [Fact]
    public void Right_and_middle_buttons_reach_the_engine_and_do_not_click_buttons()
    {
        var at = Centre(Showcase.ButtonRect);
        Frame(InputEvent.Down(at, PointerEventData.InputButton.Right));
        Assert.True(Kesto.Engine.Input.GetMouseButtonDown(1));
        Assert.True(Kesto.Engine.Input.GetMouseButton(1));
        Frame(InputEvent.Up(at, PointerEventData.InputButton.Right), InputEvent.Down(at, PointerEventData.InputButton.Middle));
        Assert.True(Kesto.Engine.Input.GetMouseButtonUp(1));
        Assert.True(Kesto.Engine.Input.GetMouseButtonDown(2));
        Frame(InputEvent.Up(at, PointerEventData.InputButton.Middle));
        Assert.False(scene.DialogOpen); // a button answers the primary button only
    }

    [Fact]
    public void Enter_submits_on_the_selected_button_Escape_goes_back_and_other_keys_and_text_are_raised()
    {
        bool back = false;
        var keys = new List<Raylib_cs.KeyboardKey>();
        var text = new List<string>();
        input.Back += () => { back = true; scene.CloseDialog(); };
        input.KeyPressed += keys.Add;
        input.TextEntered += text.Add;
        EventSystem.Current!.SetSelectedObject(scene.OpenButton.SceneObject);
        Frame(InputEvent.KeyPress(Raylib_cs.KeyboardKey.Enter));
        Assert.True(scene.DialogOpen);
        Frame(InputEvent.KeyPress(Raylib_cs.KeyboardKey.Escape));
        Assert.True(back);
        Assert.False(scene.DialogOpen);
        Frame(InputEvent.KeyPress(Raylib_cs.KeyboardKey.Backspace), InputEvent.Typed("速度 a"));
        Assert.Equal([Raylib_cs.KeyboardKey.Backspace], keys);
        Assert.Equal(["速度 a"], text);
    }

    [Fact]
    public void Ten_wheel_notches_scroll_the_list_by_ten_lines_of_40_pixels()
    {
        var at = Centre(Showcase.ScrollViewRect);
        var start = scene.Content.AnchoredPosition.y;
        for (int i = 0; i < 10; i++) Frame(InputEvent.Wheel(at, -1f)); // towards the user: further down the list
        // The design is shown at scale 1 on a 540 x 960 screen, so canvas units are pixels.
        Assert.Equal(400f, scene.Content.AnchoredPosition.y - start, 2);
        Frame(InputEvent.Wheel(at, 4f));
        Assert.Equal(240f, scene.Content.AnchoredPosition.y - start, 2);
    }

    [Fact]
    public void Dragging_the_scroll_view_moves_its_content_and_the_wheel_scrolls_it()
    {
        var start = scene.Content.AnchoredPosition.y;
        var at = Centre(Showcase.ScrollViewRect) + new Vector2(0, -150);
        Feed(at, false);
        Feed(at, true);
        for (int i = 1; i <= 5; i++) Feed(at + new Vector2(0, 40 * i), true);
        Feed(at + new Vector2(0, 200), false);
        var dragged = scene.Content.AnchoredPosition.y;
        // The content followed the pointer up from where the drag began (after the first 40-pixel step).
        Assert.Equal(160f, dragged - start, 1);

        Feed(at, false, wheel: -3f);                 // wheel towards the user: further down the list
        Assert.Equal(dragged + 3 * Input.PixelsPerNotch, scene.Content.AnchoredPosition.y, 2);

        // Clamped: pulling down past the top stops at the top.
        Feed(at, true);
        for (int i = 1; i <= 10; i++) Feed(at + new Vector2(0, -100 * i), true);
        Feed(at + new Vector2(0, -1000), false);
        Assert.Equal(start, scene.Content.AnchoredPosition.y, 2);
    }
}
