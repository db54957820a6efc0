using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>What the window saw of the pointer and keys in one frame. Positions are window pixels, y up from the
/// bottom (the engine's screen space).</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down, float Wheel, bool Submit, bool Back);

/// <summary>Turns mouse, touch and keys into the engine's pointer input. The window feeds a sample each frame; tests
/// feed synthetic ones at the same place.</summary>
public sealed class Input
{
    public PointerSample Last { get; private set; }

    /// <summary>Reads this frame's mouse (or first touch), wheel, Enter and Escape from raylib.</summary>
    public static PointerSample Read()
    {
        int h = Raylib.GetScreenHeight();
        System.Numerics.Vector2 p;
        bool down;
        if (Raylib.GetTouchPointCount() > 0) { p = Raylib.GetTouchPosition(0); down = true; }
        else { p = Raylib.GetMousePosition(); down = Raylib.IsMouseButtonDown(MouseButton.Left); }
        bool submit = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape);
        return new PointerSample(new Vector2(p.X, h - p.Y), down, Raylib.GetMouseWheelMove(), submit, back);
    }

    public void Feed(PointerSample sample)
    {
        Last = sample;
    }
}
