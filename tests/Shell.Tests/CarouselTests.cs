/*
 * Checks a horizontal card carousel by building it in a test scene, moving its content and
 * comparing card poses, transparency and reported stops. Carousel assembles the view, items and
 * cards and records each reported stop in stops. Tests then either set the content position and
 * call the carousel directly, or send pointer events through Drag and let frames run until it
 * settles. Positions are in pitches of 780: item n is centred when the content stands at -n × 780.
 */
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

namespace Shell.Tests;

public class CarouselTests : UiFixture
{
    const float Pitch = 780f; // the default item width, for which the stop speed of 50 is set
    readonly List<int> stops = new();

    /// <summary>Five items of 200 side by side in a 400-wide view, each with a canvas group and a card.</summary>
    HScrollRect Carousel(int items = 5, Action<HScrollRect>? beforeCreation = null, ScrollRect.MovementType movement = ScrollRect.MovementType.Unrestricted)
    {
        // The view is 800 wide and each item takes one pitch, so item i is centred at i × 780 +
        // 390 inside the content; item 1 is at 1170. Content and items are anchored and measured
        // from the left edge, which is why an offset of zero selects item 0.
        var view = Ui("Carousel", canvas.Transform, 0, 0, 800, 200);
        view.SceneObject.AddComponent<Image>();  // the cards fly off round the arc; the view takes the drags
        var content = Ui("Content", view, 0, 0, items * Pitch, 200);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.zero;
        for (int i = 0; i < items; i++)
        {
            var item = Ui("Item" + i, content, 0, 0, Pitch, 200);
            item.AnchorMin = item.AnchorMax = new Vector2(0, 0.5f);
            item.AnchoredPosition = new Vector2(i * Pitch + Pitch / 2, 0);
            item.SceneObject.AddComponent<CanvasGroup>();
            Ui("Card", item, 0, 0, 180, 180).SceneObject.AddComponent<Image>();
        }
        // The object is inactive while the component is added, so Content and whatever
        // beforeCreation sets are in place before activation runs the carousel's own set-up. The
        // test of handler order depends on this.
        view.SceneObject.SetActive(false);
        var c = view.SceneObject.AddComponent<HScrollRect>();
        c.Content = content;
        beforeCreation?.Invoke(c);
        view.SceneObject.SetActive(true);
        c.size = Pitch;
        c.Movement = movement;
        // Attached after activation, so stops holds only what is reported once the carousel stands
        // ready.
        c.OnStopedHandler = stops.Add;
        return c;
    }

    static float Alpha(HScrollRect c, int i) => c.Content!.GetChild(i).SceneObject.GetComponent<CanvasGroup>()!.Alpha;
    static Transform Card(HScrollRect c, int i) => c.Content!.GetChild(i).GetChild(0);

    /// <summary>
    /// Presses, moves 12 units in the drag direction, then covers dx in equal steps with a frame
    /// after each, so the carousel sees a speed as well as a distance. Fewer steps for the same dx
    /// make a faster drag. For dx = -1014 and 10 steps the pointer goes from 500 to 488, then by
    /// -101.4 a frame to -526.
    /// </summary>
    void Drag(float dx, int steps = 10)
    {
        var from = new Vector2(500, 500);
        es.PointerDown(from);
        Frames(1);
        var begin = from + new Vector2(MathF.Sign(dx) * 12, 0);
        es.PointerMove(begin);
        Frames(1);
        for (int i = 1; i <= steps; i++) { es.PointerMove(begin + new Vector2(dx * i / steps, 0)); Frames(1); }
        es.PointerUp(begin + new Vector2(dx, 0));
        Frames(1);
    }

