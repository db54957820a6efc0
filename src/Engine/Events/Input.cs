namespace Kesto.Engine;

/// <summary>The pointer as game code polls it: where it is and whether a button went down or up in this frame. Fed by the
/// event system from the same input it dispatches; a touch counts as the primary button.</summary>
public static class Input
{
    static readonly int[] downFrame = { -1, -1, -1 }, upFrame = { -1, -1, -1 };
    static readonly bool[] held = new bool[3];
    static Vector3 mousePosition;

    static Input() => World.ResetHandlers += () =>
    {
        Array.Fill(downFrame, -1); Array.Fill(upFrame, -1); Array.Clear(held); mousePosition = Vector3.zero;
    };

    /// <summary>The last pointer position in screen pixels (origin bottom-left).</summary>
    public static Vector3 MousePosition => mousePosition;

    /// <summary>Button 0 (primary, or a touch), 1 (secondary) or 2 (middle) went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => Valid(button) && downFrame[button] == Time.FrameCount;
    public static bool GetMouseButtonUp(int button) => Valid(button) && upFrame[button] == Time.FrameCount;
    public static bool GetMouseButton(int button) => Valid(button) && held[button];

    static bool Valid(int button) => (uint)button < 3;

    internal static void NoteMove(Vector2 position) => mousePosition = position;

    internal static void NoteButton(int button, bool down, Vector2 position)
    {
        mousePosition = position;
        if (!Valid(button)) return;
        held[button] = down;
        (down ? downFrame : upFrame)[button] = Time.FrameCount;
    }
}
