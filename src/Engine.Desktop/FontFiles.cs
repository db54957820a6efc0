namespace Kesto.Engine.Desktop;

/// <summary>Where the desktop default fonts are looked for: a setting first, then a short list of known places.
/// Raylib reads single TrueType/OpenType files only, so collections (.ttc) are never listed.</summary>
public static class FontFiles
{
    public static readonly string[] LatinPlaces =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    };

    public static readonly string[] CjkPlaces =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/google-droid/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/arphic/ukai.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "C:/Windows/Fonts/simhei.ttf",
    };

    /// <summary>The set file when it exists, else the first known place that exists, else null.</summary>
    public static string? Find(string? setting, IEnumerable<string> places)
    {
        if (!string.IsNullOrEmpty(setting)) return File.Exists(setting) ? setting : null;
        foreach (var p in places) if (File.Exists(p)) return p;
        return null;
    }
}
