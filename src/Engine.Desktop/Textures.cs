using Raylib_cs;
using EngineTexture = Kesto.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Kesto.Engine.Desktop;

/// <summary>GPU copies of engine textures: uploaded on first use, uploaded again when the pixels' version
/// changes, released when the engine texture is destroyed.</summary>
public sealed class Textures : IDisposable
{
    sealed class Entry { public RlTexture Gpu; public int Version; }

    readonly Dictionary<EngineTexture, Entry> uploaded = new(ReferenceEqualityComparer.Instance);

    public int Count => uploaded.Count;

    /// <summary>The GPU texture for <paramref name="texture"/>, current with its pixels.</summary>
    public RlTexture Get(EngineTexture texture)
    {
        if (uploaded.TryGetValue(texture, out var e))
        {
            // A texture keeps its size, so new pixels go into the same GPU texture (video frames do this every frame).
            if (e.Version != texture.Version) { Raylib.UpdateTexture(e.Gpu, texture.GetRawData()); e.Version = texture.Version; }
            return e.Gpu;
        }
        e = new Entry { Gpu = Upload(texture), Version = texture.Version };
        uploaded[texture] = e;
        texture.Released += Release;
        return e.Gpu;
    }

    static unsafe RlTexture Upload(EngineTexture t)
    {
        fixed (byte* p = t.GetRawData())
        {
            // Engine rows run from the top, as raylib's images do.
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            return gpu;
        }
    }

    void Release(EngineTexture t)
    {
        t.Released -= Release;
        if (uploaded.Remove(t, out var e) && Window.IsOpen) Raylib.UnloadTexture(e.Gpu);
    }

    public void Dispose()
    {
        foreach (var (t, e) in uploaded) { t.Released -= Release; if (Window.IsOpen) Raylib.UnloadTexture(e.Gpu); }
        uploaded.Clear();
    }
}