    [Fact]
    public void Creation_sets_the_defaults_and_Resume_reports_item_zero()
    {
        var c = Carousel();
        // The size is read from a fresh component because Carousel assigns its own; the other
        // three values come from the activated one.
        Assert.Equal((780f, 0, 120, 50f), (new HScrollRect().size, c.space, c.times, c.disToShow));
        Assert.True(c.Horizontal);
        Assert.False(c.Vertical);
        // An offset that is no item's position, so the zero asserted below can only come from
        // Resume.
        c.Content!.AnchoredPosition = new Vector2(-333, 0);
        c.Resume();
        Assert.Equal(Vector2.zero, c.Content.AnchoredPosition);
        Assert.Equal(new[] { 0 }, stops);
        // Centred card: 90 deep, unturned, opaque; the next one 42° round the arc, turned and half transparent.
        Assert.Equal(new Vector3(0, Card(c, 0).Position.y, 90), Card(c, 0).Position);
        Assert.Equal(1f, Alpha(c, 0));
        var next = Card(c, 1);
        // The arc has radius 60 about a centre at depth 150, which puts the centred card at 150 -
        // 60 = 90. At 42° the next card has x ≈ 40.15 and z ≈ 105.41, and its turn of -42° reads
        // as 318°.
        Assert.Equal(60f * MathF.Sin(42f * 0.017453292f), next.Position.x, 3);
        Assert.Equal(150f - 60f * MathF.Cos(42f * 0.017453292f), next.Position.z, 3);
        Assert.Equal(318f, next.LocalEulerAngles.y, 2);
        Assert.Equal(0.5f, Alpha(c, 1), 4);
    }

    [Theory]
    [InlineData(1.3f, 1)]
    [InlineData(1.6f, 2)]
    [InlineData(0.5f, 0)]
    [InlineData(0.2f, 0)]
    public void Release_snaps_to_the_nearer_boundary(float pitches, int target)
    {
        var c = Carousel();
        Frames(1);
        c.Content!.AnchoredPosition = new Vector2(-pitches * Pitch, 0);
        c.OnEndDrag(new PointerEventData(es) { Button = PointerEventData.InputButton.Left });
        // Signed distance left to the target: 1.3 pitches gives 0.3 × 780 = 234, back to item 1,
        // while 1.6 gives -312, on to item 2. Exactly half a pitch goes back to item 0.
        float a = pitches * Pitch - target * Pitch;
        // With b the decay per frame, a start speed v covers v × dt × (1 + b + … + b^99) = v × dt
        // × (1 - b^100) / (1 - b) in 100 frames. Setting that equal to a gives the expected speed,
        // so the 200 frames run below are enough to come to rest.
        float b = MathF.Pow(c.DecelerationRate, Time.UnscaledDeltaTime), k = MathF.Pow(b, 100f);
        Assert.Equal(a / Time.UnscaledDeltaTime * (1 - b) / (1 - k), c.Velocity.x, 2);
        Assert.Equal(0f, c.Velocity.y);
        Frames(200);
        Assert.Equal(new[] { target }, stops);
        Assert.InRange(c.Content.AnchoredPosition.x, -target * Pitch - 8, -target * Pitch + 8);
    }

    [Fact]
    public void A_dragged_carousel_coasts_to_the_item_and_reports_it_once()
    {
        var c = Carousel();
        int begun = 0;
        c.OnBeginMoving = () => begun++;
        Drag(-1.3f * Pitch);
        Assert.Equal(1, begun);
        // The index already names the target at release, while the stop is reported only after the
        // coasting ends, hence the empty list.
        Assert.Equal(1, c.index);
        Assert.Empty(stops);
        Frames(200);
        Assert.Equal(new[] { 1 }, stops);
        Assert.InRange(c.Content!.AnchoredPosition.x, -Pitch - 8, -Pitch + 8);
        // One decimal is enough: transparency changes by a half per pitch, so a rest 8 units off
        // still gives about 0.995.
        Assert.Equal(1f, Alpha(c, 1), 1);

        // Without a begin-moving handler no further stop is reported until Resume.
        c.OnBeginMoving = null;
        Drag(-0.8f * Pitch);
        Frames(200);
        Assert.Equal(new[] { 1 }, stops);
        Assert.InRange(c.Content!.AnchoredPosition.x, -2 * Pitch - 8, -2 * Pitch + 8);
        c.Resume();
        Assert.Equal(new[] { 1, 0 }, stops);
    }

    [Theory]
    [InlineData(1.95f, 2)]
    [InlineData(1.89f, 1)]
    public void A_stop_near_the_next_item_reports_it(float pitches, int reported)
    {
        var c = Carousel();
        c.Content!.AnchoredPosition = new Vector2(-pitches * Pitch, 0);
        // A speed of 10 is below the stop speed of 50, so the first frame already counts as a
        // stop. At 1.95 pitches item 2 is 39 units away and is reported; at 1.89 it is 85.8 away
        // and item 1 is reported, although item 2 is nearer.
        c.Velocity = new Vector2(10, 0);
        Frames(1);
        Assert.Equal(new[] { reported }, stops);
    }

