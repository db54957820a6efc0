/*
 * Checks ResManager against real bundle files that each test writes into a temporary data folder.
 * Most tests write bundles, and often a manifest, point the manager at the folder with Initialize
 * or SetPath, then load and unload by name while watching the reference counts. Loading a bundle
 * also loads what the manifest says it depends on, so the counts of a small fixed graph show who
 * holds what. The remaining tests cover the fallback to built-in resources, movie scaling and
 * screenshots.
 */
using Kesto.Engine;

namespace Shell.Tests;

public class ResManagerTests : DeviceTest
{
    readonly string data;
    readonly ResManager rm;

    public ResManagerTests()
    {
        // The trailing slash matters, as file names are appended to this string directly.
        data = Sub("data") + "/";
        Directory.CreateDirectory(data);
        rm = ResManager.GetInstance();
    }

    /// <summary>
    /// Writes one bundle of text assets. A name may hold folders, such as "ui/common.dat", so the
    /// parent folder is created first.
    /// </summary>
    void Bundle(string name, params (string asset, string text)[] assets)
    {
        var w = new AssetBundleWriter(name);
        foreach (var (asset, text) in assets) w.AddText(asset, text);
        var path = data + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.Write(path);
    }

    /// <summary>A depends on B and C, B on C; D stands alone.</summary>
    void Graph()
    {
        // Each bundle holds one asset, "t", whose text is the bundle's own name.
        foreach (var n in new[] { "a.dat", "b.dat", "c.dat", "d.dat" }) Bundle(n, ("t", n));
        AssetBundleWriter.WriteManifest(data + "StreamingAssets", "StreamingAssets", new[]
        {
            new BundleInfo("a.dat", new[] { "b.dat", "c.dat" }),
            new BundleInfo("b.dat", new[] { "c.dat" }),
            new BundleInfo("c.dat", Array.Empty<string>()),
            new BundleInfo("d.dat", Array.Empty<string>()),
        });
        rm.Initialize(data, "StreamingAssets");
        // Initialize keeps the manifest but does not hold on to the bundle it was read from.
        Assert.NotNull(rm.manifest);
        Assert.Null(rm.assetbundle);
    }

    /// <summary>
    /// Returns 0 for a bundle with no record and also for a record whose count has dropped to 0;
    /// where the difference matters, a test looks in rm.bundles itself.
    /// </summary>
    int Count(string name) => rm.bundles.TryGetValue(name, out var i) ? i.referencedCount : 0;

    /// <summary>
    /// LoadAssetBundle appends ".dat" when that exact suffix is missing and lowers the case
    /// afterwards: "Foo" becomes "foo.dat", but "Foo.DAT" becomes "foo.dat.dat".
    /// </summary>
    [Fact]
    public void Names_are_suffixed_before_lower_casing()
    {
        Bundle("foo.dat", ("t", "x"));
        rm.SetPath(data);
        var b = rm.LoadAssetBundle("Foo");
        Assert.NotNull(b);
        Assert.Same(b, rm.LoadAssetBundle("foo.dat"));
        Assert.Equal(2, Count("foo.dat"));

        // ".DAT" is not the suffix: the name grows a second one and finds no file.
        Assert.Null(rm.LoadAssetBundle("Foo.DAT"));
        Assert.False(rm.bundles.ContainsKey("foo.dat.dat"));
        // LoadAsset lowers first, so the same name ends in a single suffix.
        Assert.Equal("x", rm.LoadAsset<TextAsset>("Foo.DAT", "t", "")!.Text);
        Assert.Equal(3, Count("foo.dat"));
        // Unload misses the record under this spelling, so the count stays at 3.
        rm.Unload("Foo.DAT", false, false);
        Assert.Equal(3, Count("foo.dat"));
    }

