namespace Kesto.Engine;

/// <summary>Turns a video file into RGBA frames.</summary>
public interface IVideoDecoder
{
    /// <summary>Opens the file; none, with the reason, when it cannot be played.</summary>
    IVideoStream? Open(string path, out string? problem);
}

/// <summary>The frames of one video, read in order. Reads may block and run off the main thread.</summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }
    int Height { get; }
    /// <summary>Frames a second.</summary>
    double FrameRate { get; }
    /// <summary>Fills <paramref name="rgba"/> (Width x Height x 4 bytes, rows from the top) with the next frame; false at
    /// the end of the video.</summary>
    bool ReadFrame(byte[] rgba);
}
