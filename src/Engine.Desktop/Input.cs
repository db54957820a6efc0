using Kesto.Engine.EventSystems;
using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>What the window saw of the pointer and keys in one frame. Positions are window pixels, y up from the
/// bottom (the engine's screen space); the wheel counts notches, away from the user positive.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down, float Wheel = 0f, bool Submit = false, bool Back = false);

/// <summary>Turns the window's mouse and keys into the engine's pointer input: moves, presses and releases of the
/// primary button (drags follow from moves while pressed), the wheel as scrolling, Enter as submit on the selected
/// control, Escape as back. The window feeds one sample a frame; tests feed synthetic ones at the same place.</summary>
public sealed class Input
{
    PointerSample last;
    bool known;

    /// <summary>Raised on Escape, the desktop's back key.</summary>
    public event Action? Back;

    public PointerSample Last => last;

    /// <summary>Reads this frame's mouse, wheel, Enter and Escape from raylib. (On the desktop raylib's touch points
    /// are the mouse itself, so the mouse is read once.)</summary>
    public static PointerSample Read()
    {
        int h = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        bool submit = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape);
        return new PointerSample(new Vector2(p.X, h - p.Y), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMouseWheelMove(), submit, back);
    }

    /// <summary>Passes the changes since the last sample to the current event system; it handles them at the start of
    /// the next frame.</summary>
    public void Feed(PointerSample sample)
    {
        var events = EventSystem.Current;
        if (events != null)
        {
            bool wasDown = known && last.Down;
            if (sample.Down && !wasDown) events.PointerDown(sample.Position);
            else if (!sample.Down && wasDown) events.PointerUp(sample.Position);
            else if (!known || sample.Position != last.Position) events.PointerMove(sample.Position);
            if (sample.Wheel != 0f) events.Scroll(sample.Position, new Vector2(0f, sample.Wheel));
            if (sample.Submit) events.Submit();
        }
        if (sample.Back) Back?.Invoke();
        last = sample;
        known = true;
    }
}