    [Fact]
    public void Transitive_dependencies_are_counted_once_per_path()
    {
        Graph();
        rm.LoadAssetBundle("A");
        // C is reached twice, directly from A and again through B, so one load of A counts it
        // twice.
        Assert.Equal((1, 1, 2), (Count("a.dat"), Count("b.dat"), Count("c.dat")));
        Assert.Equal(new[] { "b.dat", "c.dat" }, rm.dependencies["a.dat"]);
        Assert.Equal(new[] { "c.dat" }, rm.dependencies["b.dat"]);
        // A bundle without dependencies gets no entry.
        Assert.False(rm.dependencies.ContainsKey("c.dat"));

        // Releasing A releases B (its last reference) and C once; B's list stays recorded.
        rm.Unload("a", false, false);
        Assert.Equal((0, 0, 1), (Count("a.dat"), Count("b.dat"), Count("c.dat")));
        Assert.False(rm.dependencies.ContainsKey("a.dat"));
        Assert.True(rm.dependencies.ContainsKey("b.dat"));
        // B's list was still recorded, so loading B again does not count C a second time: it stays
        // at 1.
        rm.LoadAssetBundle("b");
        Assert.Equal((1, 1), (Count("b.dat"), Count("c.dat")));
    }

    [Fact]
    public void Counted_release_unloads_on_the_last_reference_only()
    {
        Graph();
        // Repeated loads raise B's own count to 3, while its dependency C is counted on the first
        // load only.
        for (int i = 0; i < 3; i++) rm.LoadAssetBundle("b");
        var bundle = rm.bundles["b.dat"].assetBundle;
        int told = 0;
        rm.bundles["b.dat"].unload += () => told++;
        Assert.Equal((3, 1), (Count("b.dat"), Count("c.dat")));
        rm.Unload("b", false, false);
        rm.Unload("b", false, false);
        Assert.Equal((1, 1, 0), (Count("b.dat"), Count("c.dat"), told));
        // The third release brings B to 0. That fires the unload event, destroys the bundle and
        // gives back its hold on C.
        rm.Unload("b", false, false);
        Assert.Equal((0, 0, 1), (Count("b.dat"), Count("c.dat"), told));
        Assert.True(bundle.IsDestroyed);
        rm.Unload("b", false, false); // no record: nothing
    }

    [Fact]
    public void Forced_and_full_releases()
    {
        Graph();
        rm.LoadAssetBundle("a");
        // C now stands at 3: two from loading A and one of its own.
        rm.LoadAssetBundle("c");
        // Last reference with unloadDependencies: every dependency goes whatever its count.
        rm.Unload("a", false, true);
        Assert.Equal((0, 0, 0), (Count("a.dat"), Count("b.dat"), Count("c.dat")));

        // B's list can outlive B, and a leftover list would keep C from being counted through B.
        // Clearing gives the next loads a fresh start.
        rm.dependencies.Clear();
        for (int i = 0; i < 5; i++) rm.LoadAssetBundle("a");
        rm.LoadAssetBundle("c");
        // Five loads of A count its dependencies once, giving C two, and the direct load makes
        // three.
        Assert.Equal((5, 1, 3), (Count("a.dat"), Count("b.dat"), Count("c.dat")));
        // ForceUnload drops A whatever its count, here 5, but releases its dependencies just once:
        // B goes from 1 to 0 and C from 3 to 2.
        rm.ForceUnload("a");
        Assert.Equal((0, 0, 2), (Count("a.dat"), Count("b.dat"), Count("c.dat")));
        Assert.False(rm.dependencies.ContainsKey("a.dat"));

        rm.dependencies.Clear();
        rm.LoadAssetBundle("a");
        // C still carried 2 from before, so the empty table shows that UnloadAll ignores counts on
        // the dependencies as well.
        rm.UnloadAll("a");
        Assert.Empty(rm.bundles);
    }

