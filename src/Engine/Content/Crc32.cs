using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Kesto.Engine;

/// <summary>CRC-32 (IEEE 802.3), as ZIP and PNG use it; guards bundle indexes, blobs and unpacked archive entries
/// against damage. Long runs fold 64 bytes a step with carry-less multiplication where the processor has it, the rest
/// goes eight bytes a step (slicing by 8), so checking an archive costs little beside inflating it.</summary>
public static class Crc32
{
    // Folding constants of the reflected polynomial: x^(512±32) and x^(128±32) mod P, as in the usual carry-less folding.
    const ulong K1 = 0x154442bd4, K2 = 0x1c6e41596, K3 = 0x1751997d0, K4 = 0x0ccaa009e;

    static readonly uint[] table = Build();

    static uint[] Build()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (int i = 0; i < 256; i++)
            for (int s = 1; s < 8; s++)
                t[s * 256 + i] = (t[(s - 1) * 256 + i] >> 8) ^ t[t[(s - 1) * 256 + i] & 0xFF];
        return t;
    }

    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        if (data.Length >= 128 && Pclmulqdq.IsSupported && Sse2.IsSupported) return Folded(crc, data);
        return Table(crc, data);
    }

    /// <summary>Folds the data down to 16 bytes, whose CRC (with the tail) is the CRC of the whole.</summary>
    static uint Folded(uint crc, ReadOnlySpan<byte> data)
    {
        static Vector128<ulong> At(ReadOnlySpan<byte> d, int at) => Vector128.Create(
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(d[at..]),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(d[(at + 8)..]));
        static Vector128<ulong> Fold(Vector128<ulong> x, Vector128<ulong> k) =>
            Sse2.Xor(Pclmulqdq.CarrylessMultiply(x, k, 0x00), Pclmulqdq.CarrylessMultiply(x, k, 0x11));

        var x0 = Sse2.Xor(At(data, 0), Vector128.Create((ulong)~crc, 0UL));
        var x1 = At(data, 16);
        var x2 = At(data, 32);
        var x3 = At(data, 48);
        var k12 = Vector128.Create(K1, K2);
        int i = 64;
        for (; i + 64 <= data.Length; i += 64)
        {
            x0 = Sse2.Xor(Fold(x0, k12), At(data, i));
            x1 = Sse2.Xor(Fold(x1, k12), At(data, i + 16));
            x2 = Sse2.Xor(Fold(x2, k12), At(data, i + 32));
            x3 = Sse2.Xor(Fold(x3, k12), At(data, i + 48));
        }
        var k34 = Vector128.Create(K3, K4);
        var x = Sse2.Xor(Fold(x0, k34), x1);
        x = Sse2.Xor(Fold(x, k34), x2);
        x = Sse2.Xor(Fold(x, k34), x3);
        for (; i + 16 <= data.Length; i += 16) x = Sse2.Xor(Fold(x, k34), At(data, i));
        Span<byte> rest = stackalloc byte[16 + 15];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(rest, x.GetElement(0));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(rest[8..], x.GetElement(1));
        data[i..].CopyTo(rest[16..]);
        // The folded value stands for everything before the tail, with the initial value already in it.
        return Table(0xFFFFFFFFu, rest[..(16 + data.Length - i)]);
    }

    static uint Table(uint crc, ReadOnlySpan<byte> data)
    {
        var t = table;
        crc = ~crc;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint a = crc ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint b = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            crc = t[7 * 256 + (a & 0xFF)] ^ t[6 * 256 + ((a >> 8) & 0xFF)] ^ t[5 * 256 + ((a >> 16) & 0xFF)] ^ t[4 * 256 + (a >> 24)]
                ^ t[3 * 256 + (b & 0xFF)] ^ t[2 * 256 + ((b >> 8) & 0xFF)] ^ t[256 + ((b >> 16) & 0xFF)] ^ t[b >> 24];
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    public static uint Of(ReadOnlySpan<byte> data) => Append(0, data);
}
