/*
 * Builds small content sources into packages and updates, unpacks the resulting archives and loads
 * the bundles back through the engine, so writer and loader are checked together. Source() lays
 * out two versions and an empty overlay folder; a test changes that layout and then calls Build,
 * since Build reads whatever is on disk at that moment. The table tests skip the build: they pass
 * CSV text straight to ConfigTableWriter and read the bytes back or check the refusal.
 */
using System.Text;
using Kesto.Engine;

namespace Kesto.ContentTool.Tests;

/// <summary>The game's bundles built from sources into each version, with per-version overlays, and the binary
/// configuration tables.</summary>
public class BundleSourcesTests
{
    /// <summary>
    /// The overlay belongs to 202402010000 alone, so 202401010000 is built from the plain "bundles"
    /// folder. Files under "server" land beside the update archives, as the notice.json check
    /// shows.
    /// </summary>
    const string Manifest = """
        { "packaged": "202401010000",
          "bundles": { "source": "bundles", "overlays": { "202402010000": "bundles.2" } },
          "serverFiles": "server" }
        """;

    /// <summary>
    /// File paths are relative to the bundles folder. The hub names ui/common.dat as a dependency,
    /// which is what the manifest bundle test reads back.
    /// </summary>
    const string List = """
        { "bundles": [
            { "name": "ui/common.dat", "assets": [ { "name": "Logo", "file": "pictures/logo.png", "kind": "picture" } ] },
            { "name": "ui/hub.dat", "dependencies": ["ui/common.dat"], "assets": [
                { "name": "Hub", "file": "ui/hub.json", "kind": "template" },
                { "name": "Item", "file": "items.csv", "kind": "table" } ] } ] }
        """;

    static byte[] Png(byte shade)
    {
        // Four pixels of four bytes make 16; positions 3, 7, 11 and 15 are alpha and stay opaque.
        // The shade fills the other channels, so reading one red value later tells which picture
        // was built in.
        var rgba = Enumerable.Range(0, 16).Select(i => i % 4 == 3 ? (byte)255 : shade).ToArray();
        return Picture.EncodePng(new Texture2D(2, 2, rgba));
    }

    static ContentSource Source()
    {
        var s = new ContentSource(Manifest);
        // The same text in both versions keeps notes.txt out of the update, so whatever travels
        // there comes from the bundles.
        s.File("202401010000", "notes.txt", "one").File("202402010000", "notes.txt", "one");
        s.Write("src/bundles/bundles.json", List);
        // WriteAllBytes does not create folders, so Also(Dir) makes the parent first and then
        // hands the path on.
        File.WriteAllBytes(Path.Combine(s.Root, "bundles/pictures/logo.png").Also(Dir), Png(10));
        s.Write("src/bundles/ui/hub.json", """{ "format": "kesto-template", "version": 1, "root": { "name": "Hub" } }""");
        s.Write("src/bundles/items.csv", "id:int,name:string\n1,Dew\n");
        s.Write("src/server/notice.json", """{ "title": "hi" }""");
        // Left empty, the overlay replaces nothing until a test puts a file into it.
        Directory.CreateDirectory(Path.Combine(s.Root, "bundles.2"));
        return s;
    }

    static void Dir(string file) => Directory.CreateDirectory(Path.GetDirectoryName(file)!);