    /// <summary>
    /// Dependencies are loaded and recorded before the bundle's own file turns out to be missing,
    /// so a failed load still leaves B and C counted.
    /// </summary>
    [Fact]
    public void A_missing_bundle_keeps_its_dependencies_until_forced()
    {
        Graph();
        File.Delete(data + "a.dat");
        Assert.Null(rm.LoadAssetBundle("a"));
        Assert.Equal((0, 1, 2), (Count("a.dat"), Count("b.dat"), Count("c.dat")));
        Assert.True(rm.dependencies.ContainsKey("a.dat"));
        // With no record for A, forcing removes its dependency list but leaves the counts of B and
        // C alone.
        rm.ForceUnload("a");
        Assert.False(rm.dependencies.ContainsKey("a.dat"));
        Assert.Equal((1, 2), (Count("b.dat"), Count("c.dat")));
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Names_that_climb_out_of_the_root_find_nothing()
    {
        Directory.CreateDirectory(Sub("outside"));
        // The file really exists at the relative place the manifest names, so its absence from the
        // table is not due to a missing file.
        new AssetBundleWriter("secret.dat").AddText("t", "x").Write(Sub("outside/secret.dat"));
        Bundle("a.dat", ("t", "a"));
        AssetBundleWriter.WriteManifest(data + "StreamingAssets", "StreamingAssets", new[]
        {
            new BundleInfo("a.dat", new[] { "../outside/secret.dat" }),
        });
        rm.Initialize(data, "StreamingAssets");
        // A dependency that cannot be loaded does not fail the bundle that asked for it.
        Assert.NotNull(rm.LoadAssetBundle("a"));
        Assert.Equal(new[] { "a.dat" }, rm.bundles.Keys.ToArray());
        Assert.Null(rm.LoadAssetBundle("../outside/secret"));
        Assert.Null(rm.LoadAssetBundle(Sub("outside/secret")));
    }

    [Fact]
    public void Without_a_manifest_bundles_load_alone()
    {
        Bundle("a.dat", ("t", "a"));
        Bundle("b.dat", ("t", "b"));
        // No manifest file was written, so Initialize leaves the manifest null and loads follow no
        // dependencies.
        rm.Initialize(data, "StreamingAssets");
        Assert.Null(rm.manifest);
        rm.LoadAssetBundle("a");
        Assert.Equal(new[] { "a.dat" }, rm.bundles.Keys.ToArray());
    }

    [Fact]
    public void LoadAsset_falls_back_to_built_in_resources_and_counts_every_call()
    {
        rm.SetPath(data);
        Resources.Root = Sub("res");
        Directory.CreateDirectory(Sub("res/UI/Common"));
        File.WriteAllText(Sub("res/UI/Common/EmptyImage.txt"), "built-in");
        Assert.Equal("built-in", rm.LoadAsset<TextAsset>("any", "", "ignored/")!.Text);
        // Neither a bundle nor a built-in file matches, so the result is null.
        Assert.Null(rm.LoadAsset<TextAsset>("any", "Missing", ""));

        Bundle("ui/common.dat", ("EmptyImage", "bundled"));
        // With null for the asset name, the given bundle and path are passed over and EmptyImage
        // comes from ui/common.dat, which wins over the built-in file.
        Assert.Equal("bundled", rm.LoadAsset<TextAsset>("x", null!, "x")!.Text);
        // The bundle is found but the asset is not. There is no fallback to another source, yet
        // the load still counts, which makes two.
        Assert.Null(rm.LoadAsset<TextAsset>("UI/Common", "NotThere", "UI/Common/"));
        Assert.Equal(2, Count("ui/common.dat"));
    }

    [Fact]
    public void A_failing_unload_subscriber_is_logged_and_keeps_the_record()
    {
        Graph();
        rm.LoadAssetBundle("a");
        rm.LoadAssetBundle("a");
        rm.bundles["a.dat"].unload += () => throw new InvalidOperationException("boom");
        // This takes the count from 2 to 1, so the subscriber is not called yet.
        rm.Unload("a", false, false);
        Assert.Equal(1, Count("a.dat"));
        Assert.Empty(LogSink.Errors);
        rm.Unload("a", false, false);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "onunload-> boom");
        // The exception cuts the release short after A's count reached 0: B and C are not released
        // and A's record stays in the table.
        Assert.Equal((0, 1, 2), (Count("a.dat"), Count("b.dat"), Count("c.dat")));
        Assert.True(rm.bundles.ContainsKey("a.dat"));
    }

    /// <summary>
    /// Acts as decoder and stream in one: Open returns the object itself without touching the path,
    /// so a movie can play with no video file.
    /// </summary>
    sealed class StillVideo : IVideoDecoder, IVideoStream
    {
        public IVideoStream? Open(string path, out string? problem) { problem = null; return this; }
        public int Width => 16;
        public int Height => 9;
        public double FrameRate => 30;
        public bool ReadFrame(byte[] rgba) => true;
        public void Dispose() { }
    }

