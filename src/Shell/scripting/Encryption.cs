using System.Security.Cryptography;
using System.Text;

namespace kesto;

/// <summary>AES-128 in ECB mode with PKCS #7 padding, keyed by the UTF-8 bytes of a key text: the script module's
/// cipher. Errors (bad key size, bad padding) reach the caller unchanged.</summary>
public static class Encryption
{
    public static byte[] Decrypt(byte[] array, string key)
    {
        using var aes = Create(array, key);
        return aes.DecryptEcb(array, PaddingMode.PKCS7);
    }

    public static byte[] Encrypt(byte[] array, string key)
    {
        using var aes = Create(array, key);
        return aes.EncryptEcb(array, PaddingMode.PKCS7);
    }

    internal static Aes Create(byte[] array, string key)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        return aes;
    }
}
