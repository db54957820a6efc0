using Kesto.Engine;
using Kesto.Engine.Desktop;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kesto.Engine.Desktop.Tests;

/// <summary>A test that needs a window; skipped with the reason when this machine has no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="fonts">The test also needs the desktop default fonts.</param>
    public WindowFactAttribute(bool fonts = false)
    {
        if (Displays.Missing() is { } why) Skip = why;
        else if (fonts && Displays.MissingFonts() is { } none) Skip = none;
    }
}

/// <summary>A table of cases that need a window; skipped with the reason when this machine has no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Displays.Missing() is { } why) Skip = why;
    }
}

/// <summary>A test that reads the desktop default fonts; skipped when they are not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (Displays.MissingFonts() is { } why) Skip = why;
    }
}

public static class Displays
{
    public const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Why no window can open here, or null.</summary>
    public static string? Missing() =>
        Window.HasDisplay() ? null : "no reachable X display (DISPLAY unset or not running): run under xvfb-run -a";

    /// <summary>Why the default fonts cannot be read here, or null.</summary>
    public static string? MissingFonts() =>
        File.Exists(Latin) && File.Exists(Cjk) ? null : $"fonts not installed: {Latin}, {Cjk}";
}

/// <summary>Base of tests that use the engine: a fresh world and a capturing log per test.</summary>
public abstract class DesktopTest : IDisposable
{
    protected readonly CaptureLogSink LogSink = new();

    protected DesktopTest()
    {
        World.Reset();
        Log.AddSink(LogSink);
    }

    public virtual void Dispose() => World.Reset();
}

/// <summary>Base of tests that draw: one window for the whole run, a fresh loop per test.</summary>
public abstract class WindowTest : DesktopTest
{
    public const int Width = 240, Height = 320;
    static readonly WindowSettings settings = new() { Width = Width, Height = Height, FrameRate = 0, Resizable = false };
    protected readonly Loop Loop;

    protected WindowTest()
    {
        if (!Window.Open(settings)) throw new InvalidOperationException("The test window did not open.");
        Screen.SetSize(Width, Height);
        Loop = new Loop(settings);
    }

    public override void Dispose()
    {
        Loop.Dispose();
        base.Dispose();
    }

    /// <summary>Runs a frame and gives what it drew.</summary>
    protected Texture2D Frame(float duration = 1f / 30f)
    {
        Texture2D? shot = null;
        ScreenCapture.CaptureScreenshotAsTexture(t => shot = t);
        Loop.Frame(duration);
        return shot ?? throw new InvalidOperationException("The frame was not captured.");
    }

    /// <summary>The pixel at (x, y) counted from the top-left of the window.</summary>
    protected static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel32(x, y);
}
