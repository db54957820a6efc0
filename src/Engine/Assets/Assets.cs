namespace Kesto.Engine;

/// <summary>A font from content: a TrueType file's bytes, or none for the renderer's built-in font.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[]? trueTypeData = null, string? filePath = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = trueTypeData;
        FilePath = filePath;
    }

    public byte[]? Data { get; }
    /// <summary>Where the font file lies, when it came from a file.</summary>
    public string? FilePath { get; }
    /// <summary>Fonts asked for when this one lacks a glyph, in order.</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>The font the renderer uses when a text names none.</summary>
    public static Font Default { get; set; } = new("Default");
}

/// <summary>Text or raw bytes from content.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;
    public TextAsset(string name, byte[] bytes) { Name = name ?? throw new ArgumentNullException(nameof(name)); this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes)); }
    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text)))) { }
    public byte[] Bytes => bytes;
    public string Text => System.Text.Encoding.UTF8.GetString(bytes);
}

/// <summary>A sound from content, kept encoded.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data) { Name = name ?? throw new ArgumentNullException(nameof(name)); Data = data ?? throw new ArgumentNullException(nameof(data)); }
    public byte[] Data { get; }
}
