using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kesto.ContentTool;

/// <summary>Turns a compiled script module into what the shell loads from its data directory: "hoject.obj", the
/// module enciphered with AES-128 (ECB, PKCS #7) under the build's script key, and its symbols as "HotFix_Project.pdb".</summary>
public static class ScriptModuleCipher
{
    public const string ModuleFile = "hoject.obj";
    public const string SymbolsFile = "HotFix_Project.pdb";

    /// <summary>Writes the enciphered module (and the symbols file beside <paramref name="modulePath"/>, when there
    /// is one) into <paramref name="outDir"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Encipher(string modulePath, string outDir, string key)
    {
        ArgumentNullException.ThrowIfNull(modulePath);
        ArgumentNullException.ThrowIfNull(outDir);
        ArgumentNullException.ThrowIfNull(key);
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length != 16) throw new ContentException("the script key must be 16 bytes of UTF-8");
        var image = File.ReadAllBytes(modulePath);
        RequireModule(modulePath, image);
        using var aes = Aes.Create();
        aes.Key = keyBytes;
        OutputFolder.RequireWritable(outDir, "output");
        var written = new List<string> { Path.Combine(outDir, ModuleFile) };
        WriteWhole(written[0], aes.EncryptEcb(image, PaddingMode.PKCS7));
        var pdb = Path.ChangeExtension(modulePath, ".pdb");
        if (File.Exists(pdb))
        {
            written.Add(Path.Combine(outDir, SymbolsFile));
            WriteWhole(written[1], File.ReadAllBytes(pdb));
        }
        return written;
    }

    /// <summary>The "ScriptKey" of a build settings file ("kesto.settings.json"); the key itself is never printed.</summary>
    public static string KeyFromSettings(string settingsPath)
    {
        ArgumentNullException.ThrowIfNull(settingsPath);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(settingsPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            throw new ContentException($"the settings file {settingsPath} is not JSON");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (string.Equals(p.Name, "ScriptKey", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.String)
                        return p.Value.GetString()!;
        }
        throw new ContentException($"the settings file {settingsPath} names no ScriptKey");
    }

    /// <summary>Only a compiled .NET module loads in the shell: a portable executable with CLI metadata.</summary>
    static void RequireModule(string path, byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image));
            // Reading the module table proves the metadata is there and whole enough to load.
            if (pe.HasMetadata && pe.PEHeaders.CorHeader != null && !pe.GetMetadataReader().GetModuleDefinition().Name.IsNil) return;
        }
        catch (BadImageFormatException) { }
        throw new ContentException($"{path} is not a .NET module (no portable executable with CLI metadata): give the compiled script module, e.g. bin/Release/net10.0/HotFix_Project.dll");
    }

    // A half-written module would fail to decipher on every start: write beside, then rename.
    static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
