using Kesto.Engine;

namespace Engine.Tests;

public class Crc32Tests
{
    /// <summary>The definition, one bit at a time: the oracle for the table and the folded paths.</summary>
    static uint Bitwise(uint crc, ReadOnlySpan<byte> data)
    {
        crc = ~crc;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void Every_length_and_any_split_give_the_crc_of_the_definition()
    {
        Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));
        var rng = new Random(32);
        var data = new byte[5000];
        rng.NextBytes(data);
        // Lengths around each path's edges (8-byte steps, 16-byte folds, 64-byte blocks, the 128-byte threshold).
        foreach (var n in Enumerable.Range(0, 300).Concat([511, 512, 513, 1000, 4096, 4999, 5000]))
        {
            var span = data.AsSpan(0, n);
            Assert.Equal(Bitwise(0, span), Crc32.Of(span));
            int cut = n / 3;
            Assert.Equal(Bitwise(0, span), Crc32.Append(Crc32.Of(span[..cut]), span[cut..]));
        }
    }
}
