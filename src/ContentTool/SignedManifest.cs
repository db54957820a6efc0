using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kesto.ContentTool;

/// <summary>
/// What the content server meant to publish for one version: the SHA-256 and length of each file the shell
/// installs or loads (update archives, app packages, the script module), signed with ECDSA P-256. The text:
/// <code>
/// kesto-manifest 1
/// version &lt;version&gt;
/// file &lt;name&gt; &lt;sha-256, 64 lower-case hex digits&gt; &lt;length&gt;
/// ...
/// signature &lt;Base64 of the 64-byte IEEE P1363 signature over every byte before this line&gt;
/// </code>
/// </summary>
public sealed class SignedManifest
{
    public const string Magic = "kesto-manifest 1";
    const string SignaturePrefix = "signature ";

    public string Version { get; }
    /// <summary>File name → (SHA-256 in lower-case hex, length).</summary>
    public IReadOnlyDictionary<string, (string Sha256, long Length)> Files { get; }

    public SignedManifest(string version, IReadOnlyDictionary<string, (string Sha256, long Length)> files)
    {
        if (version.Length == 0 || version.Any(char.IsWhiteSpace)) throw new ArgumentException("a version without blanks is needed", nameof(version));
        foreach (var name in files.Keys)
            if (name.Length == 0 || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) throw new ArgumentException($"file name \"{name}\" has blanks", nameof(files));
        Version = version;
        Files = files;
    }

    /// <summary>The file's SHA-256 in lower-case hex.</summary>
    public static string HashOf(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    public static string HashOf(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    string Body()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n').Append("version ").Append(Version).Append('\n');
        foreach (var (name, (sha, length)) in Files.OrderBy(f => f.Key, StringComparer.Ordinal))
            sb.Append("file ").Append(name).Append(' ').Append(sha).Append(' ').Append(length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The signed text under <paramref name="key"/> (a P-256 private key).</summary>
    public string Sign(ECDsa key)
    {
        var body = Body();
        var signature = key.SignData(Encoding.UTF8.GetBytes(body), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return body + SignaturePrefix + Convert.ToBase64String(signature) + "\n";
    }

    /// <summary>The text without a signature: what a build without a signing key publishes, so the shell can still
    /// tell a damaged file (a flipped bit) from the one that was built.</summary>
    public string Unsigned() => Body();

    /// <summary>Reads a signed text and checks its signature under <paramref name="publicKey"/>; throws
    /// <see cref="FormatException"/> for a text that is malformed or not signed by that key.</summary>
    public static SignedManifest Verify(string text, ECDsa publicKey)
    {
        int at = text.LastIndexOf("\n" + SignaturePrefix, StringComparison.Ordinal);
        if (!text.StartsWith(Magic + "\n", StringComparison.Ordinal) || at < 0) throw new FormatException("not a signed content manifest");
        var body = text[..(at + 1)];
        var sigText = text[(at + 1 + SignaturePrefix.Length)..].TrimEnd('\n');
        byte[] signature;
        try { signature = Convert.FromBase64String(sigText); }
        catch (FormatException) { throw new FormatException("the manifest's signature is not Base64"); }
        if (!publicKey.VerifyData(Encoding.UTF8.GetBytes(body), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new FormatException("the manifest's signature does not match the content key");
        return Parse(body);
    }

    /// <summary>Reads a manifest's lists without checking a signature (a build without a content key); a signature line,
    /// when there is one, is ignored. Throws <see cref="FormatException"/> for a malformed text.</summary>
    public static SignedManifest ReadUnchecked(string text)
    {
        if (!text.StartsWith(Magic + "\n", StringComparison.Ordinal)) throw new FormatException("not a content manifest");
        int at = text.LastIndexOf("\n" + SignaturePrefix, StringComparison.Ordinal);
        return Parse(at < 0 ? text : text[..(at + 1)]);
    }

    static SignedManifest Parse(string body)
    {
        var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 2 || !lines[1].StartsWith("version ", StringComparison.Ordinal)) throw new FormatException("the manifest names no version");
        var files = new Dictionary<string, (string, long)>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(2))
        {
            var p = line.Split(' ');
            if (p.Length != 4 || p[0] != "file" || p[2].Length != 64 || !long.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out var length))
                throw new FormatException("a malformed manifest line");
            files[p[1]] = (p[2], length);
        }
        var version = lines[1]["version ".Length..];
        if (version.Length == 0 || version.Any(char.IsWhiteSpace)) throw new FormatException("the manifest's version is malformed");
        return new SignedManifest(version, files);
    }

    /// <summary>A P-256 public key from the Base64 of its SubjectPublicKeyInfo; none when it is not one.</summary>
    public static ECDsa? ImportPublicKey(string base64)
    {
        try
        {
            var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64), out _);
            if (key.KeySize == 256) return key;
            key.Dispose();
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException) { }
        return null;
    }

    /// <summary>The signing key from a PEM file (PKCS #8 or SEC 1); the key itself never appears in a message.</summary>
    public static ECDsa ReadPrivateKey(string pemFile)
    {
        string pem;
        try { pem = File.ReadAllText(pemFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ContentException($"the signing key file {pemFile} cannot be read: {ex.Message}"); }
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException($"the signing key file {pemFile} holds no ECDSA private key");
        }
        if (key.KeySize != 256) { key.Dispose(); throw new ContentException($"the signing key in {pemFile} is not a P-256 key"); }
        return key;
    }

    /// <summary>Base64 of the SubjectPublicKeyInfo: the value of the shell's "ContentPublicKey" build setting.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
