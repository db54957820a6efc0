/*
 * Covers the rectangle arithmetic of the UI: canvas scaling, anchors, pivots, offsets,
 * reparenting, copying and mapping screen points. Its static helpers Ui and MakeCanvas also build
 * the trees of other UI test classes, so a change to them reaches further than these tests.
 * Expected values follow from one rule: the anchored position is the distance from the anchor
 * point in the parent to the child's pivot. Objects without a canvas are centred on the world
 * origin, while under a canvas world units are screen pixels.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Kesto.Engine.Tests;

public class UiRectTests : EngineTest
{
    internal static RectTransform Ui(string name, Transform? parent = null)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        // Passing false keeps the anchored values and lets the world position follow the new
        // parent.
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    internal static Canvas MakeCanvas(int w = 1080, int h = 1920)
    {
        // The screen size is static and is set before the canvas exists, so the canvas has the
        // right size from the start.
        Screen.SetSize(w, h);
        return new SceneObject("Canvas").AddComponent<Canvas>();
    }

    static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Match 0 follows the width ratio and 1 the height ratio. For 1080 by 2400 against 720 by 1280
    /// these are 1080 / 720 = 1.5 and 2400 / 1280 = 1.875. Where both ratios are 1.5, the match
    /// value makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1.5f)]
    [InlineData(1080, 1920, 1f, 1.5f)]
    [InlineData(1080, 2400, 0f, 1.5f)]
    [InlineData(1080, 2400, 1f, 1.875f)]
    [InlineData(1080, 2400, 0.5f, 1.6770510f)] // 2^((log2 1.5 + log2 1.875) / 2) = sqrt(1.5 * 1.875)
    [InlineData(1536, 2048, 0.5f, 1.8475209f)] // sqrt(2.1333 * 1.6)
    public void Canvas_scaler_matches_width_or_height_on_a_log_scale(int w, int h, float match, float expected)
    {
        var canvas = MakeCanvas(w, h);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = match;
        Near(expected, canvas.ScaleFactor, 1e-4f);
        // The canvas measures the screen divided by the factor, for example 1080 / 1.5 = 720
        // units. Scaled back up, its corners must meet those of the screen.
        var size = canvas.RectTransform.Rect.size;
        Near(w / expected, size.x, 0.01f);
        Near(h / expected, size.y, 0.01f);
        // The canvas's world space is screen pixels: its corners are the screen's.
        var corners = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        Near(0, corners[0].x, 0.01f); Near(0, corners[0].y, 0.01f);
        Near(w, corners[2].x, 0.05f); Near(h, corners[2].y, 0.05f);
    }

    [Fact]
    public void Canvas_follows_a_screen_size_change_and_constant_pixel_size_keeps_its_factor()
    {
        var canvas = MakeCanvas(1000, 2000);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        // A constant factor of 2 halves the screen size in canvas units, 1000 by 2000 becoming 500
        // by 1000.
        scaler.ScaleFactor = 2f;
        Assert.Equal(new Vector2(500, 1000), canvas.RectTransform.Rect.size);
        Screen.SetSize(800, 600);
        // The canvas picks up the new screen size during a frame.
        Frames(1);
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(400, 300), canvas.RectTransform.Rect.size);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_give_the_rectangle_and_world_corners()
    {
        var parent = Ui("parent");
        parent.SizeDelta = new Vector2(400, 200); // centred on the origin: x -200..200, y -100..100
        var child = Ui("child", parent);
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1); // top-left corner of the parent
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = new Vector2(50, 20);
        child.AnchoredPosition = new Vector2(10, -5);
        // Rect is measured from the pivot. With the pivot at the top left, the rectangle reaches
        // 50 to the right and 20 down, so its y starts at -20.
        Assert.Equal(new Rect(0, -20, 50, 20), child.Rect);
        // The parent's top-left corner at (-200, 100) plus the offset (10, -5) gives (-190, 95).
        Assert.Equal(new Vector3(-190, 95, 0), child.LocalPosition);

        // Stretch anchors with offsets: 10 in from the left and bottom, 20 in from the right and top.
        var stretch = Ui("stretch", parent);
        stretch.AnchorMin = Vector2.zero; stretch.AnchorMax = Vector2.one;
        stretch.OffsetMin = new Vector2(10, 10);
        stretch.OffsetMax = new Vector2(-20, -20);
        // Both offsets come off the parent's size: 400 - 10 - 20 = 370 and 200 - 10 - 20 = 170.
        Assert.Equal(new Vector2(370, 170), stretch.Rect.size);
        var corners = new Vector3[4];
        stretch.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-190, -90, 0), corners[0]);
        Assert.Equal(new Vector3(180, 80, 0), corners[2]);

        // The parent grows: the stretched child grows with it, the corner-anchored child stays at the corner.
        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(570, 270), stretch.Rect.size);
        // The corner has moved to (-300, 150) and the same offset is added, so LocalPosition
        // changes while AnchoredPosition does not.
        Assert.Equal(new Vector3(-290, 145, 0), child.LocalPosition);
        Assert.Equal(new Vector2(10, -5), child.AnchoredPosition);

        // Moving the world position moves the anchored position with it.
        parent.LocalScale = new Vector3(2, 2, 1);
        child.Position = new Vector3(0, 0, 0);
        // The world origin is also the parent's centre, whatever its scale. Seen from the corner
        // at (-300, 150) that point lies at (300, -150), in unscaled parent units.
        Assert.Equal(new Vector2(300, -150), child.AnchoredPosition);
    }

    [Fact]
    public void Edge_inset_and_size_with_current_anchors()
    {
        var parent = Ui("p");
        parent.SizeDelta = new Vector2(300, 100);
        var c = Ui("c", parent);
        // The parent spans x -150 to 150 and y -50 to 50. An inset of 10 from the top puts the
        // upper edge at 40 and, with a height of 30, the lower one at 10. From the left, 5 and a
        // width of 40 give -145 to -105.
        c.SetInsetAndSizeFromParentEdge(RectEdge.Top, 10, 30);
        c.SetInsetAndSizeFromParentEdge(RectEdge.Left, 5, 40);
        var corners = new Vector3[4];
        c.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-145, 10, 0), corners[0]);
        Assert.Equal(new Vector3(-105, 40, 0), corners[2]);
        c.AnchorMin = new Vector2(0, 0); c.AnchorMax = new Vector2(1, 0);
        c.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, c.Rect.width);
        // With stretched anchors SizeDelta is the difference from the anchored span, so a width of
        // 100 within 300 is stored as -200.
        Assert.Equal(-200, c.SizeDelta.x);
    }

    [Fact]
    public void Reparenting_keeps_layout_values_or_world_position()
    {
        var a = Ui("a"); a.SizeDelta = new Vector2(100, 100);
        var b = Ui("b"); b.SizeDelta = new Vector2(300, 300); b.LocalPosition = new Vector3(50, 0, 0);
        var c = Ui("c");
        c.AnchorMin = c.AnchorMax = Vector2.zero;
        c.AnchoredPosition = new Vector2(10, 10);
        c.SetParent(a, false);
        Assert.Equal(new Vector2(10, 10), c.AnchoredPosition);
        // The lower-left corner of a is at (-50, -50), and adding the anchored (10, 10) gives
        // (-40, -40).
        Assert.Equal(new Vector3(-40, -40, 0), c.Position);
        c.SetParent(b, true);
        Assert.Equal(new Vector3(-40, -40, 0), c.Position);
        // Here the world position is kept and the anchored one is worked out anew. The lower-left
        // corner of b is at (50 - 150, -150) = (-100, -150), which is (60, 110) away from (-40,
        // -40).
        Assert.Equal(new Vector2(60, 110), c.AnchoredPosition);
    }

    [Fact]
    public void Copies_keep_their_rectangles()
    {
        var canvas = MakeCanvas(1000, 1000);
        var panel = Ui("panel", canvas.Transform);
        panel.AnchorMin = new Vector2(0, 1); panel.AnchorMax = new Vector2(0, 1);
        panel.AnchoredPosition = new Vector2(100, -100);
        var img = panel.SceneObject.AddComponent<Image>();
        img.Color = Color.red;
        // Passing false keeps the layout values under the given parent. Since that is the parent
        // of the source too, the world positions must also agree.
        var copy = EngineObject.Instantiate(panel.SceneObject, canvas.Transform, false);
        var rt = (RectTransform)copy.Transform;
        Assert.Equal(new Vector2(100, -100), rt.AnchoredPosition);
        Assert.Equal(panel.Position, rt.Position);
        Assert.Equal(Color.red, copy.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Screen_points_map_into_rotated_rectangles()
    {
        var canvas = MakeCanvas(1000, 1000);
        var r = Ui("r", canvas.Transform);
        r.SizeDelta = new Vector2(200, 100);
        // The rectangle is centred at (500, 500) and covers x 400 to 600 and y 450 to 550, so 590
        // is inside and 610 is not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(590, 540)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(610, 540)));
        r.LocalRotation = Quaternion.Euler(0, 0, 90);
        // The quarter turn swaps the extents to x 450 to 550 and y 400 to 600. This point would
        // have been outside before the turn.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(540, 590)));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(500, 580), null, out var local));
        // The point lies 80 above the centre. Undoing the turn of 90 degrees lays that distance
        // along the rectangle's own x axis.
        Near(80, local.x); Near(0, local.y);
    }
}
