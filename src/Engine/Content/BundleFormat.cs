/*
 * Writes and reads the front of a bundle file: a fixed header, then an index giving each asset's
 * kind, place, length and checksum. AssetBundleWriter calls WriteIndex and then WriteHeader, which
 * needs the finished index for its length and checksum, and appends the blobs itself. ReadIndex
 * goes the other way and checks each layer before relying on it. The field order in the write
 * methods is the file format, so ReadIndex must mirror it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kesto.Engine;

/// <summary>The bundle file layout (docs/bundles.md): header, index, blobs. Little-endian throughout.</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "KBDL"u8;
    public const ushort Version = 1;
    /// <summary>Magic, version, flags, index length, index CRC-32.</summary>
    public const int HeaderSize = 16;
    /// <summary>No index is larger than this; a larger length means a damaged header.</summary>
    public const int MaxIndexSize = 64 << 20;

    /// <summary>
    /// Offset counts from the start of the file, header included, not from the end of the index.
    /// </summary>
    public sealed record Entry(string Name, AssetKind Kind, long Offset, long Length, uint Crc);

    /// <summary>
    /// Offsets and lengths have a fixed width, so the index size depends only on the names and the
    /// number of entries. AssetBundleWriter relies on this: it builds the index once with zero
    /// offsets to learn its size, then again with real ones. A bundle "ui" holding just "logo"
    /// takes 4 + 4 + 27 = 35 bytes, so its first blob starts at 16 + 35 = 51.
    /// </summary>
    public static byte[] WriteIndex(string bundleName, IReadOnlyList<Entry> entries)
    {
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms, Encoding.UTF8, true);
        WriteString(bw, bundleName);
        bw.Write((uint)entries.Count);
        foreach (var e in entries)
        {
            WriteString(bw, e.Name);
            bw.Write((byte)e.Kind);
            bw.Write(e.Offset);
            bw.Write(e.Length);
            bw.Write(e.Crc);
        }
        bw.Flush();
        return ms.ToArray();
    }

    public static byte[] WriteHeader(ReadOnlySpan<byte> index)
    {
        var h = new byte[HeaderSize];
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(4), Version);
        // The flags are written as zero, and ReadIndex does not look at them.
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(6), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(8), (uint)index.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(12), Crc32.Of(index));
        return h;
    }

    /// <summary>Reads header and index; throws <see cref="InvalidDataException"/> naming the damage.</summary>
    public static (string name, List<Entry> entries) ReadIndex(Stream s, long fileLength)
    {
        var h = new byte[HeaderSize];
        if (fileLength < HeaderSize || !ReadExactly(s, h)) throw new InvalidDataException("too short for a bundle header");
        if (!h.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a bundle file");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(4));
        if (version == 0 || version > Version) throw new InvalidDataException($"bundle format version {version} is not readable by this build");
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(8));
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(12));
        if (indexLength > MaxIndexSize || HeaderSize + (long)indexLength > fileLength) throw new InvalidDataException("the index is cut off");
        var index = new byte[indexLength];
        if (!ReadExactly(s, index)) throw new InvalidDataException("the index is cut off");
        // Checked before parsing, so ordinary damage is reported as such and not as odd names or
        // offsets.
        if (Crc32.Of(index) != crc) throw new InvalidDataException("the index is damaged (checksum mismatch)");

        using var br = new BinaryReader(new MemoryStream(index), Encoding.UTF8);
        try
        {
            var name = ReadString(br);
            var count = br.ReadUInt32();
            // Not sized from count: a count larger than the index really holds simply runs into
            // the end of the stream, which is reported below.
            var entries = new List<Entry>();
            for (uint i = 0; i < count; i++)
            {
                // Arguments are evaluated left to right, which keeps these reads in the order
                // WriteIndex wrote the fields.
                var e = new Entry(ReadString(br), (AssetKind)br.ReadByte(), br.ReadInt64(), br.ReadInt64(), br.ReadUInt32());
                if (e.Offset < HeaderSize + indexLength || e.Length < 0 || e.Offset + e.Length > fileLength)
                    throw new InvalidDataException($"the asset \"{e.Name}\" lies outside the file (cut off?)");
                entries.Add(e);
            }
            return (name, entries);
        }
        catch (EndOfStreamException) { throw new InvalidDataException("the index is cut off"); }
    }

    static void WriteString(BinaryWriter bw, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        // The length prefix is a ushort, so a name may take 65535 UTF-8 bytes. A char needs at
        // most three, so a name over the limit has at least 21846 chars and the slice of 40 fits.
        if (b.Length > ushort.MaxValue) throw new ArgumentException($"The name \"{s[..40]}...\" is too long.");
        bw.Write((ushort)b.Length);
        bw.Write(b);
    }

    static string ReadString(BinaryReader br)
    {
        int n = br.ReadUInt16();
        var b = br.ReadBytes(n);
        // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so the
        // shortage is raised here for ReadIndex to translate.
        if (b.Length != n) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(b);
    }

    /// <summary>
    /// Loops because a stream may return fewer bytes than asked for. False means the stream ended
    /// first, with the buffer possibly part filled; an empty buffer gives true without reading.
    /// </summary>
    public static bool ReadExactly(Stream s, Span<byte> buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = s.Read(buffer[done..]);
            if (n == 0) return false;
            done += n;
        }
        return true;
    }
}
