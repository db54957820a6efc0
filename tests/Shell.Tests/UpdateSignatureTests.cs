/*
 * Runs the launch pipeline with a content key in the build settings and checks which content it
 * accepts. The constructor makes a fresh key pair, writes the private half to a file for the
 * content builder and puts the public half into the shared BuildSettings. Content() then builds
 * and serves V1 as the packaged version and V2 as the update, and a test drives frames until
 * completion or a dialog. Tampering comes after Content() and before StartPipeline(), since the
 * build writes the server files. Dispose puts the earlier settings back.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using kesto;
using kesto.manager;
using Kesto.ContentTool;

namespace Shell.Tests;

/// <summary>Content signed by the content tool and checked by a build that holds the public key: a good version
/// installs and its script module loads; a tampered or unsigned one is refused as damaged game data.</summary>
public class UpdateSignatureTests : UpdateTest
{
    /// <summary>
    /// Read by a field initializer, so before the constructor body swaps in the keyed copy. Dispose
    /// and the test without a key depend on this being the earlier value.
    /// </summary>
    readonly BuildSettings settings = BuildSettings.Current;
    readonly string keyFile;
    readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public UpdateSignatureTests()
    {
        keyFile = Sub("signing.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        // BuildSettings is shared by the whole process, so the keyed copy stays in force until
        // Dispose or a test replaces it.
        BuildSettings.Use(settings.WithContentPublicKey(SignedManifest.PublicKeyText(key)));
    }

    /// <summary>
    /// The settings go back first, so that a test run later does not inherit this test's key.
    /// </summary>
    public override void Dispose()
    {
        BuildSettings.Use(settings);
        key.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The target version comes first, then the version it updates from:
    /// 202402010000_202401010000.zip. Cutting the last four characters and adding .txt gives the
    /// descriptor's name.
    /// </summary>
    string Archive => $"{V2}_{V1}.zip";

    /// <summary>
    /// The two modules differ in length and seed, so a test can tell V1's from V2's. The 6,000
    /// bytes of V2's module are also what the edited-manifest case searches for.
    /// </summary>
    void Content()
    {
        Put(V1, "ui/launch.txt", "old launch");
        Put(V1, ContentTrust.ModuleName, Noise(5_000, 1));
        Put(V2, "ui/launch.txt", "new launch");
        Put(V2, ContentTrust.ModuleName, Noise(6_000, 2));
        Build(V1, V2, signingKey: keyFile);
        Serve();
    }

    [Fact]
    public void A_good_version_installs_from_first_run_and_its_module_passes_the_check()
    {
        Content();
        // Nothing was installed beforehand, so this one run both extracts the packaged V1 and
        // updates it to V2.
        StartPipeline();
        RunUntil(() => Completed, "completion");
        Assert.Equal("new launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        // The manifest kept in the data directory must have moved on to V2 with the files, and its
        // signature must still verify there.
        Assert.Equal(V2, SignedManifest.Verify(File.ReadAllText(DataDir + ContentTrust.StoredManifestName), key).Version);
        Assert.DoesNotContain(LogSink.Warnings, w => w.Contains("not checked against signatures"));
        var module = File.ReadAllBytes(DataDir + ContentTrust.ModuleName);
        ContentTrust.CheckModule(DataDir, module);
        // One flipped bit of the enciphered module, which AES-ECB alone would let through.
        module[module.Length / 2] ^= 1;
        // CheckModule is handed the bytes, but LoadHotFixAssembly takes no argument, so the
        // changed module must be on disk for the last assertion.
        File.WriteAllBytes(DataDir + ContentTrust.ModuleName, module);
        Assert.Throws<ContentDamagedException>(() => ContentTrust.CheckModule(DataDir, module));
        Assert.Throws<ContentDamagedException>(() => HotFixManager.GetInstance().LoadHotFixAssembly());
    }

    [Theory]
    [InlineData("archive swapped")]
    [InlineData("manifest edited")]
    [InlineData("manifest missing")]
    public void A_tampered_or_unsigned_version_is_refused_as_damaged_and_nothing_changes(string tampering)
    {
        Content();
        var old = File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim();
        Installed(V1, old);
        var manifest = Path.Combine(ServerDir, V2 + ".manifest");
        var archive = Path.Combine(ServerDir, Archive);
        // Taken before the tampering, so the end of the test can put back the archive, manifest
        // and descriptor whichever case ran.
        var good = (File.ReadAllBytes(archive), File.ReadAllText(manifest), File.ReadAllText(Path.Combine(ServerDir, Archive[..^4] + ".txt")));
        switch (tampering)
        {
            case "archive swapped":
                // A well-formed archive with good CRCs and the descriptor's length: only the signature tells it apart.
                File.Delete(archive);
                using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
                using (var w = new StreamWriter(zip.CreateEntry("ui/launch.txt").Open())) w.Write("evil launch");
                // The swapped archive has another length, and a download must reach the
                // descriptor's size exactly. Without this line the case would fail on length and
                // not reach the signature.
                File.WriteAllText(Path.Combine(ServerDir, Archive[..^4] + ".txt"), $"{new FileInfo(archive).Length}|1|0");
                break;
            case "manifest edited":
                // Replace returns the text unchanged when nothing matches, so this case depends on
                // the manifest's wording and on the 6,000-byte module from Content(). Archive and
                // descriptor stay good.
                File.WriteAllText(manifest, good.Item2.Replace("file ui", "file UI").Replace(" 6000", " 6001"));
                break;
            default:
                File.Delete(manifest);
                break;
        }
        StartPipeline();
        WaitForDialog();
        Assert.Equal("DAMAGED", DialogMessage);
        Assert.Contains(LogSink.Errors, e => e.StartsWith("game data damaged: "));
        Assert.Equal("old launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        Assert.Equal(old, File.ReadAllText(DataDir + "version.txt"));
        // The refused archive must be gone, so that the repair below has to fetch the good one.
        Assert.False(File.Exists(DataDir + Archive));
        // The server is mended: the button repairs.
        File.WriteAllBytes(archive, good.Item1);
        File.WriteAllText(manifest, good.Item2);
        File.WriteAllText(Path.Combine(ServerDir, Archive[..^4] + ".txt"), good.Item3);
        PressOk();
        RunUntil(() => Completed, "completion");
        Assert.Equal("new launch", File.ReadAllText(DataDir + "ui/launch.txt"));
    }

    [Fact]
    public void Without_a_key_the_build_warns_once_goes_on_and_still_refuses_a_damaged_module()
    {
        // Undoes the constructor's key. Build is also called without a signing key here, so the
        // manifest is unsigned.
        BuildSettings.Use(settings);
        Put(V1, "ui/launch.txt", "old launch");
        Put(V1, ContentTrust.ModuleName, Noise(5_000, 1));
        Put(V2, "ui/launch.txt", "new launch");
        Put(V2, ContentTrust.ModuleName, Noise(6_000, 2));
        Build(V1, V2);
        Serve();
        StartPipeline();
        RunUntil(() => Completed, "completion");
        // Single demands exactly one matching warning, although this run handles both the packaged
        // version and the update.
        Assert.Single(LogSink.Warnings, w => w.Contains("not checked against signatures"));
        Assert.Equal("new launch", File.ReadAllText(DataDir + "ui/launch.txt"));
        // The unsigned manifest still carries the module's digest: the server version's module passes, a flipped bit not.
        var module = File.ReadAllBytes(DataDir + ContentTrust.ModuleName);
        ContentTrust.CheckModule(DataDir, module);
        module[module.Length / 3] ^= 0x10;
        File.WriteAllBytes(DataDir + ContentTrust.ModuleName, module);
        var damaged = Assert.Throws<ContentDamagedException>(() => ContentTrust.CheckModule(DataDir, module));
        // The message must name V2: the digest compared is that of the updated manifest, not of
        // the packaged V1.
        Assert.Contains("does not match the manifest of " + V2, damaged.Message);
        Assert.Throws<ContentDamagedException>(() => HotFixManager.GetInstance().LoadHotFixAssembly());
    }

    /// <summary>
    /// Three ways to fail: text with hyphens, which standard Base64 does not allow, a well-formed
    /// key of another algorithm, and an ECDSA key on another curve than the P-256 used for signing.
    /// </summary>
    public static TheoryData<string, string> UnusableKeys()
    {
        using var rsa = RSA.Create(2048);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return new()
        {
            { "not a key", "kesto-content-key" },
            { "RSA", Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) },
            { "P-384", Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()) },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void A_key_that_cannot_be_used_stops_the_start_and_nothing_is_installed_or_loaded(string what, string keyText)
    {
        Content();
        var installed = File.ReadAllText(Path.Combine(PackageDir, "version.txt"));
        // Content is already built and correctly signed, so the key text in the settings is the
        // one thing wrong.
        BuildSettings.Use(settings.WithContentPublicKey(keyText));
        StartPipeline();
        WaitForDialog();
        Assert.Equal("DAMAGED", DialogMessage);
        // The log must name the setting at fault without repeating its value.
        Assert.Contains(LogSink.Errors, e => e.StartsWith("game data damaged: the build setting ContentPublicKey") && !e.Contains(keyText));
        Assert.Empty(Server!.Requests);
        Assert.False(File.Exists(DataDir + "version.txt"), what);
        // Pressing does not make the key any better: the same dialog, still nothing fetched.
        PressOk();
        // The expected result is that nothing happens, so there is no condition to wait for. A few
        // frames give a wrong fetch the chance to show.
        RunFrames(5);
        Assert.Equal("DAMAGED", DialogMessage);
        Assert.Empty(Server.Requests);
        Assert.False(Completed);
        // The module of a data directory is not loaded either, even one that matched before.
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(DataDir + "version.txt", installed);
        // The same length and seed as in Content() give the same bytes as V1's module, so the
        // refusal cannot come from a changed module.
        File.WriteAllBytes(DataDir + ContentTrust.ModuleName, Noise(5_000, 1));
        Assert.Throws<ContentDamagedException>(() => ContentTrust.CheckModule(DataDir, File.ReadAllBytes(DataDir + ContentTrust.ModuleName)));
    }
}
