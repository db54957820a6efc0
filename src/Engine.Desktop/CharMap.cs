using System.Buffers.Binary;

namespace Kesto.Engine.Desktop;

/// <summary>The characters a TrueType font has glyphs for, read from its cmap table. Raylib draws a box for a
/// missing glyph instead of saying so, so the fallback chain asks this map first.</summary>
public sealed class CharMap
{
    readonly HashSet<int> singles = new();
    readonly List<(int first, int last)> ranges = new();

    CharMap() { }

    public bool Has(int codepoint) => singles.Contains(codepoint) || InRanges(codepoint);

    bool InRanges(int cp)
    {
        foreach (var (first, last) in ranges) if (cp >= first && cp <= last) return true;
        return false;
    }

    /// <summary>Reads the map, or gives null when the bytes are not a TrueType/OpenType font with a Unicode cmap.</summary>
    public static CharMap? Read(ReadOnlySpan<byte> font)
    {
        try { return ReadOrThrow(font); }
        catch (ArgumentOutOfRangeException) { return null; }
        catch (IndexOutOfRangeException) { return null; }
    }

    static CharMap? ReadOrThrow(ReadOnlySpan<byte> f)
    {
        uint tag = U32(f, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */) return null;
        int tables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (U32(f, rec) == 0x636D6170 /* cmap */) { cmap = (int)U32(f, rec + 8); break; }
        }
        if (cmap < 0) return null;
        int subtables = U16(f, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int at = cmap + (int)U32(f, rec + 4);
            int format = U16(f, at);
            // Prefer the full-repertoire table (format 12) over the basic-plane one (format 4).
            int rank = format == 12 && (platform == 3 || platform == 0) ? 3
                : format == 4 && ((platform == 3 && encoding is 1 or 10) || platform == 0) ? 2 : 0;
            if (rank > bestRank) { bestRank = rank; best = at; }
        }
        if (best < 0) return null;
        var map = new CharMap();
        if (U16(f, best) == 12) map.ReadFormat12(f, best); else map.ReadFormat4(f, best);
        return map;
    }

    void ReadFormat12(ReadOnlySpan<byte> f, int at)
    {
        uint groups = U32(f, at + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            int first = (int)U32(f, rec), last = (int)U32(f, rec + 4);
            if (U32(f, rec + 8) == 0 && first == last) continue; // maps to the missing glyph
            ranges.Add((first, last));
        }
    }

    void ReadFormat4(ReadOnlySpan<byte> f, int at)
    {
        int segs = U16(f, at + 6) / 2;
        int ends = at + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2), offset = U16(f, offsets + s * 2);
            if (start == 0xFFFF) continue;
            if (offset == 0)
            {
                // Every character of the segment maps to (c + delta); only the one landing on glyph 0 is missing.
                ranges.Add((start, end));
                int hole = (0x10000 - delta) & 0xFFFF;
                if (hole >= start && hole <= end) { ranges.RemoveAt(ranges.Count - 1); Split(start, end, hole); }
                continue;
            }
            for (int c = start; c <= end; c++)
            {
                int glyphAt = offsets + s * 2 + offset + (c - start) * 2;
                int glyph = U16(f, glyphAt);
                if (glyph != 0 && ((glyph + delta) & 0xFFFF) != 0) singles.Add(c);
            }
        }
    }

    void Split(int start, int end, int hole)
    {
        if (hole > start) ranges.Add((start, hole - 1));
        if (hole < end) ranges.Add((hole + 1, end));
    }

    static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
