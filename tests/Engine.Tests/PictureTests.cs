/*
 * Tests decoding and encoding of PNG and JPEG pictures. HandMadePng assembles a tiny file byte by
 * byte, so the decoder is checked against known input and not only against the project's own
 * encoder. Round trips then require PNG to return identical bytes and JPEG to stay close. Input
 * that is no picture, or is cut short, must fail in a defined way.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kesto.Engine.Tests;

public class PictureTests : EngineTest
{
    /// <summary>A PNG made by hand (not by the encoder under test): 1 pixel wide, a red row above a blue one.</summary>
    static byte[] HandMadePng()
    {
        var raw = new byte[] { 0, 255, 0, 0, 255, 0, 0, 0, 255, 255 }; // filter 0 + RGBA per row
        using var z = new MemoryStream();
        // Disposing the compressor before z is read writes out its remaining data and checksum;
        // the last argument leaves z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            // The length counts the data alone, while the checksum below covers the type and the
            // data. Both numbers are big-endian, as PNG requires.
            var len = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length); png.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(td);
            var crc = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Of(td)); png.Write(crc);
        }
        // Width is at offset 0 and height at 4. The last three bytes stay 0: standard compression,
        // standard filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 1);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 2);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk("IHDR", ihdr);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    [Fact]
    public void Decodes_png_rows_from_the_top()
    {
        var tex = Picture.Decode(HandMadePng(), "bars");
        Assert.Equal((1, 2), (tex.Width, tex.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(0, 1));
        Assert.Equal("bars", tex.Name);
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_jpeg_keeps_the_picture_close()
    {
        var tex = new Texture2D(17, 9);
        // Red identifies the column and green the row, and alpha runs from 255 down to 239.
        // Swapped axes, shifted rows or a lost alpha channel would therefore change the bytes.
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 17; x++) tex.SetPixel32(x, y, new Color32((byte)(x * 15), (byte)(y * 28), 128, (byte)(255 - x)));
        var png = Picture.Decode(tex.EncodeToPNG());
        Assert.Equal(tex.GetRawData(), png.GetRawData());

        var flat = new Texture2D(16, 16);
        flat.Fill(new Color32(200, 40, 90, 255));
        // JPEG is lossy, so each channel may be off by 10 even for a flat colour. The encoded file
        // must begin with 0xFF, the first byte of the JPEG start marker.
        var jpg = Picture.Decode(Picture.EncodeJpg(flat, 90));
        var c = jpg.GetPixel32(8, 8);
        Assert.InRange(c.r, 190, 210); Assert.InRange(c.g, 30, 50); Assert.InRange(c.b, 80, 100);
        Assert.Equal(0xFF, Picture.EncodeJpg(flat)[0]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(33, 7)]    // an odd width
    [InlineData(540, 960)] // a whole window
    public void Png_of_noise_decodes_to_the_same_bytes(int width, int height)
    {
        // Random bytes make the row filter wrap around in both directions on every channel, alpha included.
        var rgba = new byte[width * height * 4];
        // The seed depends only on the size, so a failing case repeats with the same bytes.
        new Random(width * 31 + height).NextBytes(rgba);
        var decoded = Picture.Decode(Picture.EncodePng(new Texture2D(width, height, rgba)));
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.GetRawData());
    }

    [Fact]
    public void Sprites_cover_the_picture_with_its_native_size()
    {
        var sprite = Picture.DecodeSprite(HandMadePng(), "icon");
        Assert.Equal("icon", sprite.Name);
        Assert.Equal(new Vector2(1, 2), sprite.NativeSize);
    }

    [Fact]
    public void Bytes_that_are_no_picture_fail_clearly()
    {
        var junk = System.Text.Encoding.ASCII.GetBytes("<html>404</html>");
        var ex = Assert.Throws<FormatException>(() => Picture.Decode(junk, "x.png"));
        Assert.Contains("x.png", ex.Message);
        Assert.Null(Picture.TryDecode(junk));
        // Forty bytes hold the 8-byte signature, the 25-byte IHDR chunk and 7 bytes of the next
        // chunk, so the header is whole but the pixels are missing. TryDecode answers null where
        // Decode would throw.
        Assert.Null(Picture.TryDecode(HandMadePng()[..40]));
    }
}
