using System.Security.Cryptography;
using System.Text;
using kesto;

namespace Shell.Tests;

public class DecipherTests : IDisposable
{
    const string Key = "0123456789abcdef";
    readonly string savedKey = StringDecode.kDESKey;

    public void Dispose() => StringDecode.kDESKey = savedKey;

    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 15)]
    [InlineData(15, 1)]
    [InlineData(16, 16)]
    [InlineData(1000, 8)]
    public void Encrypt_then_decrypt_gives_the_bytes_back_with_one_to_sixteen_bytes_of_padding(int length, int padding)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        var cipher = Encryption.Encrypt(plain, Key);
        Assert.Equal(length + padding, cipher.Length);
        Assert.Equal(plain, Encryption.Decrypt(cipher, Key));
    }

    [Fact]
    public void Is_plain_aes_128_ecb_with_pkcs7_and_no_header()
    {
        // One block enciphered as the bare cipher does it, then a whole block of padding; nothing else.
        var key = Encoding.ASCII.GetString(Enumerable.Range(0, 16).Select(i => (byte)('a' + i)).ToArray());
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var plain = Convert.FromHexString("00112233445566778899aabbccddeeff");
        var expected = aes.EncryptEcb(plain, PaddingMode.None);
        var cipher = Encryption.Encrypt(plain, key);
        Assert.Equal(expected, cipher[..16]);
        Assert.Equal(aes.EncryptEcb(Enumerable.Repeat((byte)16, 16).ToArray(), PaddingMode.None), cipher[16..]);
    }

    [Fact]
    public void A_wrong_key_a_bad_length_or_a_bad_key_size_raise_the_ciphers_errors()
    {
        var cipher = Encryption.Encrypt(Encoding.UTF8.GetBytes("the module image, more than one block long"), Key);
        // Under this wrong key the last block deciphers to bytes that are no PKCS #7 padding (checked with the bare
        // cipher), so the decipher must fail rather than hand back garbage.
        const string wrong = "fedcba9876543210";
        using (var aes = Aes.Create())
        {
            aes.Key = Encoding.UTF8.GetBytes(wrong);
            var raw = aes.DecryptEcb(cipher, PaddingMode.None);
            int n = raw[^1];
            Assert.False(n is >= 1 and <= 16 && raw[^n..].All(b => b == n), "the chosen wrong key happens to give valid padding");
        }
        Assert.ThrowsAny<CryptographicException>(() => Encryption.Decrypt(cipher, wrong));
        Assert.ThrowsAny<CryptographicException>(() => Encryption.Decrypt(cipher[..^1], Key));
        Assert.ThrowsAny<CryptographicException>(() => Encryption.Decrypt(cipher, "short"));
        Assert.ThrowsAny<CryptographicException>(() => Encryption.Encrypt(cipher, "seventeen chars!!"));
    }

    static string EncipherText(string plain, string key) =>
        Convert.ToBase64String(Encryption.Encrypt(Encoding.UTF8.GetBytes(plain), key));

    [Fact]
    public void Decode_reads_at_signs_as_slashes_and_keeps_what_it_deciphered()
    {
        StringDecode.kDESKey = Key;
        // Search for a text whose Base64 form holds a "/", so the "@" spelling matters.
        var (plain, slashed) = Enumerable.Range(0, 500).Select(i => "héllo " + i)
            .Select(p => (p, EncipherText(p, Key))).First(x => x.Item2.Contains('/'));
        var at = slashed.Replace('/', '@');
        Assert.Equal(plain, StringDecode.Decode(at));
        Assert.Equal(plain, StringDecode.Decode(slashed));
        // The stored result answers even when the key no longer fits the text.
        StringDecode.kDESKey = "another key 1234";
        Assert.Equal(plain, StringDecode.Decode(at));
        var fresh = EncipherText("fresh text", Key);
        Assert.ThrowsAny<CryptographicException>(() => StringDecode.Decode(fresh));
        // A failure is not kept: with the right key the same text deciphers next time.
        StringDecode.kDESKey = Key;
        Assert.Equal("fresh text", StringDecode.Decode(fresh));
    }

    [Fact]
    public void Decode_of_text_that_is_not_base64_raises_a_format_error_each_time()
    {
        StringDecode.kDESKey = Key;
        Assert.Throws<FormatException>(() => StringDecode.Decode("not base64!"));
        Assert.Throws<FormatException>(() => StringDecode.Decode("not base64!"));
    }
}
