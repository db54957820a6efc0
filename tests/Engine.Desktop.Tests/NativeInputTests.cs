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
    }

    sealed class Counter : MonoBehaviour, IPointerClickHandler, IScrollHandler
    {
        public readonly List<PointerEventData.InputButton> Clicks = new();
        public float Scrolled;
        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(eventData.Button);
        public void OnScroll(PointerEventData eventData) => Scrolled += eventData.ScrollDelta.y;
    }

    static IntPtr Display()
    {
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
