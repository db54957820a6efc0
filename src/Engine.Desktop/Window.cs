using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>The native window: opening, size, focus and close. Reports its size as the engine's screen size and
/// its focus changes as the application-focus step.</summary>
public static class Window
{
    public const string NoDisplayMessage = "no display: run under a desktop session or xvfb-run";

    static bool focused = true;

    public static bool IsOpen { get; private set; }

    /// <summary>False on a Unix machine without a reachable X display. Raylib's native library goes on after a failed
    /// start and crashes, so the display is tried here first. Its window system is X11 only: under Wayland it needs
    /// XWayland's DISPLAY.</summary>
    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(display) && X11.CanOpen(display);
    }

    /// <summary>Opens the window; false (with nothing left open) when there is no display or it cannot be created.</summary>
    public static bool Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (IsOpen) return true;
        if (!HasDisplay()) return false;
        RaylibLog.Install();
        Raylib.SetConfigFlags((settings.Resizable ? ConfigFlags.ResizableWindow : 0) | (settings.HighDpi ? ConfigFlags.HighDpiWindow : 0));
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady()) return false;
        // Escape is the game's back key, not raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, settings.FrameRate));
        IsOpen = true;
        focused = true;
        GlfwEvents.Install();
        Sync();
        return true;
    }

    /// <summary>True once the user asked the window to close.</summary>
    public static bool CloseRequested => IsOpen && Raylib.WindowShouldClose();

    /// <summary>The window's size in pixels of its drawing surface (on a high-DPI screen, more than its size in the
    /// desktop's points): the engine's screen size, so layouts and texts are made for the real pixels.</summary>
    public static int Width => IsOpen ? Raylib.GetRenderWidth() : Screen.Width;
    public static int Height => IsOpen ? Raylib.GetRenderHeight() : Screen.Height;

    /// <summary>Drawing-surface pixels per desktop point: 1, or the screen's scale on a high-DPI screen.</summary>
    public static float PixelScale
    {
        get
        {
            if (!IsOpen) return 1f;
            int points = Raylib.GetScreenWidth();
            return points > 0 ? (float)Raylib.GetRenderWidth() / points : 1f;
        }
    }

    /// <summary>Asks for a new size in desktop points, as the user dragging the window's border would; the engine
    /// hears of it at the next <see cref="Sync"/>.</summary>
    public static void Resize(int width, int height)
    {
        if (!IsOpen) return;
        Raylib.SetWindowSize(width, height);
        // The window manager answers asynchronously: give it a moment to report the new size.
        for (int i = 0; i < 50 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(10);
        }
    }

    /// <summary>Passes the window's size and focus on to the engine; the loop calls this before each frame.</summary>
    public static void Sync()
    {
        if (!IsOpen) return;
        int w = Width, h = Height;
        if (w > 0 && h > 0) Screen.SetSize(w, h); // a minimised window reports nothing useful
        bool now = Raylib.IsWindowFocused();
        if (now != focused) { focused = now; World.SetFocus(now); }
    }

    public static void Close()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        GlfwEvents.Closed();
        IsOpen = false;
    }
}
