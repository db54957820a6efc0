/*
 * Loads from files, HTTP addresses and package entries through WebLoader, stepping frames with
 * RunUntil until IsDone and then reading the text, bytes, picture or error. Files are made in the
 * test's own folder and HTTP answers come from a local server, apart from one host name that must
 * fail to resolve. Malformed addresses are the exception: they throw from the constructor, so no
 * frame is needed.
 */
namespace Kesto.Engine.Tests;

public class WebLoaderTests : IoTest
{
    [Fact]
    public void Loads_file_urls_and_plain_paths()
    {
        var path = Path.Combine(Folder, "version.txt");
        // The text starts with a byte order mark, which the file keeps as its first bytes and Text
        // must leave out.
        File.WriteAllText(path, "\uFEFF202101011200\n");
        foreach (var url in new[] { new Uri(path).AbsoluteUri, path })
        {
            using var l = new WebLoader(url);
            RunUntil(() => l.IsDone);
            Assert.Null(l.Error);
            Assert.Equal("202101011200\n", l.Text);
            Assert.Equal(1f, l.Progress);
        }
    }

    [Fact]
    public void Loads_over_http_with_progress_that_changes_only_at_frame_boundaries()
    {
        using var server = new TestHttpServer();
        var body = Pattern(2 << 20);
        // The body is 128 chunks of 16 384 bytes with a pause after each, so the transfer spans
        // many frames and values between 0 and 1 can be observed.
        server.Serve("/big.bin", body, delayMsPerChunk: 1);
        using var l = new WebLoader(server.Url("/big.bin"));
        // The worker is receiving, but without a frame nothing shows.
        Assert.True(SpinWait.SpinUntil(() => server.BodyBytesSent >= 256 << 10, TimeSpan.FromSeconds(10)), "the server sent nothing");
        Assert.False(l.IsDone);
        Assert.Equal(0f, l.Progress);
        var seen = new List<float>();
        // Progress is noted before each step, and once more when the loader is done, so the list
        // holds one value per frame.
        RunUntil(() => { seen.Add(l.Progress); return l.IsDone; });
        Assert.Null(l.Error);
        Assert.Equal(body, l.Bytes);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        // Equal to its own sorted copy means that progress never went back.
        Assert.Equal(seen.OrderBy(p => p), seen);
    }

    [Fact]
    public void Decodes_a_loaded_picture()
    {
        var tex = new Texture2D(3, 2);
        // The marked pixel sits in a corner of a picture that is not square, so a flip or a swap
        // of the axes would move it.
        tex.SetPixel32(2, 1, new Color32(9, 8, 7, 255));
        var path = Path.Combine(Folder, "p.png");
        File.WriteAllBytes(path, Picture.EncodePng(tex));
        using var l = new WebLoader(path);
        RunUntil(() => l.IsDone);
        Assert.Equal(new Color32(9, 8, 7, 255), l.Texture!.GetPixel32(2, 1));
    }

    [Fact]
    public void Reports_the_error_texts_the_update_pipeline_reacts_to()
    {
        using var server = new TestHttpServer();
        // This route takes the request and never answers, so only the 400 ms given below can end
        // the wait. The path /absent has no route and gets a 404.
        server.Hang("/slow");
        var missing = Path.Combine(Folder, "nothing-here.zip");
        var cases = new (string url, TimeSpan timeout, string expected)[]
        {
            ("http://no-such-host.invalid/version.txt", TimeSpan.FromSeconds(20), "Cannot resolve destination host"),
            (server.Url("/slow"), TimeSpan.FromMilliseconds(400), "timeout"),
            (server.Url("/absent"), TimeSpan.FromSeconds(20), "404 Not Found"),
            (missing, TimeSpan.FromSeconds(20), missing),
        };
        foreach (var (url, timeout, expected) in cases)
        {
            using var l = new WebLoader(url, timeout);
            RunUntil(() => l.IsDone, 20000);
            Assert.NotNull(l.Error);
            Assert.Contains(expected, l.Error!, StringComparison.Ordinal);
            Assert.Empty(l.Bytes);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("ftp://example.org/x")]
    [InlineData(" http://127.0.0.1/x")]
    [InlineData("jar:file:///app.apk")]
    public void A_malformed_url_fails_at_once(string url)
    {
        // The last address names a package but lacks the "!/" part that picks an entry.
        Assert.Throws<ArgumentException>(() => new WebLoader(url));
    }

    [Fact]
    public void Reads_an_entry_of_a_package_file()
    {
        var apk = Path.Combine(Folder, "app.apk");
        // The writer is closed before the archive, and both before the load: the archive writes
        // its directory on closing and could not be read without it.
        using (var zip = System.IO.Compression.ZipFile.Open(apk, System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("assets/version.txt").Open())) w.Write("42");
        using var l = new WebLoader("jar:" + new Uri(apk).AbsoluteUri + "!/assets/version.txt");
        RunUntil(() => l.IsDone);
        Assert.Null(l.Error);
        Assert.Equal("42", l.Text);
    }
}
