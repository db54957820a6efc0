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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(settings.Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady()) return false;
        // Escape is the game's back key, not raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, settings.FrameRate));
        IsOpen = true;
        focused = true;
        Sync();
        return true;
    }

    /// <summary>True once the user asked the window to close.</summary>
    public static bool CloseRequested => IsOpen && Raylib.WindowShouldClose();

    public static int Width => IsOpen ? Raylib.GetScreenWidth() : Screen.Width;
    public static int Height => IsOpen ? Raylib.GetScreenHeight() : Screen.Height;

    /// <summary>Passes the window's size and focus on to the engine; the loop calls this before each frame.</summary>
    public static void Sync()
    {
        if (!IsOpen) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) Screen.SetSize(w, h); // a minimised window reports nothing useful
        bool now = Raylib.IsWindowFocused();
        if (now != focused) { focused = now; World.SetFocus(now); }
    }

    public static void Close()
    {
        if (!IsOpen) return;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
