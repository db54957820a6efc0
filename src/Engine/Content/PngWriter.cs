using System.Buffers.Binary;
using System.IO.Compression;

namespace Kesto.Engine;

/// <summary>Writes RGBA pixels (rows from the top) as a PNG file: every row filtered by its left neighbour, the whole
/// deflated by the base library's native zlib, so a full-window screenshot costs milliseconds in any build.</summary>
internal static class PngWriter
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    const byte FilterSub = 1;

    public static byte[] Write(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width} x {height} pixels has nothing to write");
        int stride = checked(width * 4);
        if (rgba.Length < (long)stride * height) throw new ArgumentException($"{rgba.Length} bytes do not hold {width} x {height} RGBA pixels", nameof(rgba));

        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            row[0] = FilterSub;
            for (int y = 0; y < height; y++)
            {
                var src = rgba.AsSpan(y * stride, stride);
                var dst = row.AsSpan(1);
                src[..4].CopyTo(dst);
                for (int i = 4; i < stride; i++) dst[i] = (byte)(src[i] - src[i - 4]);
                z.Write(row);
            }
        }

        var png = new MemoryStream((int)idat.Length + 64);
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filters, no interlace
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    static void Chunk(Stream to, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        to.Write(type);
        to.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Append(Crc32.Append(0, type), data));
        to.Write(word);
    }
}
