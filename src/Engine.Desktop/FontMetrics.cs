using System.Buffers.Binary;

namespace Kesto.Engine.Desktop;

/// <summary>The vertical metrics of a TrueType font, in font units: its em, the line's ascent and descent (hhea, the
/// pair raylib sizes glyphs by) and, when the font states it, the height of a lower-case x (OS/2).</summary>
public readonly record struct FontMetrics(int UnitsPerEm, int Ascent, int Descent, int XHeight)
{
    /// <summary>The pixel size to ask raylib for so that the font's em is <paramref name="emPixels"/>: raylib maps
    /// ascent minus descent, not the em, to the size it is given.</summary>
    public float RaylibSize(float emPixels) => emPixels * (Ascent - Descent) / UnitsPerEm;

    /// <summary>The em in pixels when raylib draws the font at <paramref name="raylibSize"/>.</summary>
    public float EmPixels(float raylibSize) => raylibSize * UnitsPerEm / (Ascent - Descent);

    /// <summary>Reads the metrics, or null when a table is missing or makes no sense.</summary>
    public static FontMetrics? Read(ReadOnlySpan<byte> font)
    {
        try
        {
            int head = Table(font, 0x68656164), hhea = Table(font, 0x68686561), os2 = Table(font, 0x4F532F32);
            if (head < 0 || hhea < 0) return null;
            int upem = U16(font, head + 18);
            int ascent = (short)U16(font, hhea + 4), descent = (short)U16(font, hhea + 6);
            // sxHeight is there from version 2 of the OS/2 table on.
            int xHeight = os2 >= 0 && U16(font, os2) >= 2 ? (short)U16(font, os2 + 86) : 0;
            if (upem <= 0 || ascent - descent <= 0) return null;
            return new FontMetrics(upem, ascent, descent, Math.Max(0, xHeight));
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    static int Table(ReadOnlySpan<byte> f, uint tag)
    {
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (BinaryPrimitives.ReadUInt32BigEndian(f.Slice(rec, 4)) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(f.Slice(rec + 8, 4));
        }
        return -1;
    }

    static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
}
