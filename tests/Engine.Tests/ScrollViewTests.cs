/*
 * Drives a ScrollRect through simulated frames and pointer events and compares the content's
 * position with hand-worked numbers. xUnit creates a new instance for each test, so the
 * constructor gives each one its own scene, which the tests then change through the shared scroll
 * and content fields. AnchoredPosition.y is 0 with the content at its top and grows as it scrolls;
 * with 1000 units of content in a 200-unit view, the far end is 800. Input given to the
 * EventSystem is checked after Process() or a frame, while inertia and springs advance in
 * Frames().
 */
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

namespace Kesto.Engine.Tests;

public class ScrollViewTests : EngineTest
{
    const float Dt = 0.1f;
    readonly EventSystem es;
    readonly ScrollRect scroll;
    readonly RectTransform content;

    // A 200 x 200 view in the middle of a 1000 x 1000 screen; a 1000-high content hangs from its top edge.
    public ScrollViewTests()
    {
        var canvas = UiRectTests.MakeCanvas(1000, 1000);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var view = EventSystemTests.Box("view", canvas.Transform, 0, 0, 200, 200);
        view.SceneObject.AddComponent<RectMask2D>();
        content = UiRectTests.Ui("content", view.Transform);
        // Anchors and pivot on the top edge make AnchoredPosition.y the scrolled distance, and a
        // width delta of 0 keeps the content as wide as the view.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 1000));
        scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        Frames(1, Dt); // started, at rest
    }