    /// <summary>
    /// Height over width decides the mode. 2340/1080 is about 2.17 and 1920/1080 about 1.78, and
    /// both fill; 2048/1536 is about 1.33 and fits.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, VideoScalingMode.AspectFill)]
    [InlineData(1080, 1920, VideoScalingMode.AspectFill)]
    [InlineData(1536, 2048, VideoScalingMode.AspectFit)]
    public void Movies_fill_tall_screens_and_fit_wide_ones(int w, int h, VideoScalingMode mode)
    {
        Screen.SetSize(w, h);
        kesto.PanelManager.ResetViewport();
        // The decoder is static, so it is kept here and put back in the finally block; otherwise
        // the stub would leak into other tests.
        var machine = FullScreenVideo.Decoder;
        FullScreenVideo.Decoder = new StillVideo();
        try
        {
            ResManager.PlayMovie("intro.mp4");
            var playing = FullScreenVideo.Current!;
            Assert.Equal((mode, Color.black), (playing.Scaling, playing.Background));
            Assert.EndsWith("intro.mp4", playing.Path);
        }
        finally
        {
            FullScreenVideo.Stop();
            FullScreenVideo.Decoder = machine;
        }
    }

    /// <summary>
    /// The extension is compared with "jpg" ignoring case; other values, "jpeg" among them, produce
    /// PNG data.
    /// </summary>
    [Theory]
    [InlineData("JPG", true)]
    [InlineData("jpg", true)]
    [InlineData("jpeg", false)]
    [InlineData("png", false)]
    public void Screenshots_are_jpeg_only_for_jpg(string ext, bool jpeg)
    {
        byte[]? got = null;
        ResManager.CaptureScreenshotAsTexture("/data/shot." + ext, ext, b => got = b);
        var frame = new Texture2D(4, 4);
        frame.Fill(new Color32(10, 20, 30, 255));
        // A capture is only a request until a frame is supplied, so the handler runs here and not
        // in the call above.
        ScreenCapture.Fulfil(frame);
        Assert.NotNull(got);
        // JPEG data begins with FF D8, and PNG data with 89 followed by the letter P.
        Assert.Equal(jpeg, got![0] == 0xFF && got[1] == 0xD8);
        Assert.Equal(!jpeg, got[0] == 0x89 && got[1] == (byte)'P');
        Assert.Contains("scanFile(String)", MethodCalls());
    }

    [Fact]
    public void Without_an_album_a_screenshot_still_succeeds()
    {
        UsePlatform(RuntimePlatform.LinuxPlayer);
        // With no Java runtime the album scan cannot run. The failure is logged as a warning and
        // the handler still gets its image.
        JavaBridge.Runtime = NoJavaRuntime.Instance;
        byte[]? got = null;
        ResManager.CaptureScreenshotAsTexture("/data/shot.png", "png", b => got = b);
        // Read before Fulfil, which completes the pending request.
        var request = ScreenCapture.HasPendingRequests;
        ScreenCapture.Fulfil(new Texture2D(2, 2));
        Assert.True(request);
        Assert.NotNull(got);
        Assert.Empty(LogSink.Errors);
        Assert.Contains(LogSink.Warnings, w => w.StartsWith("The photo album was not told about /data/shot.png"));
        // Calling the refresh directly adds a second warning and does not throw.
        ResManager.RefreshPhotoAlbum("/data/other.png");
        Assert.Equal(2, LogSink.Warnings.Count());
    }

    /// <summary>
    /// The album scan goes with delivery to a handler: with null, the frame arrives and no scan is
    /// made.
    /// </summary>
    [Fact]
    public void A_screenshot_without_a_handler_scans_nothing()
    {
        ResManager.CaptureScreenshotAsTexture("/data/shot.png", "png", null);
        ScreenCapture.Fulfil(new Texture2D(2, 2));
        Assert.DoesNotContain("scanFile(String)", MethodCalls());
    }
}
