/*
 * Writes asset bundles and loose resource files into a test folder and loads them back through
 * AssetBundle and Resources. Most tests start from WriteCommon, which writes one bundle holding an
 * asset of every kind, and then check values, shared identity, unloading or the answer to damage.
 * References between assets are tested too: the Cell template and the Glow material must lead to
 * the very objects that a direct load returns. The log is part of the result, because a missing
 * asset stays silent while damage is reported.
 */
namespace Kesto.Engine.Tests;

public class BundleTests : IoTest
{
    string P(string name) => Path.Combine(Folder, name);

    static Texture2D Tex(Color32 c, int w = 4, int h = 2)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    /// <summary>
    /// The bundle name and asset name must match what WriteCommon writes, or the icon will not
    /// resolve. The resources test replaces the exact text of the icon reference, so a change of
    /// spacing there would make that replacement do nothing.
    /// </summary>
    const string IconTemplate = """
        {"format":"kesto-template","version":1,"root":{"name":"Cell","components":[
          {"type":"Probe","fields":{"icon":{"bundle":"ui/common.dat","asset":"EmptyImage"},"title":"cell"}}]}}
        """;

    /// <summary>
    /// The sprite, the texture and the material's mask share one atlas, which lets the tests check
    /// that references survive. Cell is added last, and the damage test relies on its data lying at
    /// the end of the file.
    /// </summary>
    string WriteCommon()
    {
        var atlas = Tex(new Color32(10, 20, 30, 255), 8, 8);
        var mat = new Material("UI/Default") { Color = new Color(1, 0, 0, 1) };
        mat.SetFloat("_Glow", 2.5f);
        mat.SetTexture("_Mask", atlas);
        var path = P("ui/common.dat");
        new AssetBundleWriter("ui/common.dat")
            .AddSprite("EmptyImage", new Sprite(atlas, new Rect(2, 2, 4, 3), new Vector2(0, 1), "EmptyImage") { Border = new Vector4(1, 1, 1, 1) })
            .AddTexture("Atlas", atlas)
            .AddText("Readme", "héllo")
            .AddBytes("Blob", new byte[] { 1, 2, 3 })
            .AddMaterial("Glow", mat)
            .AddAudioClip("Click", new byte[] { 9, 9 })
            .AddFont("Body", new byte[] { 0, 1, 0, 0 })
            .AddTemplate("Cell", IconTemplate)
            .Write(path);
        return path;
    }

