using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>Reads back the drawn frame. Call between drawing and presenting, when the back buffer holds the frame.</summary>
public static class Screenshot
{
    /// <summary>The frame as a texture (RGBA, rows from the top).</summary>
    public static unsafe Kesto.Engine.Texture2D Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            // The window has no transparency: a screenshot is opaque.
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return new Kesto.Engine.Texture2D(image.Width, image.Height, bytes) { Name = "Screenshot" };
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Writes the frame to a PNG file (the name's extension decides; only .png is written).</summary>
    public static void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var shot = Capture();
        try { Write(shot, full); }
        finally { EngineObject.DestroyImmediate(shot); }
    }

    /// <summary>Writes a texture as PNG.</summary>
    public static unsafe void Write(Kesto.Engine.Texture2D texture, string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".png") throw new NotSupportedException($"Cannot write {ext} pictures: use .png.");
        var pixels = texture.GetRawData();
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path)) throw new IOException($"Could not write {path}.");
        }
    }
}
