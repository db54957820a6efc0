/*
 * Covers the Util helpers for files and MD5 digests, each run against real files in the test's own
 * directory. The helpers resolve paths in different ways: CheckFile and ReadFileBytes start from
 * the persistent directory, WriteToFile has a fixed target, writeFile uses DataPath and md5file
 * takes the path as given.
 */
using System.Text;
using kesto;
using Kesto.Engine;

namespace Shell.Tests;

public class UtilFilesTests : ShellTest
{
    [Fact]
    public void Check_and_read_resolve_against_the_persistent_directory()
    {
        UsePlatform(RuntimePlatform.Android);
        Directory.CreateDirectory(Sub("persistent/sub"));
        File.WriteAllBytes(Sub("persistent/sub/a.bin"), new byte[] { 1, 2, 3 });
        Assert.True(Util.CheckFile("sub/a.bin"));
        Assert.Equal(new byte[] { 1, 2, 3 }, Util.ReadFileBytes("sub/a.bin"));
        Assert.False(Util.CheckFile("kesto_larkspire/sub/a.bin")); // not under DataPath
        // The failed check just above must not log: a miss is told by the return value.
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Reading_a_missing_file_logs_one_error_and_gives_null()
    {
        Assert.False(Util.CheckFile("nope.bin"));
        Assert.Null(Util.ReadFileBytes("nope.bin"));
        var error = Assert.Single(LogSink.Errors);
        Assert.Contains("nope.bin", error);
    }

    [Fact]
    public void Write_to_file_creates_its_folders_and_replaces_the_content()
    {
        Util.WriteToFile("first");
        // Six Cyrillic letters take 12 bytes in UTF-8, so this catches a wrong encoding as well as
        // appending.
        Util.WriteToFile("второй");
        Assert.Equal("второй", File.ReadAllText(Sub("app/Lua/Data/plotData.lua"), Encoding.UTF8));
    }

    [Fact]
    public void Log_file_gets_one_line_per_call()
    {
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(Util.DataPath + "log.txt", "old\n");
        Util.writeFile("a");
        Util.writeFile("b");
        // Lines are appended after the existing text and end in a plain \n on every platform.
        Assert.Equal("old\na\nb\n", File.ReadAllText(Util.DataPath + "log.txt"));
    }

    [Fact]
    public void Log_file_needs_the_data_directory()
    {
        // writeFile does not create its folder, unlike WriteToFile, so the directory has to exist
        // before the first call.
        Assert.Throws<DirectoryNotFoundException>(() => Util.writeFile("a"));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Digests_agree_with_each_other_and_with_the_standard(string text, string expected)
    {
        Assert.Equal(expected, Util.md5(text));
        Assert.Equal(expected, Util.HashToMD5Hex(text));
        var path = Sub("digest.bin");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        Assert.Equal(expected, Util.md5file(path));
    }

    [Fact]
    public void Digest_of_a_missing_file_raises_with_the_fixed_prefix()
    {
        var ex = Assert.ThrowsAny<Exception>(() => Util.md5file(Sub("missing.apk")));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
        // Reads the first character after the prefix: the cause follows the colon directly,
        // without a space.
        Assert.NotEqual(' ', ex.Message["md5file() fail, error:".Length]);
        Assert.Contains("missing.apk", ex.Message);
    }
}
