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

    void Feed(Vector2 at, bool down, float wheel = 0f, bool submit = false, bool back = false)
    {
        input.Feed(new PointerSample(at, down, wheel, submit, back));
        World.Step(1f / 30f);
    }

    void Click(Vector2 at) { Feed(at, false); Feed(at, true); Feed(at, false); }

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
    public void Enter_submits_on_the_selected_button_and_Escape_goes_back()
    {
        bool back = false;
        input.Back += () => { back = true; scene.CloseDialog(); };
        EventSystem.Current!.SetSelectedObject(scene.OpenButton.SceneObject);
        Feed(new Vector2(5, 5), false, submit: true);
        Assert.True(scene.DialogOpen);
        Feed(new Vector2(5, 5), false, back: true);
        Assert.True(back);
        Assert.False(scene.DialogOpen);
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
        Assert.True(scene.Content.AnchoredPosition.y > dragged);

        // Clamped: pulling down past the top stops at the top.
        Feed(at, true);
        for (int i = 1; i <= 10; i++) Feed(at + new Vector2(0, -100 * i), true);
        Feed(at + new Vector2(0, -1000), false);
        Assert.Equal(start, scene.Content.AnchoredPosition.y, 2);
    }
}
