/*
 * Checks what UI components prepare for drawing: inherited alpha, clip rectangles, draw order,
 * meshes, the canvas version and text measurements. Trees are built with the helpers of
 * UiRectTests, and the properties are then read directly. Only the version test advances frames,
 * so the other results have to be up to date as soon as a property is set. Canvases have no scaler
 * here, so one unit is one screen pixel.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Kesto.Engine.Tests;

public class UiGraphicTests : EngineTest
{
    [Fact]
    public void Canvas_groups_multiply_alpha_down_the_tree_unless_ignoring_parents()
    {
        var canvas = UiRectTests.MakeCanvas();
        var outer = UiRectTests.Ui("outer", canvas.Transform);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiRectTests.Ui("inner", outer);
        var g2 = inner.SceneObject.AddComponent<CanvasGroup>();
        g2.Alpha = 0.5f;
        var img = UiRectTests.Ui("img", inner).SceneObject.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.8f);
        // The two groups give 0.5 * 0.5 = 0.25, and the image's own alpha of 0.8 brings that to
        // 0.2 for rendering. InheritedAlpha leaves the image's own alpha out.
        Assert.Equal(0.25f, img.InheritedAlpha, 5);
        Assert.Equal(0.2f, img.ColorForRendering.a, 5);
        // The inner group now cuts off the outer one but still applies its own 0.5.
        g2.IgnoreParentGroups = true;
        Assert.Equal(0.5f, img.InheritedAlpha, 5);
    }

    [Fact]
    public void Nested_rect_masks_intersect_and_unmaskable_graphics_are_not_clipped()
    {
        var canvas = UiRectTests.MakeCanvas(1000, 1000);
        var outer = UiRectTests.Ui("outer", canvas.Transform);
        outer.SizeDelta = new Vector2(400, 400); // 300..700
        outer.SceneObject.AddComponent<RectMask2D>();
        var inner = UiRectTests.Ui("inner", outer);
        inner.SizeDelta = new Vector2(200, 600);
        inner.AnchoredPosition = new Vector2(150, 0); // x 550..750, y 200..800
        inner.SceneObject.AddComponent<RectMask2D>();
        var img = UiRectTests.Ui("img", inner).SceneObject.AddComponent<Image>();
        Assert.True(img.TryGetClipRect(out var clip));
        // The overlap takes the larger minimum and the smaller maximum on each axis: x from 550 to
        // 700, y from 300 to 700.
        Assert.Equal(Rect.MinMaxRect(550, 300, 700, 700), clip);
        img.Maskable = false;
        // A null clip rectangle means no clipping. It results both from opting out with Maskable
        // and, for the free image below, from having no mask among its parents.
        Assert.Null(img.ClipRect);
        var free = UiRectTests.Ui("free", canvas.Transform).SceneObject.AddComponent<Image>();
        Assert.Null(free.ClipRect);
    }

    [Fact]
    public void Draw_order_follows_the_hierarchy_and_sorting_order()
    {
        var back = UiRectTests.MakeCanvas();
        var front = new SceneObject("Front").AddComponent<Canvas>();
        front.SortingOrder = 5;
        var a = UiRectTests.Ui("a", back.Transform).SceneObject.AddComponent<Image>();
        var b = UiRectTests.Ui("b", back.Transform).SceneObject.AddComponent<Image>();
        var a1 = UiRectTests.Ui("a1", a.Transform).SceneObject.AddComponent<Image>();
        var hidden = UiRectTests.Ui("hidden", back.Transform).SceneObject.AddComponent<Image>();
        hidden.SceneObject.SetActive(false);
        var list = new List<Graphic>();
        back.CollectGraphics(list);
        // A parent is drawn before its children and a whole branch before the next sibling, so a1
        // comes between a and b. Inactive objects are left out.
        Assert.Equal(new Graphic[] { a, a1, b }, list);
        b.Transform.SetAsFirstSibling();
        // The same list is passed again and must hold three entries, not six, so CollectGraphics
        // replaces the old content.
        back.CollectGraphics(list);
        Assert.Equal(new Graphic[] { b, a, a1 }, list);
        Assert.Equal(new[] { back, front }, Canvas.DrawOrder);
        // Canvases are drawn in ascending SortingOrder. The back canvas keeps its default, which
        // lies between -1 and 5, so this change alone swaps the two, without a frame in between.
        front.SortingOrder = -1;
        Assert.Equal(new[] { front, back }, Canvas.DrawOrder);
    }

    [Fact]
    public void Image_keeps_fill_above_one_and_builds_fill_and_slice_meshes()
    {
        var canvas = UiRectTests.MakeCanvas();
        var tex = new Texture2D(100, 50);
        var img = UiRectTests.Ui("img", canvas.Transform).SceneObject.AddComponent<Image>();
        img.Sprite = new Sprite(tex, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0.5f), "bar") { Border = new Vector4(10, 10, 10, 10) };
        img.SetNativeSize();
        // The native size comes from the sprite's rectangle. With the pivot in the middle the
        // image then spans x -50 to 50, which the vertex positions below rely on.
        Assert.Equal(new Vector2(100, 50), img.RectTransform.SizeDelta);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        // The property keeps the value above one as written; only the mesh limits it.
        img.FillAmount = 1.2f;
        Assert.Equal(1.2f, img.FillAmount);
        var m = img.GetMesh();
        Assert.Equal(4, m.Vertices.Count);
        Assert.Equal(50f, m.Vertices[2].position.x); // clamped to the whole width
        img.FillAmount = 0.25f;
        m = img.GetMesh();
        // Vertex 2 lies on the right edge of the filled part: -50 + 0.25 * 100 = -25. The texture
        // coordinate shrinks along with it, so the sprite is cut off and not squeezed.
        Assert.Equal(-25f, m.Vertices[2].position.x, 4);
        Assert.Equal(0.25f, m.Vertices[2].uv0.x, 4);
        img.Type = ImageType.Sliced;
        img.RectTransform.SizeDelta = new Vector2(200, 100);
        // A sliced image has three columns and three rows, each cell with four vertices of its
        // own. At a width of 200 the left edge is at -100, and the border of 10 ends at -90.
        Assert.Equal(9 * 4, img.GetMesh().Vertices.Count);
        Assert.Equal(-90f, img.GetMesh().Vertices[12].position.x); // the first column is the 10-pixel border
    }

    [Fact]
    public void Version_grows_on_changes_and_stays_put_when_nothing_changes()
    {
        var canvas = UiRectTests.MakeCanvas();
        var img = UiRectTests.Ui("img", canvas.Transform).SceneObject.AddComponent<Image>();
        // These frames let the work caused by building the tree settle, so the version read next
        // is a stable base.
        Frames(2);
        int v = CanvasUpdate.Version;
        Frames(3);
        Assert.Equal(v, CanvasUpdate.Version);
        img.Color = Color.blue;
        // The version must rise at once on the colour change, not at the next frame.
        Assert.True(CanvasUpdate.Version > v);
    }

    [Fact]
    public void Text_measures_latin_and_wide_characters_and_strips_rich_text()
    {
        var canvas = UiRectTests.MakeCanvas();
        var t = UiRectTests.Ui("t", canvas.Transform).SceneObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = "<b>ab</b><color=#ff0000>中文</color>";
        Assert.Equal("ab中文", t.PlainText);
        // A Latin character is half the font size wide and a wide one the full size, so the four
        // take 60 units. The tags add nothing.
        Assert.Equal(2 * 10 + 2 * 20, t.PreferredWidth);
        Assert.Equal(20, t.PreferredHeight);
        // At a width of 45 the first three characters fit with 40 units and the fourth would need
        // 60, so it moves to a second line of 20.
        t.RectTransform.SizeDelta = new Vector2(45, 0);
        Assert.Equal(40, t.PreferredHeight); // wraps onto a second line
        var runs = RichText.Parse("x<color=#00ff00>y</color>");
        Assert.Equal(2, runs.Count);
        Assert.Equal(Color.green, runs[1].Color);
        t.SupportRichText = false;
        // With rich text off, the tags are ordinary characters and stay in the plain text.
        Assert.Equal(t.Value, t.PlainText);
    }
}