    [Fact]
    public void Writes_and_reads_every_kind_of_asset()
    {
        var bundle = AssetBundle.LoadFromFile(WriteCommon())!;
        Assert.Equal("ui/common.dat", bundle.BundleName);

        var sprite = bundle.LoadAsset<Sprite>("EmptyImage")!;
        Assert.Equal((new Rect(2, 2, 4, 3), new Vector2(0, 1), new Vector4(1, 1, 1, 1)), (sprite.Rect, sprite.Pivot, sprite.Border));
        Assert.Equal(new Color32(10, 20, 30, 255), sprite.Texture.GetPixel32(7, 7));
        // Names are matched without regard to case, and a second load returns the same object
        // rather than a new copy.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("emptyimage"));
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("Readme")!.Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("Blob")!.Bytes);
        Assert.Equal(new byte[] { 9, 9 }, bundle.LoadAsset<AudioClip>("Click")!.Data);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, bundle.LoadAsset<Font>("Body")!.Data);

        var mat = bundle.LoadAsset<Material>("Glow")!;
        Assert.Equal(("UI/Default", 2.5f, new Color(1, 0, 0, 1)), (mat.Shader, mat.GetFloat("_Glow"), mat.Color));
        // The mask must be the bundle's own atlas object; equal pixels in a second texture would
        // not pass.
        Assert.Same(bundle.LoadAsset<Texture2D>("Atlas"), mat.GetTexture("_Mask"));

        // A template asset whose sprite comes from its own bundle; copies of it are live.
        var cell = bundle.LoadAsset<SceneObject>("Cell")!;
        Assert.True(Template.IsAsset(cell));
        var live = EngineObject.Instantiate(cell);
        Assert.Same(sprite, live.GetComponent<Probe>()!.icon);
        // Asking for a component type under a template's name gives the component on the template
        // itself, not on a copy.
        Assert.Same(cell.GetComponent<Probe>(), bundle.LoadAsset<Probe>("Cell"));

        // One for each Add call in WriteCommon. The sprite's picture is not counted here, though
        // the query by texture type below does include it.
        Assert.Equal(8, bundle.LoadAllAssets().Length);
        Assert.Equal(2, bundle.LoadAllAssets(typeof(Texture2D)).Length); // the atlas and the sprite's picture
    }

    /// <summary>
    /// A wrong name and a wrong type are ordinary answers: both give null and leave the log empty.
    /// </summary>
    [Fact]
    public void An_asset_the_bundle_lacks_or_of_another_type_gives_none()
    {
        var bundle = AssetBundle.LoadFromFile(WriteCommon())!;
        Assert.Null(bundle.LoadAsset<Sprite>("NoSuchImage"));
        Assert.Null(bundle.LoadAsset<Material>("Readme"));
        Assert.Empty(LogSink.Entries);
    }

    [Fact]
    public void Reading_an_asset_reads_the_index_and_that_asset_only()
    {
        var w = new AssetBundleWriter("big.dat");
        for (int i = 0; i < 50; i++) w.AddBytes("a" + i, new byte[100_000]);
        w.Write(P("big.dat"));
        // The count is taken before the bundle is opened. A rise of exactly 100,000 out of
        // 5,000,000 bytes therefore shows that opening reads none of the asset data and that
        // BytesRead leaves the index out. The figure holds only while nothing else reads bundles.
        var before = Interlocked.Read(ref AssetBundle.BytesRead);
        var b = AssetBundle.LoadFromFile(P("big.dat"))!;
        Assert.NotNull(b.LoadAsset<TextAsset>("a17"));
        Assert.Equal(100_000, Interlocked.Read(ref AssetBundle.BytesRead) - before);
    }

    /// <summary>
    /// Unload(true) destroys the loaded objects and takes the bundle off the loaded list, so the
    /// same path opens again as a new bundle. Unload(false) leaves loaded objects alive, but the
    /// bundle refuses further loads.
    /// </summary>
    [Fact]
    public void Unloading_with_objects_destroys_them_and_without_keeps_them()
    {
        var path = WriteCommon();
        var b = AssetBundle.LoadFromFile(path)!;
        var sprite = b.LoadAsset<Sprite>("EmptyImage")!;
        var cell = b.LoadAsset<SceneObject>("Cell")!;
        b.Unload(true);
        Assert.True(sprite.IsDestroyed);
        Assert.True(cell.IsDestroyed);
        Assert.Null(AssetBundle.FindLoaded("ui/common.dat"));

        var again = AssetBundle.LoadFromFile(path)!;
        Assert.NotSame(b, again);
        var text = again.LoadAsset<TextAsset>("Readme")!;
        again.Unload(false);
        Assert.False(text.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => again.LoadAsset<TextAsset>("Readme"));
    }

    [Fact]
    public void The_manifest_answers_transitive_dependencies_in_a_stable_order_and_variants()
    {
        AssetBundleWriter.WriteManifest(P("StreamingAssets"), "StreamingAssets", new[]
        {
            new BundleInfo("a.dat", new[] { "b.dat", "c.dat" }),
            new BundleInfo("b.dat", new[] { "c.dat", "d.dat" }),
            new BundleInfo("c.dat", Array.Empty<string>()),
            new BundleInfo("d.dat", new[] { "b.dat" }), // a cycle ends the walk
            new BundleInfo("skin.hd", Array.Empty<string>(), HasVariant: true),
            new BundleInfo("skin.sd", Array.Empty<string>(), HasVariant: true),
        });
        var bundle = AssetBundle.LoadFromFile(P("StreamingAssets"))!;
        var m = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // d.dat is reached only through b.dat, and c.dat is listed once although both a.dat and
        // b.dat need it. In the next check the cycle from d.dat leads back to b.dat, which is left
        // out of its own list.
        Assert.Equal(new[] { "b.dat", "c.dat", "d.dat" }, m.GetAllDependencies("a.dat"));
        Assert.Equal(new[] { "c.dat", "d.dat" }, m.GetAllDependencies("b.dat"));
        Assert.Equal(new[] { "b.dat", "c.dat" }, m.GetDirectDependencies("a.dat"));
        Assert.Empty(m.GetAllDependencies("c.dat"));
        // A name the manifest does not know gives an empty array, not null or an exception.
        Assert.Empty(m.GetAllDependencies("unknown.dat"));
        Assert.Equal(new[] { "skin.hd", "skin.sd" }, m.GetAllAssetBundlesWithVariant());
        Assert.Equal(6, m.GetAllAssetBundles().Length);
    }

    [Fact]
    public void A_missing_file_gives_none_silently_and_a_damaged_one_is_reported()
    {
        Assert.Null(AssetBundle.LoadFromFile(P("absent.dat")));
        Assert.Empty(LogSink.Entries);

        var good = File.ReadAllBytes(WriteCommon());
        // Each of these is refused when the file is opened, with an error that names the file.
        // Missing data at the end is noticed at once, unlike a changed byte inside one asset,
        // which shows only when that asset is loaded.
        var cases = new Dictionary<string, byte[]>
        {
            ["cut-index.dat"] = good[..40],
            ["cut-blobs.dat"] = good[..(good.Length - 10)],
            ["not-a-bundle.dat"] = System.Text.Encoding.ASCII.GetBytes("PK\u0003\u0004 this is a zip, not a bundle"),
            ["bad-index.dat"] = Flip(good, 30),
        };
        foreach (var (name, bytes) in cases)
        {
            File.WriteAllBytes(P(name), bytes);
            Assert.Null(AssetBundle.LoadFromFile(P(name)));
            Assert.Contains(LogSink.Errors, m => m.Contains(name));
        }

        // Damage inside one blob: the bundle opens, that asset is reported and never half-loaded.
        File.WriteAllBytes(P("bad-blob.dat"), Flip(good, good.Length - 3));
        var b = AssetBundle.LoadFromFile(P("bad-blob.dat"))!;
        Assert.Null(b.LoadAsset<SceneObject>("Cell"));
        Assert.Contains(LogSink.Errors, m => m.Contains("\"Cell\"") && m.Contains("damaged"));
        Assert.NotNull(b.LoadAsset<TextAsset>("Readme"));
    }

    /// <summary>
    /// Works on a copy, so the good bytes can be used again for the next case. XOR with a non-zero
    /// value changes the byte whatever it was.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x5A; return c; }

    [Fact]
    public void Built_in_resources_load_by_path_from_the_content_folder()
    {
        // Paths are relative to this folder and leave out the extension; the requested type and
        // the files below cover .png, .txt, .json and .mat.
        Resources.Root = P("res");
        Directory.CreateDirectory(P("res/UI/Common"));
        File.WriteAllBytes(P("res/UI/Common/EmptyImage.png"), Picture.EncodePng(Tex(new Color32(5, 5, 5, 255))));
        File.WriteAllText(P("res/lang.txt"), "ok");
        File.WriteAllText(P("secret.txt"), "outside");

        var sprite = Resources.Load<Sprite>("UI/Common/EmptyImage")!;
        Assert.Equal(new Vector2(4, 2), sprite.NativeSize);
        Assert.Same(sprite, Resources.Load<Sprite>("UI/Common/EmptyImage"));
        // A null bundle name in the key marks an asset that comes from the resources folder.
        Assert.Equal(new AssetKey(null, "UI/Common/EmptyImage"), AssetKey.Of(sprite));
        Assert.Equal("ok", Resources.Load<TextAsset>("lang")!.Text);
        Assert.Null(Resources.Load<Sprite>("UI/Common/Missing"));

        File.WriteAllText(P("res/UI/Cell.json"), IconTemplate.Replace("{\"bundle\":\"ui/common.dat\",\"asset\":\"EmptyImage\"}", "{\"resource\":\"UI/Common/EmptyImage\"}"));
        File.WriteAllText(P("res/UI/Glow.mat"), "{\"shader\":\"UI/Glow\",\"color\":[0,1,0,1],\"mainTexture\":{\"resource\":\"UI/Common/EmptyImage\"}}");
        var cell = Resources.Load<SceneObject>("UI/Cell")!;
        Assert.True(Template.IsAsset(cell));
        Assert.Same(sprite, cell.GetComponent<Probe>()!.icon);
        var glow = Resources.Load<Material>("UI/Glow")!;
        Assert.Equal(("UI/Glow", new Color(0, 1, 0, 1)), (glow.Shader, glow.Color));
        // One picture file serves as sprite and as texture, and the material's reference gives the
        // same texture object as a direct load.
        Assert.Same(Resources.Load<Texture2D>("UI/Common/EmptyImage"), glow.MainTexture);
        // secret.txt does exist one folder above the root, so the relative path would find a file
        // if it were followed. Paths that lead out of the root, relative or absolute, give null.
        Assert.Null(Resources.Load<TextAsset>("../secret"));
        Assert.Null(Resources.Load<TextAsset>(P("secret")));
    }
}
