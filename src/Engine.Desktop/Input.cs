using Kesto.Engine.EventSystems;
using Raylib_cs;

namespace Kesto.Engine.Desktop;

public enum InputKind { Move, Down, Up, Wheel, Key, Text }

/// <summary>One thing the window saw, in the order it happened. Positions are window pixels, y up from the bottom
/// (the engine's screen space); a wheel event counts notches (away from the user positive).</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position, PointerEventData.InputButton Button = PointerEventData.InputButton.Left,
    Vector2 Notches = default, KeyboardKey Key = KeyboardKey.Null, string? Text = null)
{
    public static InputEvent Move(Vector2 at) => new(InputKind.Move, at);
    public static InputEvent Down(Vector2 at, PointerEventData.InputButton button = PointerEventData.InputButton.Left) => new(InputKind.Down, at, button);
    public static InputEvent Up(Vector2 at, PointerEventData.InputButton button = PointerEventData.InputButton.Left) => new(InputKind.Up, at, button);
    public static InputEvent Wheel(Vector2 at, float notches) => new(InputKind.Wheel, at, Notches: new Vector2(0f, notches));
    public static InputEvent KeyPress(KeyboardKey key) => new(InputKind.Key, default, Key: key);
    public static InputEvent Typed(string text) => new(InputKind.Text, default, Text: text);
}

/// <summary>Turns the window's mouse and keys into the engine's input, as events in the order they happened: every
/// press and release of the left, right and middle buttons with its position (drags follow from moves while pressed),
/// the wheel as scrolling of <see cref="PixelsPerNotch"/> a notch, Enter as submit on the selected control (or the only
/// button of the dialog on top), Escape and the mouse's back button as the engine's back (<see cref="BackKey"/>), Tab
/// and Shift+Tab as moving the focus, other keys and typed text as events for input fields. The window feeds what it read since the last frame;
/// tests feed synthetic events at the same place.</summary>
public sealed class Input
{
    /// <summary>How far one wheel notch scrolls at a scroll view's default sensitivity: about a line of text.</summary>
    public const float PixelsPerNotch = 40f;

    Vector2 last;
    bool known;

    /// <summary>Raised on Escape and the mouse's back button, the desktop's back; the engine's back goes to
    /// <see cref="BackKey"/> as well.</summary>
    public event Action? Back;
    /// <summary>Raised for every key press other than Enter and Escape, auto-repeats included.</summary>
    public event Action<KeyboardKey>? KeyPressed;
    /// <summary>Raised with the characters typed, for input fields.</summary>
    public event Action<string>? TextEntered;

    /// <summary>The last pointer position fed.</summary>
    public Vector2 Position => last;

    /// <summary>Everything since the last call, from raylib: button and wheel events as they happened (or, where the
    /// window cannot hear them, the changes since the last frame), the pointer's position now, the keys pressed and
    /// the characters typed. (On the desktop raylib's touch points are the mouse itself, so the mouse is read once.)</summary>
    public List<InputEvent> Read()
    {
        var events = new List<InputEvent>();
        int h = Raylib.GetScreenHeight();
        float scale = Window.PixelScale;
        Vector2 Screen(float x, float y) => new(x * scale, (h - y) * scale);
        if (GlfwEvents.Installed)
        {
            foreach (var e in GlfwEvents.Drain())
            {
                var at = Screen(e.X, e.Y);
                if (e.Wheel) events.Add(new InputEvent(InputKind.Wheel, at, Notches: new Vector2(e.WheelX, e.WheelY)));
                else if (e.Button == GlfwBackButton) { if (e.Down) events.Add(InputEvent.KeyPress(KeyboardKey.Back)); }
                else if (ToButton(e.Button) is { } b) events.Add(e.Down ? InputEvent.Down(at, b) : InputEvent.Up(at, b));
            }
        }
        else
        {
            var p = Raylib.GetMousePosition();
            var at = Screen(p.X, p.Y);
            foreach (var (raylib, button) in Buttons)
            {
                if (Raylib.IsMouseButtonPressed(raylib)) events.Add(InputEvent.Down(at, button));
                if (Raylib.IsMouseButtonReleased(raylib)) events.Add(InputEvent.Up(at, button));
            }
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel.X != 0f || wheel.Y != 0f) events.Add(new InputEvent(InputKind.Wheel, at, Notches: new Vector2(wheel.X, wheel.Y)));
        }
        var now = Raylib.GetMousePosition();
        events.Add(InputEvent.Move(Screen(now.X, now.Y)));
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            events.Add(InputEvent.KeyPress(key));
        foreach (var key in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(key)) events.Add(InputEvent.KeyPress(key));
        foreach (var (raylib, code) in HeldKeys) Kesto.Engine.Input.SetKey(code, Raylib.IsKeyDown(raylib));
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) events.Add(InputEvent.Typed(typed.ToString()));
        return events;
    }

    static readonly (MouseButton, PointerEventData.InputButton)[] Buttons =
    [
        (MouseButton.Left, PointerEventData.InputButton.Left),
        (MouseButton.Right, PointerEventData.InputButton.Right),
        (MouseButton.Middle, PointerEventData.InputButton.Middle),
    ];

    // Keys a game polls as held (arrows to steer, space, P to pause).
    static readonly (KeyboardKey, KeyCode)[] HeldKeys =
    [
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.P, KeyCode.P),
    ];

    // Keys whose auto-repeat an input field acts on.
    static readonly KeyboardKey[] RepeatKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    // GLFW numbers the buttons left 0, right 1, middle 2, then the side buttons: back 3, forward 4.
    const int GlfwBackButton = 3;

    static PointerEventData.InputButton? ToButton(int glfw) => glfw switch
    {
        0 => PointerEventData.InputButton.Left,
        1 => PointerEventData.InputButton.Right,
        2 => PointerEventData.InputButton.Middle,
        _ => null,
    };

    /// <summary>Passes the events, in order, to the current event system; it handles them at the start of the next
    /// frame. Moves to where the pointer already is are dropped.</summary>
    public void Feed(IEnumerable<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var system = EventSystem.Current;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputKind.Move:
                    if (known && e.Position == last) break;
                    system?.PointerMove(e.Position);
                    Note(e.Position);
                    break;
                case InputKind.Down: system?.PointerDown(e.Position, e.Button); Note(e.Position); break;
                case InputKind.Up: system?.PointerUp(e.Position, e.Button); Note(e.Position); break;
                case InputKind.Wheel:
                    system?.Scroll(e.Position, e.Notches * PixelsPerNotch);
                    Note(e.Position);
                    break;
                case InputKind.Key:
                    if (e.Key is KeyboardKey.Enter or KeyboardKey.KpEnter) system?.Submit();
                    else if (e.Key is KeyboardKey.Escape or KeyboardKey.Back)
                    {
                        Back?.Invoke();
                        if (system != null) system.Back();
                        else BackKey.Press();
                    }
                    else if (e.Key == KeyboardKey.Tab) system?.Navigate(backwards: Window.IsOpen && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)));
                    else KeyPressed?.Invoke(e.Key);
                    break;
                case InputKind.Text:
                    if (!string.IsNullOrEmpty(e.Text)) TextEntered?.Invoke(e.Text);
                    break;
            }
        }
    }

    public void Feed(params InputEvent[] events) => Feed((IEnumerable<InputEvent>)events);

    void Note(Vector2 at)
    {
        last = at;
        known = true;
    }
}
