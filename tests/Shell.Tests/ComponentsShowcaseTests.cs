/*
 * Checks the scene option of the command line, then plays through the components showcase as a
 * user would. The scene test builds the showcase on a 540 by 960 screen, turns layout rectangles
 * into screen points with At, presses and drags there, and reads the results from the scene's
 * labels. Its steps build on each other, since the widgets and the carousel keep their state.
 */
using Kesto.Engine;

namespace Shell.Tests;

public class ComponentsShowcaseTests : ShellTest
{
    static void Frames(int n) => World.Run(n, 1 / 60f);

    /// <summary>The screen point of a design point (540 × 960 design on a 540 × 960 screen, y down).</summary>
    static Vector2 At(Rect r) => new(r.center.x, 960 - r.center.y);

    [Fact]
    public void The_program_takes_the_scene_by_name()
    {
        Assert.Null(ProgramOptions.Parse(Array.Empty<string>()).Scene);
        // A scene name and the showcase switch exclude each other, and further down a name without
        // a value is refused too.
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--scene", "components", "--showcase" }));
        Assert.Equal("components", ProgramOptions.Parse(new[] { "--scene", "components" }).Scene);
        Assert.Contains("not \"menu\"", Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--scene", "menu" })).Message);
        Assert.Throws<FormatException>(() => ProgramOptions.Parse(new[] { "--scene" }));
    }

    [Fact]
    public void The_scene_shows_the_first_card_the_first_cells_and_answers_the_widgets()
    {
        Screen.SetSize(540, 960);
        var scene = ComponentsShowcase.Build(Sub("res"));
        Frames(2);
        Assert.Equal("停在第 1 张 · stopped at card 1", scene.StopLabel.Value);
        // Only the cells in view exist as objects: 8 of the 1000.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, scene.List.Content!.Children.Select(c => c.SceneObject.GetComponent<ItemRenderer>()!.cellIndex));
        Assert.Equal(1000, scene.List.totalCount);
        Assert.Equal("第 3 项 · Cell 3 of 1000", scene.List.GetCellOfIndex(2)!.SceneObject.GetComponentInChildren<Kesto.Engine.UI.Text>()!.Value);

        var es = Kesto.Engine.EventSystems.EventSystem.Current!;
        // Four widgets share the width with three gaps of 12 between them, hence 36.
        float w = (ComponentsShowcase.WidgetsRect.width - 36) / 4;
        Vector2 Widget(int i) => At(new Rect(ComponentsShowcase.WidgetsRect.x + i * (w + 12), ComponentsShowcase.WidgetsRect.y, w, ComponentsShowcase.WidgetsRect.height));
        es.PointerDown(Widget(0));
        // Holds the button for 20 frames, a third of a second, and the count in the released label
        // depends on that time.
        Frames(20);
        es.PointerUp(Widget(0));
        Frames(1);
        Assert.Equal("松开 Released after 2", scene.Status.Value);
        // The toggle starts off: one press turns it on, the next off again.
        Assert.False(scene.Toggle.IsOn);
        es.PointerDown(Widget(3));
        es.PointerUp(Widget(3));
        Frames(1);
        Assert.Equal("开 On", scene.Status.Value);
        es.PointerDown(Widget(3));
        es.PointerUp(Widget(3));
        Frames(1);
        Assert.Equal("关 Off", scene.Status.Value);

        // Swipe the carousel one card on.
        var from = At(ComponentsShowcase.CarouselRect);
        es.PointerDown(from);
        Frames(1);
        // Ten steps of 15 to the left make 150 units, while the label must already say that the
        // carousel is moving.
        for (int i = 1; i <= 10; i++) { es.PointerMove(from - new Vector2(15 * i, 0)); Frames(1); }
        Assert.Equal("滑动中 moving", scene.StopLabel.Value);
        es.PointerUp(from - new Vector2(150, 0));
        // Two seconds for the carousel to coast and come to rest before the label is read.
        Frames(120);
        Assert.Equal("停在第 2 张 · stopped at card 2", scene.StopLabel.Value);
        Assert.Equal(1f, scene.Carousel.Content!.GetChild(1).SceneObject.GetComponent<Kesto.Engine.UI.CanvasGroup>()!.Alpha, 1);
    }
}
