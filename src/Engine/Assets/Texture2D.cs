namespace Kesto.Engine;

/// <summary>A picture in memory: RGBA, 8 bits per channel, rows from the top.</summary>
public sealed class Texture2D : EngineObject
{
    byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "The width must be positive.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "The height must be positive.");
        Width = width; Height = height;
        pixels = new byte[width * height * 4];
        Name = "Texture";
    }

    /// <summary>Wraps RGBA pixels (4 bytes a pixel, rows from the top); the array is taken, not copied.</summary>
    public Texture2D(int width, int height, byte[] rgba) : this(width, height, rgba, true) { }

    Texture2D(int width, int height, byte[] rgba, bool _)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width}x{height}x4 bytes, got {rgba.Length}.", nameof(rgba));
        Width = width; Height = height; pixels = rgba; Name = "Texture";
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Grows each time the pixels change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>The pixels (RGBA, rows from the top). Call <see cref="Apply"/> after changing them.</summary>
    public byte[] GetRawData() => pixels;

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a; }
        Apply();
    }

    public void Apply() => Version++;

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }

    /// <summary>Raised when the texture is destroyed, so a renderer can release what it uploaded.</summary>
    public event Action<Texture2D>? Released;

    internal override void OnDestroyedInternal() => Released?.Invoke(this);
}

public enum FilterMode { Point, Bilinear }

/// <summary>A named region of a texture with the size it has when shown at its natural size.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, string name, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        ArgumentNullException.ThrowIfNull(name);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
            throw new ArgumentException($"The region {rect} does not lie inside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        Rect = rect; Pivot = pivot; Name = name; PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite that covers the whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name ?? texture.Name);
    }

    public Texture2D Texture { get; }
    /// <summary>The region in texture pixels; y counts from the top row.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top borders in pixels for sliced drawing.</summary>
    public Vector4 Border { get; init; }
    public Vector2 NativeSize => Rect.size;
}
