namespace Kesto.Engine.Desktop;

/// <summary>How the desktop window opens and runs.</summary>
public sealed class WindowSettings
{
    /// <summary>A portrait phone shape.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "kesto";
    public bool Resizable { get; init; } = true;
    /// <summary>On a high-DPI screen, draw at the screen's full resolution (the window keeps its size in points).</summary>
    public bool HighDpi { get; init; } = true;
    /// <summary>Frames per second at most; the game runs at 30. Zero or less: no cap.</summary>
    public int FrameRate { get; init; } = 30;
    /// <summary>Longest frame duration handed to the engine, so a stall does not become one huge step.</summary>
    public float MaxFrameTime { get; init; } = 0.25f;
    /// <summary>Latin default font file; null looks in the usual places.</summary>
    public string? LatinFont { get; init; } = Environment.GetEnvironmentVariable("KESTO_FONT_LATIN");
    /// <summary>CJK default font file; null looks in the usual places.</summary>
    public string? CjkFont { get; init; } = Environment.GetEnvironmentVariable("KESTO_FONT_CJK");
    /// <summary>Colour the window is cleared to before the canvases draw.</summary>
    public Color32 Background { get; init; } = new(0, 0, 0, 255);
}