    [Fact]
    public void Items_beyond_the_neighbours_go_to_OnItemHandler_from_the_last()
    {
        var c = Carousel();
        var others = new List<string>();
        c.OnItemHandler += item => others.Add(item.Name);
        c.Content!.AnchoredPosition = new Vector2(-2 * Pitch, 0);
        c.CheckMoving();
        // Item 4 is absent although it is two places on: besides the selected item, one before it
        // and two after it are kept from this handler. At offset zero that leaves items 4 and 3,
        // visited from the end.
        Assert.Equal(new[] { "Item0" }, others);
        others.Clear();
        c.Content.AnchoredPosition = Vector2.zero;
        c.CheckMoving();
        Assert.Equal(new[] { "Item4", "Item3" }, others);
    }

    [Fact]
    public void Pulled_past_the_first_item_the_selected_card_mirrors()
    {
        var c = Carousel();
        c.Content!.AnchoredPosition = new Vector2(-0.25f * Pitch, 0);
        c.CheckMoving();
        float left = Card(c, 0).Position.x;
        c.Content.AnchoredPosition = new Vector2(0.25f * Pitch, 0);
        c.CheckMoving();
        Assert.True(left < 0);
        Assert.Equal(-left, Card(c, 0).Position.x, 3);
        // The next card then sits one and a quarter pitches away.
        Assert.Equal(1f - 0.5f * 1.25f, Alpha(c, 1), 4);
    }

    [Fact]
    public void Handlers_set_before_creation_run_before_the_placement()
    {
        var seen = new List<string>();
        var c = Carousel(beforeCreation: h => h.OnSelectedItemHandler = item => seen.Add("before " + item.SceneObject.GetComponent<CanvasGroup>()!.Alpha));
        c.OnSelectedItemHandler += item => seen.Add("after " + item.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        c.Content!.AnchoredPosition = new Vector2(-0.5f * Pitch, 0);
        c.CheckMoving();
        // At half a pitch item 0 is still the selected one. The first handler sees its old value
        // of 1, the one added after creation sees 1 - 0.5 × 0.5 = 0.75, so the placement happens
        // between the two.
        Assert.Equal(new[] { "before 1", "after 0.75" }, seen);
    }

    // With the scroll view's own bounds (elastic, as the login and the components scene use it) every card is a
    // stop: a swipe is a slow drag of nine tenths of a pitch, a fling a quick one of six tenths. Past either end it stays.
    [Theory]
    [InlineData(3, 2, false)]
    [InlineData(3, 2, true)]
    [InlineData(5, 2, false)]
    [InlineData(5, 4, false)]
    [InlineData(5, 4, true)]
    [InlineData(5, 6, false)]
    [InlineData(6, 3, true)]
    [InlineData(6, 5, false)]
    [InlineData(6, 5, true)]
    [InlineData(5, -1, false)]
    public void Swipes_and_flings_reach_every_card_from_the_first_to_the_last(int items, int moves, bool fling)
    {
        var c = Carousel(items, movement: ScrollRect.MovementType.Elastic);
        c.OnBeginMoving = () => { }; // as the game's carousels: every move reports its stop
        // Gives stops[^1] a value even if a pull past the first item reports nothing.
        stops.Add(0);
        Frames(1);
        for (int i = 0; i < Math.Abs(moves); i++)
        {
            // Later items are reached by dragging left, hence the minus sign. A fling covers 468
            // units in 3 steps of 156, a swipe 702 in 10 steps of 70.2.
            float by = -Math.Sign(moves) * (fling ? 0.6f : 0.9f) * Pitch;
            Drag(by, fling ? 3 : 10);
            Frames(200);
        }
        // Moves beyond an end are absorbed: 6 moves over 5 items end at item 4, and -1 ends at
        // item 0.
        int target = Math.Clamp(moves, 0, items - 1);
        Assert.Equal(target, stops[^1]);
        Assert.InRange(c.Content!.AnchoredPosition.x, -target * Pitch - 8, -target * Pitch + 8);
        Assert.Equal(1f, Alpha(c, target), 1);
    }
}
