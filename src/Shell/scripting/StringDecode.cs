using System.Security.Cryptography;
using System.Text;

namespace kesto;

/// <summary>Deciphers the short texts that scripts carry enciphered (Base64 of AES-ECB ciphertext, "/" written as
/// "@"), remembering every result for the life of the process.</summary>
public static class StringDecode
{
    /// <summary>The key text whose UTF-8 bytes decipher the texts; a build setting, never shown.</summary>
    internal static string kDESKey = BuildSettings.Current.StringKey;

    static Dictionary<string, string>? m_DecodedStr;

    public static string Decode(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        m_DecodedStr ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (m_DecodedStr.TryGetValue(str, out var plain)) return plain;
        plain = Decrypt(str);
        m_DecodedStr[str] = plain;
        return plain;
    }

    static string Decrypt(string str)
    {
        var cipher = Convert.FromBase64String(str.Replace("@", "/"));
        using var aes = Encryption.Create(cipher, kDESKey);
        return Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
    }
}