    static void Near(float expected, float actual, float eps = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Defaults_are_the_usual_ones()
    {
        Assert.Equal(ScrollRect.MovementType.Elastic, scroll.Movement);
        Assert.Equal(0.1f, scroll.Elasticity);
        Assert.True(scroll.Inertia);
        Assert.Equal(0.135f, scroll.DecelerationRate);
        Assert.Equal(1f, scroll.ScrollSensitivity);
    }

    [Fact]
    public void Inertia_decays_the_velocity_by_the_rate_to_the_power_of_the_frame_time()
    {
        // Five frames add about 143 units to these 300, well short of the bound at 800, so nothing
        // but the decay acts on the speed.
        content.AnchoredPosition = new Vector2(0, 300);
        scroll.Velocity = new Vector2(0, 500);
        float v = 500, y = 300;
        for (int i = 0; i < 5; i++)
        {
            Frames(1, Dt);
            // The decay comes before the move: the first frame gives 500 × 0.135^0.1 ≈ 409.3, so y
            // becomes about 340.9. With these two lines swapped the test would expect 350.
            v *= MathF.Pow(0.135f, Dt);
            y += v * Dt;
            Near(v, scroll.Velocity.y);
            Near(y, content.AnchoredPosition.y, 0.05f);
        }
        scroll.StopMovement();
        Frames(1, Dt);
        Assert.Equal(Vector2.zero, scroll.Velocity);
        Near(y, content.AnchoredPosition.y, 0.05f);
    }

    [Fact]
    public void Clamped_content_stops_at_the_edge()
    {
        scroll.Movement = ScrollRect.MovementType.Clamped;
        content.AnchoredPosition = new Vector2(0, 700);
        // Unbounded, the first frame alone would carry the content about 409 units, to 1109, so
        // the clamp has to act.
        scroll.Velocity = new Vector2(0, 5000);
        Frames(10, Dt);
        Assert.Equal(800f, content.AnchoredPosition.y, 3); // the content's bottom meets the view's bottom
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_content_springs_back_with_a_smooth_damp_of_the_elasticity()
    {
        content.AnchoredPosition = new Vector2(0, -50); // pulled 50 below its top bound
        Frames(1, 1f / 60f);
        // SmoothDamp(-50 -> 0, smooth time 0.1, 1/60 s): ω = 20, x = 1/3, e = 1 / (1 + x + 0.48x² + 0.235x³)
        float x = 1f / 3f, e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        // Here e ≈ 0.717, which gives about -47.8. The 1000 / 60 term is ω × 50 × the frame time,
        // for a spring that starts with no speed.
        Near((-50f - 1000f / 60f) * e, content.AnchoredPosition.y);
        // Two seconds is twenty times the smooth time, enough to settle within half a unit.
        Frames(120, 1f / 60f);
        Near(0f, content.AnchoredPosition.y, 0.5f);
    }

    [Fact]
    public void Dragging_past_the_bounds_meets_the_rubber_band_resistance()
    {
        es.PointerDown(new Vector2(500, 500));
        es.PointerMove(new Vector2(500, 490)); // past the 10 px threshold: the drag begins here
        es.PointerMove(new Vector2(500, 290)); // 200 down, all of it past the top bound
        es.Process();
        Assert.True(scroll.IsDragging);
        // 200 units of overshoot in a 200-unit view give (1 - 1 / 1.55) × 200, so the content
        // follows the pointer by only about 71 units.
        float rubber = (1f - 1f / (200f * 0.55f / 200f + 1f)) * 200f;
        Near(-rubber, content.AnchoredPosition.y);
        // Inside the bounds the content follows the pointer one to one.
        es.PointerMove(new Vector2(500, 790));
        es.Process();
        // The distance counts from 490, where the drag began, and not from the previous pointer
        // position: 790 - 490 = 300.
        Near(300f, content.AnchoredPosition.y);
        es.PointerUp(new Vector2(500, 790));
        Frames(1, Dt);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void Normalised_position_reads_and_moves_the_content()
    {
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4); // at the top
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        // The position is 1 - y / 800, so 0 means y = 800 and 0.25 means y = 600. Both moves fall
        // before the next frame, which reports once, with the later value.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.AnchoredPosition.y, 3);
        scroll.NormalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(600f, content.AnchoredPosition.y, 3);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 4);
        Frames(1, Dt);
        Assert.Single(seen);
        Assert.Equal(0.25f, seen[0].y, 4);
        Frames(1, Dt);
        Assert.Single(seen); // at rest nothing more is reported
    }

    [Fact]
    public void The_wheel_moves_the_content_by_its_sensitivity()
    {
        content.AnchoredPosition = new Vector2(0, 400);
        scroll.ScrollSensitivity = 20;
        // Two steps down at 20 units each add 40 to the 400.
        es.Scroll(new Vector2(500, 500), new Vector2(0, -2));
        es.Process();
        Assert.Equal(440f, content.AnchoredPosition.y, 3);
    }

    // A carousel-like scroll view: on release it gives the content a speed aimed at the next 100-unit boundary.
    sealed class Snapping : ScrollRect
    {
        public int LateSteps;
        public override void OnEndDrag(PointerEventData eventData)
        {
            // The base runs first so that the velocity assigned below is the one left in place
            // after the release.
            base.OnEndDrag(eventData);
            // t has to match the frame time the test runs with. For p = 270, a is 30, b ≈ 0.819
            // and c is almost 0, giving a speed of about 54.4. On an exact multiple of 100, a is 0
            // and so is the speed.
            float t = 0.1f, b = MathF.Pow(DecelerationRate, t), c = MathF.Pow(b, 100);
            float p = Content!.AnchoredPosition.y, a = MathF.Ceiling(p / 100f) * 100f - p;
            Velocity = new Vector2(0, a / t * (1 - b) / (1 - c));
        }
        protected override void LateUpdate() { base.LateUpdate(); LateSteps++; }
    }

    [Fact]
    public void A_derived_scroll_view_hooks_into_the_drag_and_the_late_step()
    {
        var view = scroll.SceneObject;
        // Removed first, so that two scroll views do not move the same content.
        EngineObject.DestroyImmediate(scroll);
        var snap = view.AddComponent<Snapping>();
        snap.Content = content;
        snap.Horizontal = false;
        snap.Inertia = true;
        Frames(1, Dt);
        content.AnchoredPosition = new Vector2(0, 250);
        es.PointerDown(new Vector2(500, 500));
        // This move passes the drag threshold, so the next one counts from 520 and adds 20 to the
        // starting 250.
        es.PointerMove(new Vector2(500, 520));
        es.PointerMove(new Vector2(500, 540)); // 20 up: 270
        es.PointerUp(new Vector2(500, 540));
        es.Process();
        Assert.Equal(270f, content.AnchoredPosition.y, 3);
        Assert.True(snap.Velocity.y > 0);
        Frames(300, Dt);
        Assert.True(snap.LateSteps >= 300);
        // The velocity decays before each move, so the coast covers 30 × 0.135^0.1 of the 30 units, less the last
        // crawl below 1 unit per second that the scroll view stops.
        Near(270f + 30f * MathF.Pow(0.135f, 0.1f), content.AnchoredPosition.y, 1f);
    }

    [Fact]
    public void A_scroll_bar_shows_the_visible_share_moves_the_content_and_hides_when_not_needed()
    {
        var barRect = UiRectTests.Ui("bar", scroll.Transform);
        barRect.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.zero, new Vector2(20, 0));
        var slide = UiRectTests.Ui("slide", barRect); slide.Stretch();
        var handle = UiRectTests.Ui("handle", slide); handle.Stretch();
        var bar = barRect.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.BarDirection = Scrollbar.Direction.BottomToTop;
        scroll.VerticalScrollbar = bar;
        scroll.VerticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHide;
        content.AnchoredPosition = new Vector2(0, 400);
        Frames(1, Dt);
        // The view shows 200 of 1000 units, hence 0.2, and a scroll of 400 out of 800 gives the
        // value 0.5.
        Assert.Equal(0.2f, bar.Size, 4);
        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(0.4f, handle.AnchorMin.y, 4); // (1 - 0.2) × 0.5
        bar.Value = 0f;
        Assert.Equal(800f, content.AnchoredPosition.y, 3);
        // Content of 100 in a view of 200 leaves nothing to scroll, which is what hides the bar.
        content.SizeDelta = new Vector2(0, 100);
        Frames(1, Dt);
        Assert.False(bar.SceneObject.ActiveSelf);
    }
}
