/*
 * Checks how pointer, wheel, submit and back input becomes handler calls, control states and
 * values, and how engine events store and run their calls. The constructor builds a 1000 by 1000
 * canvas and an event system for each test; tests add boxes to the canvas, feed input to the event
 * system and let a frame or Process run before they check. Recorder components write what they
 * receive into one static list, so a test sees the order of calls across objects. The last two
 * tests cover persistent and run-time listeners and the stack of back-key owners.
 */
using System.Reflection;
using Kesto.Engine;
using Kesto.Engine.Events;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;

namespace Kesto.Engine.Tests;

public class EventSystemTests : EngineTest
{
    /// <summary>
    /// Logs each callback as the object's name, a dot and the event. It implements every handler
    /// interface listed here, so it also takes events that would otherwise pass on to a parent;
    /// where it is attached changes the routing under test.
    /// </summary>
    internal sealed class Recorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISubmitHandler
    {
        /// <summary>
        /// Static, so all recorders share one sequence. It outlives a single test, which is why the
        /// constructor clears it.
        /// </summary>
        public static readonly List<string> Calls = new();
        void Rec(string what) => Calls.Add(Name + "." + what);
        public void OnPointerDown(PointerEventData e) => Rec("down");
        public void OnPointerUp(PointerEventData e) => Rec("up");
        public void OnPointerClick(PointerEventData e) => Rec("click");
        public void OnPointerEnter(PointerEventData e) => Rec("enter");
        public void OnPointerExit(PointerEventData e) => Rec("exit");
        public void OnBeginDrag(PointerEventData e) => Rec("begin");
        public void OnDrag(PointerEventData e) => Rec("drag");
        public void OnEndDrag(PointerEventData e) => Rec("end");
        public void OnScroll(PointerEventData e) => Rec("scroll");
        public void OnSubmit(BaseEventData e) => Rec("submit");
    }

