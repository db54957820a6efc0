using Raylib_cs;

namespace Kesto.Engine.Desktop;

/// <summary>Reads back the drawn frame and serves the engine's screenshot requests. Call between drawing and
/// presenting, when the back buffer holds the frame.</summary>
public static class Screenshot
{
    /// <summary>The frame as a texture (RGBA, rows from the top, opaque).</summary>
    public static unsafe Kesto.Engine.Texture2D Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            // The window has no transparency: what the screen shows is opaque.
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return new Kesto.Engine.Texture2D(image.Width, image.Height, bytes) { Name = "Screenshot" };
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Hands the frame to every waiting request of <see cref="ScreenCapture"/>; nothing is read back when none waits.</summary>
    public static void ServeRequests()
    {
        if (!ScreenCapture.HasPendingRequests) return;
        var frame = Capture();
        try { ScreenCapture.Fulfil(frame); }
        finally { EngineObject.DestroyImmediate(frame); }
    }
}
