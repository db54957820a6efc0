/*
 * Hashes strings as their UTF-8 bytes and files as raw bytes, so a UTF-8 file without a byte-order
 * mark gives the same digest as its text passed as a string.
 */
using System.Security.Cryptography;
using System.Text;

namespace kesto;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits.</summary>
public static partial class Util
{
    public static string md5(string source)
    {
        var md = MD5.Create();
        byte[] digest = md.ComputeHash(Encoding.UTF8.GetBytes(source));
        md.Clear();
        var sb = new StringBuilder(32);
        // Convert.ToString drops a leading zero, so each byte is padded to two digits: 10 gives
        // "a", then "0a".
        foreach (var b in digest) sb.Append(Convert.ToString(b, 16).PadLeft(2, '0'));
        return sb.ToString().PadLeft(32, '0');
    }

    public static string HashToMD5Hex(string sourceStr)
    {
        using var md = MD5.Create();
        return Hex(md.ComputeHash(Encoding.UTF8.GetBytes(sourceStr)));
    }

    /// <summary>MD5 of a whole file; any failure is raised as "md5file() fail, error:" + its message.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var md = MD5.Create();
            // The stream is hashed block by block, so a large file is not loaded into memory
            // whole.
            return Hex(md.ComputeHash(fs));
        }
        catch (Exception ex)
        {
            throw new Exception("md5file() fail, error:" + ex.Message, ex);
        }
    }

    static string Hex(byte[] digest)
    {
        var sb = new StringBuilder(digest.Length * 2);
        foreach (var b in digest) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }
}