    [Fact]
    public void Every_version_carries_its_bundles_and_the_manifest_and_an_overlay_changes_only_what_it_replaces()
    {
        using var s = Source();
        // The overlay file has the same relative path as the base picture, pictures/logo.png,
        // which is how it takes that picture's place. Shade 200 against 10 tells the two apart.
        File.WriteAllBytes(Path.Combine(s.Root, "bundles.2/pictures/logo.png").Also(Dir), Png(200));
        s.Build();
        var packaged = ContentSource.Entries(Path.Combine(s.PackageOut, "data.zip")).Select(e => e.Name).ToList();
        // StreamingAssets is the manifest bundle, added by the build without being in the list.
        Assert.Equal(["StreamingAssets", "notes.txt", "ui/common.dat", "ui/hub.dat"], packaged);
        // Only the bundle whose picture the overlay replaced travels in the update.
        Assert.Equal(["ui/common.dat"], ContentSource.Entries(s.ServerFile("202402010000_202401010000.zip")).Select(e => e.Name));
        Assert.Equal("""{ "title": "hi" }""", File.ReadAllText(s.ServerFile("notice.json")));

        // The folder sits beside the source root, so unpacked files do not become build input.
        var dir = Path.Combine(s.Root, "..", "unzipped");
        System.IO.Compression.ZipFile.ExtractToDirectory(s.ServerFile("202402010000_202401010000.zip"), dir);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(dir, "ui/common.dat"))!;
        Assert.Equal(200, bundle.LoadAsset<Texture2D>("Logo")!.GetPixel32(0, 0).r);
        bundle.Unload(true);
    }

    [Fact]
    public void The_manifest_bundle_lists_the_dependencies()
    {
        using var s = Source();
        s.Build();
        var dir = Path.Combine(s.Root, "..", "unzipped");
        System.IO.Compression.ZipFile.ExtractToDirectory(Path.Combine(s.PackageOut, "data.zip"), dir);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(dir, "StreamingAssets"))!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["ui/common.dat"], manifest.GetAllDependencies("ui/hub.dat"));
        bundle.Unload(true);
    }

    [Fact]
    public void A_picture_with_a_border_becomes_a_sprite_with_that_border()
    {
        using var s = Source();
        // Replaces the whole list with one bundle. The picture is 2 pixels wide and the first and
        // third border numbers give 1 + 1 = 2, which just fits; the refused border [2, 0, 1, 0]
        // gives 3.
        s.Write("src/bundles/bundles.json", """
            { "bundles": [ { "name": "ui/common.dat", "assets": [ { "name": "Logo", "file": "pictures/logo.png", "kind": "picture", "border": [1, 0, 1, 1] } ] } ] }
            """);
        s.Build();
        var dir = Path.Combine(s.Root, "..", "unzipped");
        System.IO.Compression.ZipFile.ExtractToDirectory(Path.Combine(s.PackageOut, "data.zip"), dir);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(dir, "ui/common.dat"))!;
        var sprite = bundle.LoadAsset<Sprite>("Logo")!;
        Assert.Equal(new Vector4(1, 0, 1, 1), sprite.Border);
        Assert.Equal(10, sprite.Texture.GetPixel32(0, 0).r);
        bundle.Unload(true);
    }

    /// <summary>
    /// Each row has one fault and a piece of the message that must name it. The rows about borders
    /// on tables and unknown kinds use files that exist, so a missing file cannot be the reason for
    /// the refusal.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "ui/a.dat", "assets": [ { "name": "A", "file": "pictures/logo.png", "kind": "picture", "border": [1, 1, 1] } ] } ] }""", "not four pixel counts")]
    [InlineData("""{ "bundles": [ { "name": "ui/a.dat", "assets": [ { "name": "A", "file": "pictures/logo.png", "kind": "picture", "border": [2, 0, 1, 0] } ] } ] }""", "wider than the picture")]
    [InlineData("""{ "bundles": [ { "name": "ui/a.dat", "assets": [ { "name": "A", "file": "items.csv", "kind": "table", "border": [1, 1, 1, 1] } ] } ] }""", "of a picture")]
    [InlineData("""{ "bundles": [ { "name": "ui/a.dat", "assets": [ { "name": "A", "file": "nowhere.png", "kind": "picture" } ] } ] }""", "names nowhere.png")]
    [InlineData("""{ "bundles": [ { "name": "ui/a.dat", "assets": [ { "name": "A", "file": "items.csv", "kind": "movie" } ] } ] }""", "unknown kind \"movie\"")]
    [InlineData("""{ "bundles": [ { "name": "ui/a.dat", "dependencies": ["ui/b.dat"], "assets": [] } ] }""", "depends on ui/b.dat, which is not listed")]
    [InlineData("""{ "bundles": [ { "name": "UI/A.dat", "assets": [] } ] }""", "lower-case relative path")]
    [InlineData("""{ "bundles": [ { "name": "ui/a.dat", "assets": [ { "name": "A", "file": "../outside.png", "kind": "picture" } ] } ] }""", "relative path inside")]
    [InlineData("""{ "bundles": [ { "name": "ui/a.dat", "assets": [ { "name": "A", "file": "ui/bad.json", "kind": "template" } ] } ] }""", "is not valid JSON")]
    public void A_bad_bundle_list_is_refused_before_anything_is_written(string list, string reason)
    {
        using var s = Source();
        s.Write("src/bundles/bundles.json", list);
        // Only the last row refers to this file; in the other rows it lies there unlisted and does
        // no harm.
        s.Write("src/bundles/ui/bad.json", "{ not json");
        var e = Assert.Throws<ContentException>(() => s.Build());
        Assert.Contains(reason, e.Message);
        // The version file is what offers an update to clients, so its absence shows that no
        // release was put in place.
        Assert.False(File.Exists(s.ServerFile("version.txt")));
    }

    [Fact]
    public void A_version_file_that_is_also_a_built_bundle_is_refused()
    {
        using var s = Source();
        // The clash exists in the newer version only, and that is enough to refuse the build.
        s.File("202402010000", "ui/common.dat", "old");
        Assert.Contains("is also a built bundle", Assert.Throws<ContentException>(() => s.Build()).Message);
    }

    [Fact]
    public void A_table_keeps_its_typed_columns_and_rows()
    {
        // The input covers the awkward cases: a leading # line that is skipped, a comma inside a
        // quoted cell, and a long of 9000000000, beyond the int limit of 2147483647.
        var bytes = ConfigTableWriter.FromCsv("# items\nid:int,name:string,price:float,ok:bool,big:long\n7,\"Dew, the potion\",2.5,true,9000000000\n", "t.csv");
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        Assert.Equal("KCFG", Encoding.ASCII.GetString(r.ReadBytes(4)));
        Assert.Equal(1, r.ReadUInt16());
        // The column count, which tells a reader how many type and name pairs follow.
        Assert.Equal(5, r.ReadUInt16());
        // Strings are a 16-bit byte length followed by UTF-8 bytes; the length is read first
        // because it is the argument of ReadBytes.
        string Str() => Encoding.UTF8.GetString(r.ReadBytes(r.ReadUInt16()));
        // ToList forces the reads to happen once, here. A lazy query would move the stream again
        // each time it was enumerated. Within a pair the type byte comes before the name.
        var columns = Enumerable.Range(0, 5).Select(_ => (r.ReadByte(), Str())).ToList();
        // The codes belong to the types, not to column positions: float is 2 although it stands
        // third here.
        Assert.Equal([(1, "id"), (3, "name"), (2, "price"), (4, "ok"), (5, "big")], columns.Select(c => ((int)c.Item1, c.Item2)));
        // The row count; the cells then follow in column order with no type marks, so a reader
        // must use the header to know each width.
        Assert.Equal(1u, r.ReadUInt32());
        Assert.Equal(7, r.ReadInt32());
        Assert.Equal("Dew, the potion", Str());
        Assert.Equal(2.5f, r.ReadSingle());
        Assert.Equal(1, r.ReadByte());
        Assert.Equal(9000000000L, r.ReadInt64());
        // Ending exactly at the length proves that nothing follows the last cell.
        Assert.Equal(bytes.Length, r.BaseStream.Position);
    }

    [Theory]
    [InlineData("id:int\nx\n", "t.csv:2: \"x\" is not a int (column id)")]
    [InlineData("id:int,name:string\n1\n", "t.csv:2: 1 cell(s) where the header has 2 column(s)")]
    [InlineData("id:number\n", "unknown type \"number\"")]
    [InlineData("id\n", "is not written as name:type")]
    [InlineData("id:int,id:int\n", "the column id appears twice")]
    [InlineData("name:string\n\"open\n", "t.csv:2: a quoted cell is not closed")]
    [InlineData("", "no header line")]
    public void A_bad_table_names_its_line_and_column(string csv, string message)
    {
        Assert.Contains(message, Assert.Throws<ContentException>(() => ConfigTableWriter.FromCsv(csv, "t.csv")).Message);
    }
}

static class PathExtensions
{
    /// <summary>Runs <paramref name="action"/> on the value and gives it back, for a fluent one-liner.</summary>
    public static string Also(this string value, Action<string> action)
    {
        // The action must finish before the value is returned, because callers use the path at
        // once. If it throws, the exception passes through and the path is not used.
        action(value);
        return value;
    }
}
