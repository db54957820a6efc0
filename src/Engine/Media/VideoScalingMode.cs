namespace Kesto.Engine;

public enum VideoScalingMode
{
    /// <summary>Fills the screen keeping the picture's aspect ratio; what lies outside the screen is cut off.</summary>
    AspectFill,
    /// <summary>Fits inside the screen keeping the picture's aspect ratio; the rest is background.</summary>
    AspectFit,
}

public static class VideoScaling
{
    /// <summary>Where a picture of <paramref name="width"/> x <paramref name="height"/> lands on a screen of the given
    /// size, centred (screen pixels, y up). With fill the rectangle may reach beyond the screen.</summary>
    public static Rect Place(int width, int height, int screenWidth, int screenHeight, VideoScalingMode mode)
    {
        if (width <= 0 || height <= 0 || screenWidth <= 0 || screenHeight <= 0) return new Rect(0, 0, screenWidth, screenHeight);
        float sx = (float)screenWidth / width, sy = (float)screenHeight / height;
        float s = mode == VideoScalingMode.AspectFill ? MathF.Max(sx, sy) : MathF.Min(sx, sy);
        float w = width * s, h = height * s;
        return new Rect((screenWidth - w) / 2f, (screenHeight - h) / 2f, w, h);
    }
}
