/*
 * Builds small content trees with script modules and opens the resulting archives to see which
 * module landed where. TwoVersions supplies the tree, Build runs the builder with the shared key,
 * and Entry with Decipher turns an archive entry back into the module's plain bytes for comparison
 * with the file on disk. The tests cover a module common to both versions, one that starts at the
 * later version, and modules that are refused.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Kesto.ContentTool.Tests;

/// <summary>The script module enciphered into the packaged content and into the update archives whose module changed.</summary>
public class ScriptModuleContentTests
{
    /// <summary>
    /// Sixteen ASCII characters make sixteen UTF-8 bytes, the size of an AES-128 key.
    /// </summary>
    const string Key = "0123456789abcdef";
    // Two different .NET modules stand in for two builds of a script module.
    static readonly string ModuleA = typeof(ContentBuilder).Assembly.Location;
    static readonly string ModuleB = typeof(ScriptModuleContentTests).Assembly.Location;

    static ContentBuildResult Build(ContentSource s, params ScriptModuleSource[] modules) => ContentBuilder.Build(new ContentBuildOptions
    {
        SourceRoot = s.Root,
        ServerOut = s.ServerOut,
        PackageOut = s.PackageOut,
        ScriptModules = modules,
        ScriptKey = Key,
    });

    static byte[] Entry(string zip, string name)
    {
        using var z = ZipFile.OpenRead(zip);
        // GetEntry gives null for an unknown name; throwing here makes the failure name the
        // archive and the entry.
        var e = z.GetEntry(name) ?? throw new Xunit.Sdk.XunitException($"{zip} has no {name}");
        using var m = new MemoryStream();
        e.Open().CopyTo(m);
        return m.ToArray();
    }

    static string[] Names(string zip) { using var z = ZipFile.OpenRead(zip); return z.Entries.Select(e => e.FullName).ToArray(); }

    /// <summary>
    /// Undoes the builder's cipher independently, as AES in ECB mode with PKCS7 padding; ECB takes
    /// no IV, so the entry is ciphertext from its first byte.
    /// </summary>
    static byte[] Decipher(byte[] b)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        return aes.DecryptEcb(b, PaddingMode.PKCS7);
    }

    /// <summary>
    /// The file a.txt differs between the packaged version and the later one, so an update exists
    /// even when the module stays the same.
    /// </summary>
    static ContentSource TwoVersions()
    {
        var s = new ContentSource("""{ "packaged": "202401010000" }""");
        s.File("202401010000", "a.txt", "a1").File("202402010000", "a.txt", "a2");
        return s;
    }

    [Fact]
    public void One_module_for_every_version_is_packaged_and_stays_out_of_the_update()
    {
        using var s = TwoVersions();
        // A null version applies the module to both versions. It is therefore unchanged between
        // them, and the update carries a.txt alone.
        Build(s, new ScriptModuleSource(null, ModuleA));
        var packaged = Path.Combine(s.PackageOut, "data.zip");
        Assert.Equal(File.ReadAllBytes(ModuleA), Decipher(Entry(packaged, "hoject.obj")));
        Assert.Contains("HotFix_Project.pdb", Names(packaged));
        Assert.Equal(["a.txt"], Names(s.ServerFile("202402010000_202401010000.zip")));
        // The module counts among the version's files: a.txt, the module and its symbols.
        Assert.EndsWith("|3|0|0|0", File.ReadAllText(Path.Combine(s.PackageOut, "version.txt")));
    }

    [Fact]
    public void A_new_module_from_a_version_on_travels_in_that_update()
    {
        using var s = TwoVersions();
        // ModuleA covers 202401010000 and ModuleB takes over from 202402010000, so the package
        // holds the first and the update the second.
        Build(s, new ScriptModuleSource(null, ModuleA), new ScriptModuleSource("202402010000", ModuleB));
        Assert.Equal(File.ReadAllBytes(ModuleA), Decipher(Entry(Path.Combine(s.PackageOut, "data.zip"), "hoject.obj")));
        var update = s.ServerFile("202402010000_202401010000.zip");
        Assert.Equal(File.ReadAllBytes(ModuleB), Decipher(Entry(update, "hoject.obj")));
        Assert.Contains("a.txt", Names(update));
    }

    [Theory]
    [InlineData("202405010000", "has no folder")]
    [InlineData(null, "does not exist")]
    public void A_module_from_a_version_without_a_folder_or_a_missing_file_is_refused(string? from, string reason)
    {
        using var s = TwoVersions();
        // Each case breaks one thing only: the first pairs an existing module with a version that
        // has no folder, the second a null version with a missing path.
        var module = from == null ? Path.Combine(s.Root, "missing.dll") : ModuleA;
        var e = Assert.Throws<ContentException>(() => Build(s, new ScriptModuleSource(from, module)));
        Assert.Contains(reason, e.Message);
        // A refused build must not leave a version.txt in the server output.
        Assert.False(File.Exists(s.ServerFile("version.txt")));
    }
}
