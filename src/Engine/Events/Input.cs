namespace Kesto.Engine;

/// <summary>The pointer as game code polls it: where it is and whether a button went down or up in this frame. Fed by the
/// event system from the same input it dispatches; a touch counts as the primary button.</summary>
public static class Input
{
    static readonly int[] downFrame = { -1, -1, -1 }, upFrame = { -1, -1, -1 };
    static readonly bool[] held = new bool[3];
    static readonly bool[] keys = new bool[(int)KeyCode.Count];
    static Vector3 mousePosition;

    static Input() => World.ResetHandlers += () =>
    {
        Array.Fill(downFrame, -1); Array.Fill(upFrame, -1); Array.Clear(held); Array.Clear(keys); mousePosition = Vector3.zero;
    };

    /// <summary>Whether the key is held down now.</summary>
    public static bool GetKey(KeyCode key) => (uint)key < (uint)keys.Length && keys[(int)key];

    /// <summary>Notes a key held or let go; the window feeds the keys it watches every frame, a test feeds its own.</summary>
    public static void SetKey(KeyCode key, bool down)
    {
        if ((uint)key < (uint)keys.Length) keys[(int)key] = down;
    }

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

/// <summary>The keys game code can poll with <see cref="Input.GetKey"/>.</summary>
public enum KeyCode
{
    None,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Space,
    P,
    /// <summary>How many key codes there are.</summary>
    Count,
}
