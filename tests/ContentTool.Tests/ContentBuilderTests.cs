/*
 * Builds version folders into a package for new installs and a server tree with one update per
 * older version, then checks names, contents and descriptors. Most tests start from ThreeVersions,
 * whose small differences decide which files must travel, and call Build on it. The refusal tests
 * use bad manifests or folders and require that neither output folder exists afterwards, so checks
 * have to come before writing.
 */
using System.Security.Cryptography;

namespace Kesto.ContentTool.Tests;

public class ContentBuilderTests
{
    /// <summary>
    /// Across the three versions a.txt stays the same, dir/b.txt changes in the second, and the
    /// third drops gone.txt and adds c.txt. The expected archives below follow from these steps, so
    /// a change here alters them.
    /// </summary>
    private static ContentSource ThreeVersions(string manifest)
    {
        var s = new ContentSource(manifest);
        s.File("202401010000", "a.txt", "a1").File("202401010000", "dir/b.txt", "b1").File("202401010000", "gone.txt", "x");
        s.File("202402010000", "a.txt", "a1").File("202402010000", "dir/b.txt", "b2").File("202402010000", "gone.txt", "x");
        s.File("202403010000", "a.txt", "a1").File("202403010000", "dir/b.txt", "b2").File("202403010000", "dir/new/c.txt", "c3");
        return s;
    }

    [Fact]
    public void Package_holds_every_file_of_the_packaged_version_its_version_file_and_language()
    {
        using var s = ThreeVersions("""{ "packaged": "202402010000" }""");
        s.Build();

        // After the version come the total bytes and the number of files: a1, b2 and x make 2 + 2
        // + 1 = 5 bytes in 3 files. The last three are flags, all off here.
        Assert.Equal("202402010000|5|3|0|0|0", File.ReadAllText(Path.Combine(s.PackageOut, "version.txt")));
        Assert.Equal([("a.txt", "a1"), ("dir/b.txt", "b2"), ("gone.txt", "x")],
            ContentSource.Entries(Path.Combine(s.PackageOut, "data.zip")));
        // Compared as bytes, so the copy may not change encoding or line ends.
        Assert.Equal(File.ReadAllBytes(Path.Combine(s.Root, "language.txt")),
            File.ReadAllBytes(Path.Combine(s.PackageOut, "language.txt")));
    }

    [Fact]
    public void Server_offers_the_newest_version_with_one_archive_of_changes_per_older_version()
    {
        using var s = ThreeVersions("""{ "packaged": "202401010000", "server": { "isOpenYK": true, "ignore": true } }""");
        var result = s.Build();

        // No server version is given, so the newest folder is offered: 2 + 2 + 2 = 6 bytes in 3
        // files. Setting isOpenYK and ignore turns on the fourth and sixth fields.
        Assert.Equal("202403010000|6|3|1|0|1", File.ReadAllText(s.ServerFile("version.txt")));
        Assert.Equal(["202403010000_202401010000", "202403010000_202402010000"], result.Updates.Select(u => u.Name));
        // Against the oldest base both the file changed in between and the new file travel; the unchanged one does not.
        Assert.Equal([("dir/b.txt", "b2"), ("dir/new/c.txt", "c3")], ContentSource.Entries(s.ServerFile("202403010000_202401010000.zip")));
        Assert.Equal([("dir/new/c.txt", "c3")], ContentSource.Entries(s.ServerFile("202403010000_202402010000.zip")));
        foreach (var pair in new[] { ("202403010000_202401010000", 2), ("202403010000_202402010000", 1) })
        {
            var size = new FileInfo(s.ServerFile(pair.Item1 + ".zip")).Length;
            // A resource descriptor holds the archive's size in bytes, the number of files in it
            // and 0, where an app package has 1.
            Assert.Equal($"{size}|{pair.Item2}|0", File.ReadAllText(s.ServerFile(pair.Item1 + ".txt")));
        }
        // An archive cannot delete: the tool says which files stay behind on clients.
        Assert.Contains(result.Warnings, w => w.Contains("gone.txt") && w.StartsWith("202403010000_202401010000"));
        // The .part name must be gone once the archive is complete.
        Assert.False(File.Exists(s.ServerFile("202403010000_202401010000.zip.part")));
    }

