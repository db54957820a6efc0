using StbImageSharp;
using StbImageWriteSharp;

namespace Kesto.Engine;

/// <summary>Decodes PNG and JPEG files into textures and sprites, and encodes textures as PNG or JPEG.</summary>
public static class Picture
{
    /// <summary>Decodes a PNG or JPEG file's bytes into an RGBA texture (rows from the top).</summary>
    /// <exception cref="FormatException">The bytes are not a picture this decoder reads.</exception>
    public static Texture2D Decode(byte[] data, string name = "Texture")
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        ImageResult img;
        try { img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new FormatException($"{name}: not a readable PNG or JPEG picture ({ex.Message}).", ex);
        }
        if (img == null || img.Width <= 0 || img.Height <= 0 || img.Data == null)
            throw new FormatException($"{name}: not a readable PNG or JPEG picture.");
        return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
    }

    /// <summary>Like <see cref="Decode"/>, but none for bytes that are not a picture.</summary>
    public static Texture2D? TryDecode(byte[]? data, string name = "Texture")
    {
        if (data == null || data.Length == 0) return null;
        try { return Decode(data, name); }
        catch (FormatException) { return null; }
    }

    /// <summary>Decodes a picture into a sprite covering it whole, pivot in the middle.</summary>
    public static Sprite DecodeSprite(byte[] data, string name) => Sprite.Create(Decode(data, name), name);

    public static Texture2D DecodeFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    public static byte[] EncodePng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return PngWriter.Write(texture.GetRawData(), texture.Width, texture.Height);
    }

    /// <summary>JPEG has no alpha: the alpha channel is dropped. <paramref name="quality"/> runs from 1 to 100.</summary>
    public static byte[] EncodeJpg(Texture2D texture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (quality < 1 || quality > 100) throw new ArgumentOutOfRangeException(nameof(quality), quality, "The quality runs from 1 to 100.");
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(texture.GetRawData(), texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    public static byte[] EncodeToPNG(this Texture2D texture) => EncodePng(texture);
    public static byte[] EncodeToJPG(this Texture2D texture, int quality = 75) => EncodeJpg(texture, quality);

    /// <summary>True for bytes that start like a PNG or a JPEG file.</summary>
    public static bool LooksLikePicture(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G'
        || data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;
}