    sealed class LeftHalfBlocked : MonoBehaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// The point is in screen pixels here: x = 500, the middle of the canvas, still counts as a
        /// hit, and anything left of it falls through to what lies below.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 p, Camera? cam) => p.x >= 500;
    }

    readonly Canvas canvas;
    readonly EventSystem es;

    /// <summary>
    /// The base constructor has already reset the world when this runs, so the canvas and event
    /// system belong to the fresh one.
    /// </summary>
    public EventSystemTests()
    {
        Recorder.Calls.Clear();
        canvas = UiRectTests.MakeCanvas(1000, 1000);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        es = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// The position is the offset of the box's centre from its parent's centre. On the 1000-wide
    /// canvas, x = -150 with a width of 100 covers 300..400. A later box among siblings lies on top
    /// of an earlier one.
    /// </summary>
    internal static Image Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = UiRectTests.Ui(name, parent);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// Sends no move first: the press itself must bring the enter and exit calls for the new
    /// position. The frame at the end lets the event system do its work before the caller checks.
    /// </summary>
    void Click(float x, float y)
    {
        es.PointerDown(new Vector2(x, y));
        es.PointerUp(new Vector2(x, y));
        Frames(1);
    }

    [Fact]
    public void A_click_reaches_the_top_most_raycast_target_and_its_handlers_in_order()
    {
        var button = Box("button", canvas.Transform, 0, 0, 200, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.SceneObject.AddComponent<Recorder>();
        var cover = Box("cover", canvas.Transform, 0, 0, 400, 400);
        // The cover lies over the button, but as no raycast target it is passed over, and the
        // button still gets the click.
        cover.RaycastTarget = false;
        Click(500, 500);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "button.enter", "button.down", "button.up", "button.click" }, Recorder.Calls);

        cover.RaycastTarget = true;
        cover.SceneObject.AddComponent<Recorder>();
        Recorder.Calls.Clear();
        Click(500, 500);
        Assert.Equal(1, clicks);
        // The pointer has not moved, but the top target has changed, so the button is left before
        // the cover is entered and pressed.
        Assert.Equal(new[] { "button.exit", "cover.enter", "cover.down", "cover.up", "cover.click" }, Recorder.Calls);

        // A filter lets points through where it says no.
        cover.SceneObject.AddComponent<LeftHalfBlocked>();
        // The cover spans 300..700 and the button 400..600, so both points lie on both boxes. The
        // filter refuses 450, which reaches the button, and accepts 550, which stays with the
        // cover.
        Click(450, 500);
        Assert.Equal(2, clicks);
        Click(550, 500);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Canvas_groups_let_rays_through_or_disable_controls()
    {
        var button = Box("button", canvas.Transform, 0, 0, 200, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var panel = Box("panel", canvas.Transform, 0, 0, 400, 400);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // The panel is a later sibling and a raycast target by default, so it swallows this click
        // until its group stops blocking.
        Click(500, 500);
        Assert.Equal(0, clicks);
        group.BlocksRaycasts = false;
        Click(500, 500);
        Assert.Equal(1, clicks);

        var buttonGroup = button.SceneObject.AddComponent<CanvasGroup>();
        buttonGroup.Interactable = false;
        Click(500, 500);
        Assert.Equal(1, clicks);
        // The group's change shows in the button's state and tint, not just in the missing click.
        // Switching it back must lift the disabled state at once, without a frame in between.
        Assert.Equal(Selectable.SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(ColorBlock.DefaultColorBlock.disabledColor, button.TargetGraphic!.TintColor);
        buttonGroup.Interactable = true;
        Assert.NotEqual(Selectable.SelectionState.Disabled, button.CurrentSelectionState);

        // A group that ignores its parents is not blocked by a non-blocking group above; a mask above still counts.
        var outer = Box("outer", canvas.Transform, 0, 0, 1000, 1000);
        outer.RaycastTarget = false;
        outer.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var mask = Box("mask", outer.Transform, 0, 0, 100, 100); // 450..550
        mask.RaycastTarget = false;
        mask.SceneObject.AddComponent<RectMask2D>();
        // Inner spans 350..650, but the mask leaves only 450..550 of it open to rays. Ignoring
        // parent groups undoes the outer group's non-blocking setting and not this clipping.
        var inner = Box("inner", mask.Transform, 0, 0, 300, 300);
        inner.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        inner.SceneObject.AddComponent<Recorder>();
        Click(500, 500);
        Assert.Contains("inner.click", Recorder.Calls);
        Recorder.Calls.Clear();
        Click(600, 500); // inside inner, outside the mask: the button below gets it
        Assert.DoesNotContain("inner.click", Recorder.Calls);
        // The count was 1 before these two clicks. The first went to inner; the second, at x =
        // 600, is on the button's right edge (400..600), which has to count as inside.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Masks_hide_what_lies_outside_them_from_rays()
    {
        var viewport = Box("viewport", canvas.Transform, 0, 0, 200, 200); // 400..600
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask2D>();
        var inside = Box("item", viewport.Transform, 150, 0, 200, 100); // x 550..750, clipped at 600
        inside.SceneObject.AddComponent<Recorder>();
        Click(580, 500);
        Assert.Contains("item.click", Recorder.Calls);
        Recorder.Calls.Clear();
        // 650 is within the item's own rectangle but beyond the viewport's edge at 600, so the
        // mask alone decides this miss.
        Click(650, 500);
        Assert.DoesNotContain("item.click", Recorder.Calls);

        var results = new List<RaycastResult>();
        // Asks for the hits directly, with no press and no frame; the first result is the top-most
        // one.
        var data = new PointerEventData(es) { Position = new Vector2(580, 500) };
        es.RaycastAll(data, results);
        Assert.Equal("item", results[0].SceneObject!.Name);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(30f, false)]
    public void A_move_under_the_drag_threshold_still_clicks_a_longer_one_drags_the_parent(float distance, bool clicked)
    {
        // The button handles presses but no drags, so a drag starting on it goes up to the view,
        // whose recorder takes it.
        var view = Box("view", canvas.Transform, 0, 0, 400, 400);
        view.SceneObject.AddComponent<Recorder>();
        var button = Box("button", view.Transform, 0, 0, 200, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Recorder.Calls.Clear();
        es.PointerDown(new Vector2(500, 500));
        // The longer move ends at y = 530, still on the button (450..550). The click is therefore
        // lost because a drag began, not because the pointer left.
        es.PointerMove(new Vector2(500, 500 + distance));
        es.PointerUp(new Vector2(500, 500 + distance));
        Frames(1);
        Assert.Equal(clicked ? 1 : 0, clicks);
        // One move past the threshold gives both begin and drag. Enter calls are filtered out
        // because the view, as the button's parent, gets one in either case.
        Assert.Equal(clicked ? Array.Empty<string>() : new[] { "view.begin", "view.drag", "view.end" }, Recorder.Calls.Where(c => !c.EndsWith("enter")).ToArray());
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_up_to_the_common_parent()
    {
        var panel = Box("panel", canvas.Transform, 0, 0, 600, 200);
        panel.SceneObject.AddComponent<Recorder>();
        var a = Box("a", panel.Transform, -150, 0, 100, 100);
        a.SceneObject.AddComponent<Recorder>();
        var b = Box("b", panel.Transform, 150, 0, 100, 100);
        b.SceneObject.AddComponent<Recorder>();
        // The points are the centre of a, the centre of b and a spot outside the panel. Going from
        // a to b stays within the panel, so the panel gets neither an exit nor a second enter.
        es.PointerMove(new Vector2(350, 500));
        es.PointerMove(new Vector2(650, 500));
        es.PointerMove(new Vector2(100, 100));
        es.Process();
        Assert.Equal(new[] { "panel.enter", "a.enter", "a.exit", "b.enter", "b.exit", "panel.exit" }, Recorder.Calls);
        // Nothing but the bare canvas lies at (100,100), and that does not count as an object
        // under the pointer.
        Assert.False(es.IsPointerOverGameObject());
    }

    [Fact]
    public void Selectable_colours_follow_enter_press_release_exit_and_disable()
    {
        var button = Box("button", canvas.Transform, 0, 0, 200, 100).SceneObject.AddComponent<Button>();
        button.Navigation = Selectable.NavigationMode.None; // no selection: the release goes back to highlighted
        var colors = ColorBlock.DefaultColorBlock;
        colors.highlightedColor = Color.yellow; colors.pressedColor = Color.red; colors.disabledColor = Color.gray;
        button.Colors = colors;
        // The steps build on each other: each starts from the state and pointer position the one
        // before it left, so their order matters. The tint is compared exactly after one frame, so
        // it must have reached its final colour by then.
        var steps = new (Action act, Selectable.SelectionState state, Color tint)[]
        {
            (() => es.PointerMove(new Vector2(500, 500)), Selectable.SelectionState.Highlighted, Color.yellow),
            (() => es.PointerDown(new Vector2(500, 500)), Selectable.SelectionState.Pressed, Color.red),
            (() => es.PointerUp(new Vector2(500, 500)), Selectable.SelectionState.Highlighted, Color.yellow),
            (() => es.PointerMove(new Vector2(50, 50)), Selectable.SelectionState.Normal, Color.white),
            (() => button.Interactable = false, Selectable.SelectionState.Disabled, Color.gray),
        };
        foreach (var (act, state, tint) in steps)
        {
            act();
            Frames(1);
            Assert.Equal(state, button.CurrentSelectionState);
            Assert.Equal(tint, button.TargetGraphic!.TintColor);
        }
    }

    [Fact]
    public void Press_selects_a_button_and_submit_clicks_it_and_the_wheel_scrolls()
    {
        var button = Box("button", canvas.Transform, 0, 0, 200, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.SceneObject.AddComponent<Recorder>();
        Click(500, 500);
        Assert.Same(button.SceneObject, es.SelectedObject);
        // Submit carries no position; it goes to the selected object, here the button chosen by
        // the click. That makes the second of the two counted clicks.
        es.Submit();
        es.Scroll(new Vector2(500, 500), new Vector2(0, 1));
        Frames(1);
        Assert.Equal(2, clicks);
        Assert.Contains("button.submit", Recorder.Calls);
        Assert.Contains("button.scroll", Recorder.Calls);
        Click(50, 50); // elsewhere: the selection goes
        Assert.Null(es.SelectedObject);
    }

    [Fact]
    public void Toggle_and_slider_answer_clicks()
    {
        var toggle = Box("toggle", canvas.Transform, -300, 0, 100, 100).SceneObject.AddComponent<Toggle>();
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        Click(200, 500);
        // The toggle starts off, so two clicks at its centre report true and then false.
        Click(200, 500);
        Assert.Equal(new[] { true, false }, values);

        var track = UiRectTests.Ui("track", canvas.Transform);
        track.SizeDelta = new Vector2(200, 20); // x 400..600
        track.SceneObject.AddComponent<Image>();
        var fillArea = UiRectTests.Ui("fillArea", track); fillArea.Stretch();
        var fill = UiRectTests.Ui("fill", fillArea); fill.Stretch();
        fill.SceneObject.AddComponent<Image>();
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        float last = -1;
        slider.OnValueChanged.AddListener(v => last = v);
        // (470 - 400) / 200 = 0.35, which is 3.5 on the scale of 0 to 10. Whole numbers round it
        // to 4, and the fill's right anchor follows the rounded value: 4 / 10 = 0.4.
        Click(470, 500); // 35 % of the way
        Assert.Equal(4f, last);
        Assert.Equal(0.4f, fill.AnchorMax.x, 4);
        // Setting a value past the maximum is clamped: 12 becomes 10.
        slider.Value = 12;
        Assert.Equal(10f, slider.Value);
    }

    public sealed class Target : MonoBehaviour
    {
        /// <summary>
        /// Kept per instance, unlike Recorder.Calls, so that calls on a copied object can be told
        /// from calls on its source.
        /// </summary>
        public readonly List<string> Got = new();
        public void Hit(int n) => Got.Add("hit " + n);
        public void Plain() => Got.Add("plain");
        public void Named(string s) => Got.Add("named " + s);
    }

    // A lookup that maps every name to Hit, like a script event class answering the lookup itself.
    sealed class RedirectingEvent : EngineEvent<int>
    {
        public readonly List<string> Asked = new();
        protected override MethodInfo? FindMethod_Impl(string name, object targetObj)
        {
            // Notes the requested name before replacing it, which lets the test check that one
            // Invoke leads to exactly one lookup.
            Asked.Add(name);
            return GetValidMethodInfo(targetObj, "Hit", new[] { typeof(int) });
        }
    }

    [Fact]
    public void Engine_events_run_persistent_calls_then_listeners_and_copies_keep_only_persistent_calls()
    {
        var target = new SceneObject("t").AddComponent<Target>();
        var ev = new EngineEvent<int>();
        var order = new List<string>();
        // Held in a variable because RemoveListener needs the same delegate again; the second
        // listener, an inline lambda, goes only with RemoveAllListeners.
        Action<int> a = n => order.Add("a" + n);
        ev.AddListener(a);
        ev.AddListener(n => order.Add("b" + n));
        ev.AddPersistentListener(target, "Hit");
        ev.AddPersistentListener(target, "Plain", PersistentListenerMode.Void);
        ev.AddPersistentListener(target, "Named", PersistentListenerMode.String).stringArgument = "x";
        ev.Invoke(3);
        Assert.Equal(new[] { "a3", "b3" }, order);
        // The default mode passes on the invoked 3, Void passes nothing, and String passes the
        // stored argument whatever the event was invoked with.
        Assert.Equal(new[] { "hit 3", "plain", "named x" }, target.Got);
        ev.RemoveListener(a);
        ev.Invoke(4);
        Assert.Equal(new[] { "a3", "b3", "b4" }, order);
        ev.RemoveAllListeners();
        ev.Invoke(5);
        Assert.Equal(3, order.Count);
        // Three persistent calls over three invocations make 9, so removing all listeners left the
        // stored calls alone.
        Assert.Equal(9, target.Got.Count);

        var redirect = new RedirectingEvent();
        redirect.AddPersistentListener(target, "Whatever");
        redirect.Invoke(7);
        Assert.Equal(new[] { "Whatever" }, redirect.Asked);
        Assert.Equal("hit 7", target.Got[^1]);

        // A button copy keeps the stored call (pointing into the copy) and drops run-time listeners.
        var button = Box("button", canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        var own = button.SceneObject.AddComponent<Target>();
        button.OnClick.AddPersistentListener(own, "Plain", PersistentListenerMode.Void);
        int runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        var copy = EngineObject.Instantiate(button.SceneObject, canvas.Transform, false).GetComponent<Button>()!;
        copy.OnClick.Invoke();
        Assert.Equal(0, runtime);
        // The target sat on the copied object, so the stored reference now points at the copy's
        // own component. The source's list stays empty.
        Assert.Same(copy.SceneObject.GetComponent<Target>(), copy.OnClick.GetPersistentTarget(0));
        Assert.Equal(new[] { "plain" }, copy.SceneObject.GetComponent<Target>()!.Got);
        Assert.Empty(own.Got);
    }

    /// <summary>
    /// Owners form a stack with the latest on top, and each press runs one callback.
    /// </summary>
    [Fact]
    public void Back_goes_to_the_top_active_owner_and_falls_through_to_the_scene_and_then_to_nobody()
    {
        var seen = new List<string>();
        var scene = new SceneObject("Scene");
        var bag = new SceneObject("Bag");
        var news = new SceneObject("News");
        BackKey.Handle(scene, () => seen.Add("scene"));
        BackKey.Handle(bag, () => { seen.Add("bag"); bag.SetActive(false); });
        BackKey.Handle(news, () => { seen.Add("news"); EngineObject.DestroyImmediate(news); });
        BackKey.Unhandled += () => seen.Add("nobody");
        // Press one runs news, which destroys its owner; press two runs bag, which hides itself;
        // press three skips the hidden bag and reaches the scene.
        for (int i = 0; i < 3; i++) { es.Back(); es.Process(); }
        Assert.Equal(["news", "bag", "scene"], seen);
        // Shown again, a panel is back on top; released, its owner hears no more.
        bag.SetActive(true);
        // Handling the same owner again replaces its callback: the next press adds only "bag
        // again", not the earlier "bag".
        BackKey.Handle(bag, () => seen.Add("bag again"));
        BackKey.Press();
        BackKey.Release(bag);
        BackKey.Release(scene);
        // With news destroyed and the other two released, no owner is left, so Unhandled is
        // raised.
        BackKey.Press();
        Assert.Equal(["news", "bag", "scene", "bag again", "nobody"], seen);
    }
}