    [Fact]
    public void Chosen_server_version_and_bases_limit_the_pairs_and_tree_names_follow_the_manifest()
    {
        // Version 202403010000 has a folder but is newer than the chosen server version, so it
        // must leave no trace in the output.
        using var s = ThreeVersions("""
            { "game": "7", "channel": "12", "platform": "android", "versionFile": "ver_cn.txt",
              "packaged": "202401010000", "server": { "version": "202402010000", "bases": ["202401010000"] } }
            """);
        var result = s.Build();

        var dir = Path.Combine(s.ServerOut, "7", "12", "android");
        Assert.Equal(dir, result.ServerDir);
        // The exact list shows that nothing else is written. In ordinal order the dot sorts before
        // the underscore, which puts the manifest first.
        Assert.Equal(["202402010000.manifest", "202402010000_202401010000.txt", "202402010000_202401010000.zip", "ver_cn.txt"],
            Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("202402010000|5|3|0|0|0", File.ReadAllText(Path.Combine(dir, "ver_cn.txt")));
    }

    [Fact]
    public void App_package_update_gets_the_package_descriptor_with_its_size_url_and_lower_case_md5()
    {
        // Only 202401010000 is listed for the app package; 202402010000 is left for an ordinary
        // update.
        using var s = ThreeVersions("""
            { "packaged": "202401010000",
              "appPackage": { "file": "app/game.apk", "url": "apk/game-202403010000.apk", "bases": ["202401010000"] } }
            """);
        var apk = s.Write("src/app/game.apk", "not really an android package");
        var result = s.Build(baseUrl: "http://127.0.0.1:8080/");

        var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(apk)));
        // The text of the fake package is 29 bytes. The relative url is joined to the base URL,
        // and the descriptor ends with the MD5 of the file.
        Assert.Equal($"29|0|1|http://127.0.0.1:8080/apk/game-202403010000.apk|{md5}",
            File.ReadAllText(s.ServerFile("202403010000_202401010000.txt")));
        Assert.False(File.Exists(s.ServerFile("202403010000_202401010000.zip")));
        // The copy follows the url from the root of the server tree, not from the 1/1/pc folder,
        // so that the written address leads to it.
        Assert.Equal(File.ReadAllBytes(apk), File.ReadAllBytes(Path.Combine(s.ServerOut, "apk", "game-202403010000.apk")));
        // The base not listed for the package still gets a resource update.
        Assert.Equal([false, true], result.Updates.Select(u => u.IsAppPackage).Order());
        Assert.True(File.Exists(s.ServerFile("202403010000_202402010000.zip")));
    }

    [Fact]
    public void Absolute_package_url_is_written_as_given_and_nothing_is_copied()
    {
        using var s = ThreeVersions("""{ "packaged": "202401010000", "appPackage": { "file": "game.apk", "url": "https://cdn.example/g.apk" } }""");
        s.Write("src/game.apk", "pkg");
        var result = s.Build();

        // Without a bases list the app package applies to both older versions.
        Assert.All(result.Updates, u => Assert.True(u.IsAppPackage));
        Assert.StartsWith("3|0|1|https://cdn.example/g.apk|", File.ReadAllText(s.ServerFile("202403010000_202402010000.txt")));
        // The game folder is the only one, so no copy of the package was placed in the tree.
        Assert.Equal(["1"], Directory.GetDirectories(s.ServerOut).Select(Path.GetFileName));
    }

    [Fact]
    public void Language_file_faults_the_shell_would_show_are_warned_about()
    {
        using var s = ThreeVersions("""{ "packaged": "202401010000" }""");
        s.Write("src/language.txt", "\uFEFFRESET = 重试\r\nCONFIRM=确定\n\nCANCEL = 取消\n");
        var warnings = s.Build().Warnings;

        Assert.Contains(warnings, w => w.Contains("byte-order mark"));
        Assert.Contains(warnings, w => w.Contains("Windows line ends"));
        Assert.Contains(warnings, w => w.Contains("line(s) 2 have no \" = \""));
    }

    /// <summary>
    /// Each row gives an extra to set up, the manifest and part of the expected message. "folder"
    /// adds a version folder with a bad name, "apk" writes the package file, and an empty text adds
    /// nothing. The last row names content.json as its package because that file exists, which lets
    /// the check reach the unknown base.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "folder", """{ "packaged": "202401010000" }""", "malformed version \"2024-03-01\" (folder versions/2024-03-01)" },
        { "", """{ "packaged": "20240101" }""", "malformed version \"20240101\" (packaged)" },
        { "", """{ "packaged": "202413010000" }""", "malformed version \"202413010000\"" },
        { "", """{ "packaged": "202405010000" }""", "version 202405010000 (packaged) has no folder versions/202405010000" },
        { "", """{ "packaged": "202401010000", "server": { "version": "202401010000", "bases": ["202402010000"] } }""",
            "refused update 202401010000_202402010000: the base version 202402010000 is not older than the server version 202401010000" },
        { "", """{ "packaged": "202401010000", "server": { "bases": ["202402010000"] } }""",
            "refused update 202402010000_202402010000: the base version 202402010000 is not older" },
        { "", """{ "packaged": "202401010000", "sever": {} }""", "unknown field \"sever\" (did you mean \"server\"?)" },
        { "", """{ "packaged": "202401010000", "game": "../x" }""", "game \"../x\" must be a plain folder or file name" },
        { "", """{ "packaged": "202401010000", "appPackage": { "file": "none.apk", "url": "http://h/a.apk" } }""", "the app package file \"none.apk\" does not exist" },
        { "apk", """{ "packaged": "202401010000", "appPackage": { "file": "a.apk", "url": "a.apk" } }""", "is relative: give the server's base URL (--base-url)" },
        { "", """{ "packaged": "202401010000", "appPackage": { "file": "content.json", "url": "a.apk", "bases": ["202301010000"] } }""", "appPackage.bases names 202301010000" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Malformed_or_backward_input_is_refused_with_a_clear_message_and_nothing_written(string extra, string manifest, string message)
    {
        using var s = new ContentSource(manifest);
        // Two sound versions are always present, so the fault comes from the row alone.
        s.File("202401010000", "a.txt", "1").File("202402010000", "a.txt", "2");
        if (extra == "folder") s.File("2024-03-01", "a.txt", "3");
        if (extra == "apk") s.Write("src/a.apk", "pkg");

        var e = Assert.Throws<ContentException>(() => s.Build());
        Assert.Contains(message, e.Message);
        Assert.False(Directory.Exists(s.ServerOut));
        Assert.False(Directory.Exists(s.PackageOut));
    }

    /// <summary>
    /// Twelve digits are not enough; they must form a real date and time. 29 February passes in
    /// 2024 and fails in 2023, and hour 24 with minute 60 fails. The full-width digits are Unicode
    /// digits but not ASCII ones, so a check by char.IsDigit alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("201006231629", true)]
    [InlineData("202402291200", true)]
    [InlineData("202302291200", false)]
    [InlineData("20240101000", false)]
    [InlineData("2024010100000", false)]
    [InlineData("２０２４０１０１００００", false)]
    [InlineData("202401012460", false)]
    public void Version_stamps_are_twelve_digit_date_times(string version, bool valid) =>
        Assert.Equal(valid, VersionStamp.IsValid(version));
}
