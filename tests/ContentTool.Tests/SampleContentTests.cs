/*
 * Checks the sample content in two ways: the language file is parsed and searched for the keys and
 * placeholders it must hold, and the whole tree is run through ContentBuilder to prove that it
 * gives one update without warnings. Both tests read the copy of the samples that lies beside the
 * test assembly, and the build writes only to a temporary folder.
 */
namespace Kesto.ContentTool.Tests;

/// <summary>The demo content under samples/Content, read by the rules the shell reads it with.</summary>
public class SampleContentTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "samples", "Content");

    /// <summary>Key " = " text per line; the key before the first separator, the text up to a second one.</summary>
    private static Dictionary<string, string> ReadLanguage(string path)
    {
        var table = new Dictionary<string, string>();
        foreach (var line in File.ReadAllText(path).Split('\n'))
        {
            if (line.Length == 0) continue;
            // A second separator fails the test: "A = b = c" splits into three parts. Where a key
            // is repeated, the later line wins.
            var parts = line.Split(" = ");
            Assert.True(parts.Length == 2, $"line \"{line}\" is not key = text");
            table[parts[0]] = parts[1];
        }
        return table;
    }

    [Fact]
    public void Language_file_holds_every_tip_key_with_its_placeholders()
    {
        var raw = File.ReadAllBytes(Path.Combine(Root, "language.txt"));
        // ReadLanguage splits at \n alone, so a carriage return would stay at the end of each
        // text.
        Assert.DoesNotContain((byte)'\r', raw);
        // This has to look at the raw bytes, because File.ReadAllText drops a byte-order mark and
        // the table would not show it.
        Assert.False(raw.AsSpan().StartsWith("\uFEFF"u8), "no byte-order mark: the first key would carry it");
        var table = ReadLanguage(Path.Combine(Root, "language.txt"));

        // Numbers 1 to 14 without 6 and 9 give 12 tips, and the eight named keys bring the list to
        // 20.
        var keys = Enumerable.Range(1, 14).Where(i => i is not (6 or 9)).Select(i => "UpdateTip" + i)
            .Concat(["DownloadUpdateTip", "OutOfMemory", "CheckPackage", "Download", "CONFIRM", "CANCEL", "RESET", "Error"]);
        foreach (var key in keys)
            Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(key)), $"no text for {key}");
        foreach (var key in new[] { "UpdateTip1", "UpdateTip2", "UpdateTip4", "UpdateTip7", "UpdateTip8", "OutOfMemory" })
            Assert.Contains("{0}", table[key]);
        Assert.Contains("{2}", table["DownloadUpdateTip"]);
        Assert.Equal("请求超时", table["UpdateTip12"]);
    }

    [Fact]
    public void Demo_builds_an_update_from_the_packaged_to_the_server_version()
    {
        var manifest = ContentManifest.Load(Root);
        // The server version must be the later one, as the single update expected below leads from
        // the packaged version up to it.
        Assert.True(VersionStamp.Compare(manifest.Server.Version!, manifest.Packaged!) > 0);
        using var tmp = new TempDir();
        var result = ContentBuilder.Build(new ContentBuildOptions { SourceRoot = Root, ServerOut = tmp["server"], PackageOut = tmp["package"] });

        var update = Assert.Single(result.Updates);
        Assert.Equal($"{manifest.Server.Version}_{manifest.Packaged}", update.Name);
        Assert.InRange(update.Files, 1, 100);
        Assert.Empty(result.Warnings);
    }
}
