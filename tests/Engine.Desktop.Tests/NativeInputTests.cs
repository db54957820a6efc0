using System.Runtime.InteropServices;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;
using Raylib = Raylib_cs.Raylib;

namespace Kesto.Engine.Desktop.Tests;

/// <summary>A test that sends real X input: needs a display and the X test extension's client library.</summary>
public sealed class XTestFactAttribute : FactAttribute
{
    public XTestFactAttribute()
    {
        if (Displays.Missing() is { } why) Skip = why;
        else if (!NativeLibrary.TryLoad("libXtst.so.6", out _)) Skip = "libXtst.so.6 is not installed (apt-get install libxtst6)";
    }
}

/// <summary>Real X input sent to the window through the X server's test extension, the way a user's quick click
/// arrives: press and release before the window next looks.</summary>
public class NativeInputTests : WindowTest
{
    static class XTest
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    }

    const ulong Escape = 0xff1b, Return = 0xff0d, Tab = 0xff09;

    sealed class Counter : MonoBehaviour, IPointerClickHandler, IScrollHandler
    {
        public readonly List<PointerEventData.InputButton> Clicks = new();
        public float Scrolled;
        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(eventData.Button);
        public void OnScroll(PointerEventData eventData) => Scrolled += eventData.ScrollDelta.y;
    }

    // Other test projects open windows on the same X server at the same time: ours goes to a corner of its own, and
    // is raised and given the keyboard before each send, so the events reach it and not a window stacked over it.
    public NativeInputTests()
    {
        Raylib.SetWindowPosition(0, 0);
        Raylib.SetWindowFocused();
        Frame();
    }

    static IntPtr Display()
    {
        Raylib.SetWindowFocused();
        var d = XTest.XOpenDisplay(null);
        if (d == IntPtr.Zero) throw new InvalidOperationException("the X display did not open");
        return d;
    }

    Counter Target()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var area = new SceneObject("Area");
        area.Transform.SetParent(root.Transform, false);
        var image = area.AddComponent<Image>();
        image.RectTransform.Stretch();
        return area.AddComponent<Counter>();
    }

    /// <summary>Sends the events at the window's centre, all before the next frame, then runs frames until the
    /// window has read them (the X server hands them over at once; a few frames allow for a busy machine).</summary>
    void Send(Func<bool> seen, params (uint button, bool press)[] buttons)
    {
        var d = Display();
        try
        {
            var at = Raylib.GetWindowPosition();
            XTest.XTestFakeMotionEvent(d, -1, (int)at.X + Width / 2, (int)at.Y + Height / 2, 0);
            foreach (var (button, press) in buttons) XTest.XTestFakeButtonEvent(d, button, press, 0);
            XTest.XSync(d, false);
        }
        finally { XTest.XCloseDisplay(d); }
        for (int i = 0; i < 10 && !seen(); i++) Frame();
    }

    /// <summary>Presses and releases each key in turn, then runs frames until <paramref name="seen"/>.</summary>
    void Keys(Func<bool> seen, params ulong[] keysyms)
    {
        var d = Display();
        try
        {
            foreach (var k in keysyms)
            {
                uint code = XTest.XKeysymToKeycode(d, k);
                XTest.XTestFakeKeyEvent(d, code, true, 0);
                XTest.XTestFakeKeyEvent(d, code, false, 0);
            }
            XTest.XSync(d, false);
        }
        finally { XTest.XCloseDisplay(d); }
        for (int i = 0; i < 10 && !seen(); i++) Frame();
    }

    /// <summary>Moves the pointer to window pixel (x, y from the top-left) and sends the buttons there.</summary>
    static void At(int x, int y, params (uint button, bool press)[] buttons)
    {
        var d = Display();
        try
        {
            var at = Raylib.GetWindowPosition();
            XTest.XTestFakeMotionEvent(d, -1, (int)at.X + x, (int)at.Y + y, 0);
            foreach (var (button, press) in buttons) XTest.XTestFakeButtonEvent(d, button, press, 0);
            XTest.XSync(d, false);
        }
        finally { XTest.XCloseDisplay(d); }
    }

    /// <summary>The window pixel (from the top-left) at the centre of a UI rectangle on an overlay canvas.</summary>
    static (int x, int y) Centre(RectTransform rect)
    {
        var r = rect.GetWorldRect();
        return ((int)r.center.x, (int)(Height - r.center.y));
    }

    static bool Near(Color32 a, Color b) => Math.Abs(a.r - b.r * 255) < 40 && Math.Abs(a.g - b.g * 255) < 40 && Math.Abs(a.b - b.b * 255) < 40;

    [XTestFact]
    public void Tab_focuses_with_a_mark_Enter_presses_the_focused_or_the_dialogs_only_button_and_Escape_closes_the_dialog()
    {
        var scene = Showcase.Build();
        var es = EventSystem.Current!;
        Frame();
        Keys(() => es.SelectedObject != null, Tab);
        Assert.Same(scene.OpenButton.SceneObject, es.SelectedObject); // the first control in reading order
        var r = scene.OpenButton.RectTransform.GetWorldRect();
        var shot = Frame();
        Assert.True(Near(At(shot, (int)r.center.x, (int)(Height - r.yMax) - 2), Renderer.FocusColor), "no focus mark above the button");

        Keys(() => scene.DialogOpen, Return);
        Assert.True(scene.DialogOpen);
        // The dialog has one button: Enter presses it, not the focused button beneath.
        Keys(() => !scene.DialogOpen, Return);
        Assert.False(scene.DialogOpen);

        Keys(() => scene.DialogOpen, Return);
        Assert.True(scene.DialogOpen);
        Keys(() => !scene.DialogOpen, Escape);
        Assert.False(scene.DialogOpen);
        // With nothing open, back reaches whoever listens for it.
        int unhandled = 0;
        BackKey.Unhandled += () => unhandled++;
        Keys(() => unhandled > 0, Escape);
        Assert.Equal(1, unhandled);
    }

    [XTestFact]
    public void A_click_shows_the_effect_under_the_pointer_and_nothing_is_left_once_its_life_is_over()
    {
        Target();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var glowColour = new Color(0.96f, 0.87f, 0.7f, 1f);
        var canvas = new SceneObject("EffectCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        var host = new SceneObject("ScreenEffect", typeof(RectTransform));
        host.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)host.Transform).Stretch();
        var spark = new SceneObject("Spark", typeof(RectTransform));
        spark.Transform.SetParent(host.Transform, false);
        var glow = new SceneObject("Glow", typeof(RectTransform));
        glow.Transform.SetParent(spark.Transform, false);
        ((RectTransform)glow.Transform).SizeDelta = new Vector2(24, 24);
        var image = glow.AddComponent<Image>();
        image.Color = glowColour;
        image.RaycastTarget = false;
        spark.SetActive(false);
        var fx = host.AddComponent<ScreenEffect>();
        Frame();
        for (int click = 0; click < 2; click++)
        {
            int x = 60 + click * 100, y = 100 + click * 100;
            At(x, y, (1, true), (1, false));
            Texture2D shot = Frame();
            bool Showing() => host.Transform.Children.Skip(1).Any(c => c.SceneObject.ActiveSelf);
            for (int i = 0; i < 10 && !Showing(); i++) shot = Frame();
            shot = Frame();
            Assert.True(Near(At(shot, x, y), glowColour), $"no effect under the pointer at {x},{y}: {At(shot, x, y)}");
            for (int i = 0; i < fx.life * 30 + 3; i++) shot = Frame();
            Assert.False(Near(At(shot, x, y), glowColour), "the effect is still drawn after its life");
        }
        Assert.Equal(2, host.Transform.ChildCount); // the template and one copy, used twice
    }

    [XTestFact]
    public void Real_drags_reach_the_components_carousels_last_card()
    {
        var scene = ComponentsShowcase.Build();
        Frame();
        var view = (RectTransform)scene.Carousel.Transform;
        var (x, y) = Centre(view);
        float scale = view.LossyScale.x;
        int step = (int)(ComponentsShowcase.CardPitch * 0.9f * scale / 8);
        for (int swipe = 0; swipe < ComponentsShowcase.Cards; swipe++)
        {
            At(x + 4 * step, y, (1, true));
            Frame();
            for (int i = 1; i <= 8; i++) { At(x + 4 * step - i * step, y); Frame(); }
            At(x - 4 * step, y, (1, false));
            for (int i = 0; i < 120; i++) Frame();
        }
        // One swipe more than there are cards to go: the carousel rests on the last.
        Assert.Equal(ComponentsShowcase.Cards - 1, scene.Carousel.index);
        Assert.Contains("card " + ComponentsShowcase.Cards, scene.StopLabel.Value);
    }

    [XTestFact]
    public void A_wheel_notch_moves_a_list_40_pixels_on_the_screen_at_any_scale()
    {
        var scene = Showcase.Build();
        Frame();
        Assert.True(scene.Canvas.Transform.LossyScale.x < 0.5f, "the showcase is not shown scaled down in the small window");
        var (x, y) = Centre((RectTransform)scene.Scroll.Transform);
        float before = scene.Content.Position.y;
        At(x, y, (5, true), (5, false), (5, true), (5, false), (5, true), (5, false));
        for (int i = 0; i < 10 && scene.Content.Position.y == before; i++) Frame();
        Frame();
        Assert.Equal(120f, scene.Content.Position.y - before, 1); // three notches towards the user: three lines down
    }

    [XTestFact]
    public void A_press_and_release_inside_one_frame_is_a_click_and_right_and_middle_buttons_count()
    {
        var target = Target();
        Frame();
        Assert.True(GlfwEvents.Installed, GlfwEvents.NotInstalledBecause);
        Send(() => target.Clicks.Count > 0, (1, true), (1, false));
        Assert.Equal([PointerEventData.InputButton.Left], target.Clicks);
        Send(() => target.Clicks.Count > 2, (3, true), (3, false), (2, true), (2, false));
        Assert.Equal([PointerEventData.InputButton.Left, PointerEventData.InputButton.Right, PointerEventData.InputButton.Middle], target.Clicks);
    }

    [XTestFact]
    public void Each_wheel_notch_scrolls_40_pixels()
    {
        var target = Target();
        Frame();
        // X reports a wheel notch as a press and release of button 4 (away from the user) or 5 (towards).
        Send(() => target.Scrolled != 0f, (5, true), (5, false), (5, true), (5, false), (5, true), (5, false), (4, true), (4, false));
        Assert.Equal(-80f, target.Scrolled); // three notches towards the user, one away: two lines of 40 pixels
    }
}
