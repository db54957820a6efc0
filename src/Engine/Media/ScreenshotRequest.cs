namespace Kesto.Engine;

/// <summary>A screenshot asked for during a frame and taken by the window once that frame is drawn.</summary>
public sealed class ScreenshotRequest
{
    internal ScreenshotRequest(string? path, PictureFormat format, Action<Texture2D>? onCaptured)
    {
        Path = path; Format = format; OnCaptured = onCaptured;
    }

    /// <summary>The file the picture is written to; none for a picture handed over as a texture.</summary>
    public string? Path { get; }
    public PictureFormat Format { get; }
    internal Action<Texture2D>? OnCaptured { get; }

    public bool IsDone { get; internal set; }
    /// <summary>The picture (a texture request), once done; the receiver owns it.</summary>
    public Texture2D? Texture { get; internal set; }
    /// <summary>Why the request failed; none when it succeeded.</summary>
    public string? Error { get; internal set; }
}

public enum PictureFormat { Png, Jpeg }

/// <summary>Encodes a texture as a picture file's bytes (registered by the content layer's picture codecs).</summary>
public delegate byte[] PictureEncoder(Texture2D texture, PictureFormat format);
