using System.Security.Cryptography;
using Kesto.ContentTool;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>Checks content against the signed manifest of its version (docs/content-signing.md) when the build holds
/// a content key ("ContentPublicKey"); without one it says so once and lets everything through.</summary>
internal static class ContentTrust
{
    /// <summary>The manifest of the version the data directory holds, and the one the app package carries.</summary>
    public const string StoredManifestName = "content.manifest";
    public const string ModuleName = "hoject.obj";

    static string? keyText;
    static ECDsa? key;
    static bool warned;

    static ContentTrust() => World.ResetHandlers += () => warned = false;

    /// <summary>The content key; none in a development build without one.</summary>
    public static ECDsa? Key
    {
        get
        {
            var text = BuildSettings.Current.ContentPublicKey;
            if (text != keyText)
            {
                key?.Dispose();
                key = text.Length == 0 ? null : SignedManifest.ImportPublicKey(text);
                keyText = text;
            }
            return key;
        }
    }

    /// <summary>Why the build's content key cannot be used; none when it can (or when there is none).</summary>
    public static string? Fault => BuildSettings.Current.ContentKeyFault is { Length: > 0 } f ? f : null;

    /// <summary>Said once, when the update pipeline starts, by a build that checks nothing.</summary>
    public static void WarnWhenUnchecked()
    {
        if (Key != null || Fault != null || warned) return;
        warned = true;
        Log.Warning("content is not checked against signatures: this build has no ContentPublicKey");
    }

    /// <summary>Reads a manifest text under the content key, for the version expected.</summary>
    /// <exception cref="ContentDamagedException">Not signed by the key, or of another version.</exception>
    public static SignedManifest Read(string text, string version, string where)
    {
        SignedManifest m;
        try { m = SignedManifest.Verify(text, Key!); }
        catch (FormatException ex) { throw new ContentDamagedException($"{where}: {ex.Message}"); }
        if (m.Version != version) throw new ContentDamagedException($"{where}: the manifest is of version {m.Version}, not {version}");
        Verified($"the manifest of {version}");
        return m;
    }

    /// <summary>Reads a manifest text without a key (a development build): its digests catch a damaged file, though not
    /// a forged one.</summary>
    /// <exception cref="ContentDamagedException">Malformed, or of another version.</exception>
    public static SignedManifest ReadUnchecked(string text, string version, string where)
    {
        SignedManifest m;
        try { m = SignedManifest.ReadUnchecked(text); }
        catch (FormatException ex) { throw new ContentDamagedException($"{where}: {ex.Message}"); }
        if (m.Version != version) throw new ContentDamagedException($"{where}: the manifest is of version {m.Version}, not {version}");
        return m;
    }

    /// <summary>A short, stable name of the content key for the log: the first 16 hex digits of its SHA-256.</summary>
    public static string KeyId => Convert.ToHexStringLower(SHA256.HashData(Convert.FromBase64String(BuildSettings.Current.ContentPublicKey)))[..16];

    /// <summary>Said each time a signature holds, so the log shows that the content was checked and under which key.</summary>
    static void Verified(string what) => Log.Info($"content signature verified (key {KeyId}): {what}");

    /// <summary>The file's SHA-256 and length must be the manifest's entry for <paramref name="name"/>.</summary>
    public static void CheckFile(SignedManifest m, string name, string path)
    {
        if (!m.Files.TryGetValue(name, out var want)) throw new ContentDamagedException($"{name} is not in the signed manifest of {m.Version}");
        long length = new FileInfo(path).Length;
        if (length != want.Length || SignedManifest.HashOf(path) != want.Sha256)
            throw new ContentDamagedException($"{name} does not match the signed manifest of {m.Version}");
        Verified($"{name} of {m.Version}");
    }

    /// <summary>The script module's bytes must match the stored manifest of the data directory: signed with a key set;
    /// without one its digest still catches a damaged module, where the content came with a manifest.</summary>
    public static void CheckModule(string dataDir, byte[] module)
    {
        if (Fault is { } fault) throw new ContentDamagedException(fault);
        var path = dataDir + StoredManifestName;
        var key = Key;
        if (!File.Exists(path))
        {
            // Without a key and a manifest there is nothing to check against: the pipeline's warning said so.
            if (key != null) throw new ContentDamagedException("the data directory holds no signed manifest for the script module");
            return;
        }
        SignedManifest m;
        try { m = key != null ? SignedManifest.Verify(File.ReadAllText(path), key) : SignedManifest.ReadUnchecked(File.ReadAllText(path)); }
        catch (FormatException ex) { throw new ContentDamagedException(path + ": " + ex.Message); }
        if (!m.Files.TryGetValue(ModuleName, out var want))
        {
            if (key != null) throw new ContentDamagedException($"{ModuleName} is not in the signed manifest of {m.Version}");
            return;
        }
        if (module.LongLength != want.Length || SignedManifest.HashOf(module) != want.Sha256)
            throw new ContentDamagedException($"{ModuleName} does not match the {(key != null ? "signed " : "")}manifest of {m.Version}");
        if (key != null) Verified($"{ModuleName} of {m.Version}");
    }
}

/// <summary>Content that is not what its signed manifest says: refused, shown as damaged game data with a repair.</summary>
public sealed class ContentDamagedException(string message) : IOException(message);
