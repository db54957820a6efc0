/*
 * Runs the updater against several content servers on the loopback address and checks which host
 * served what. Content builds and serves a version V2 over an installed V1, Other starts further
 * servers, and Hosts gives the updater its ordered list before StartPipeline. The outcome is read
 * from the installed files, each server's request list, the log and AppConfig.WebUrl, which names
 * the host in use. The host list and build settings are static, so each pipeline test sets its
 * hosts first.
 */
using System.Net;
using System.Net.Sockets;
using kesto;
using Kesto.ContentTool;

namespace Shell.Tests;

/// <summary>The update over several content hosts: a host that is down hands each load to the next, the one that
/// answers is kept for the session, a 404 is an answer, and a download moves to another host keeping its bytes only
/// when that host has the same archive.</summary>
public class ContentHostTests : UpdateTest
{
    string Archive => $"{V2}_{V1}.zip";
    readonly List<ContentServer> others = new();

    /// <summary>
    /// Lays out both versions before Build makes the update between them, and starts the server
    /// before marking V1 as installed. The file a.txt changes and b.bin exists only in V2, so big
    /// governs how large the download becomes; the test with a cut needs it well above the cut.
    /// </summary>
    void Content(int big = 60_000)
    {
        Put(V1, "a.txt", "old");
        Put(V2, "a.txt", "new");
        Put(V2, "b.bin", Noise(big, 2));
        Build(V1, V2);
        Serve();
        Installed(V1, File.ReadAllText(Path.Combine(PackageDir, "version.txt")).Trim());
    }

    ContentServer Other(string root, ServeOptions? options = null)
    {
        var s = new ContentServer(root, 0, options);
        s.Start();
        // Remembered so that Dispose stops the server even when an assertion fails.
        others.Add(s);
        return s;
    }

    static string Base(ContentServer s) => s.BaseUrl + "1/1/pc/";

    /// <summary>A loopback port where nothing listens: connections are refused.</summary>
    static string RefusingHost()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Port 0 lets the system pick a free port, which must be read before Stop, while the
        // listener is still bound.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/1/1/pc/";
    }

    /// <summary>
    /// Needs at least one host, since the first also becomes the current one. Setting both values
    /// keeps a host chosen in an earlier test from being tried first.
    /// </summary>
    static void Hosts(params string[] hosts)
    {
        AppConfig.WebUrls = hosts;
        AppConfig.WebUrl = hosts[0];
    }

    void AssertNew()
    {
        // Only the server's text is trimmed, so the installed version file must hold the bare
        // version without a trailing line break.
        Assert.Equal(File.ReadAllText(Path.Combine(ServerDir, "version.txt")).Trim(), File.ReadAllText(DataDir + "version.txt"));
        Assert.Equal("new", File.ReadAllText(DataDir + "a.txt"));
    }

    [Fact]
    public void The_update_completes_from_the_third_host_when_the_first_refuses_and_the_second_stalls()
    {
        Content();
        var stalled = Other(ServerRoot, new ServeOptions { ResponseDelay = TimeSpan.FromSeconds(60) });
        var refusing = RefusingHost();
        var settings = BuildSettings.Current;
        // A reply delayed by 60 seconds far outlasts these shortened timeouts, so the second host
        // fails quickly with a timeout. The settings are shared, hence their return in the finally
        // block.
        BuildSettings.Use(settings.WithTimeouts(5, 1));
        try
        {
            Hosts(refusing, Base(stalled), Base(Server!));
            StartPipeline();
            RunUntil(() => Completed, "completion");
        }
        finally { BuildSettings.Use(settings); }
        AssertNew();
        Assert.Equal(Base(Server!), AppConfig.WebUrl);
        // Once the third host answered, every later load went to it first.
        Assert.Equal(["/1/1/pc/version.txt", $"/1/1/pc/{V2}.manifest", $"/1/1/pc/{V2}_{V1}.txt", "/1/1/pc/" + Archive], RequestPaths);
        Assert.Contains(LogSink.Entries, e => e.Message.StartsWith($"content host {refusing} failed for version.txt (Connect"));
        Assert.Contains(LogSink.Entries, e => e.Message.StartsWith($"content host {Base(stalled)} failed for version.txt (Timeout"));
        Assert.Contains(LogSink.Entries, e => e.Message == $"content host {Base(Server!)} served {Archive}");
    }

    [Fact]
    public void A_host_that_answers_404_for_the_version_file_is_not_skipped()
    {
        Content();
        var second = Other(ServerRoot);
        // The second host does have the version file, so its empty request list proves that the
        // 404 ended the search. The run ends in a dialog and not in completion.
        Server!.Options.StatusOverrides["/1/1/pc/version.txt"] = 404;
        Hosts(Base(Server), Base(second));
        StartPipeline();
        WaitForDialog();
        Assert.StartsWith("T1[", DialogMessage);
        Assert.Empty(second.Requests);
        Assert.Equal(Base(Server), AppConfig.WebUrl);
    }

    [Fact]
    public void A_server_error_moves_the_archive_download_to_the_next_host()
    {
        Content();
        var second = Other(ServerRoot);
        // Only the archive fails on the first host. The version file, manifest and descriptor
        // still come from there, so the second host must see a single request, and it stays the
        // current host afterwards.
        Server!.Options.StatusOverrides["/1/1/pc/" + Archive] = 503;
        Hosts(Base(Server), Base(second));
        StartPipeline();
        RunUntil(() => Completed, "completion");
        AssertNew();
        Assert.Equal(["/1/1/pc/" + Archive], second.Requests.Select(r => r.Path));
        Assert.Equal(Base(second), AppConfig.WebUrl);
    }

    [Theory]
    [InlineData(true, new[] { "bytes=95200-" })]
    [InlineData(false, new[] { "bytes=95200-", "bytes=0-" })]
    public void A_cut_download_resumes_on_the_next_host_only_when_its_archive_is_the_same(bool same, string[] ranges)
    {
        Content(big: 700_000);
        var copy = Sub("server-copy");
        // Two archives of one length and one content that differ in their trailing comment, so only the checksum tells.
        var zip = Path.Combine(ServerDir, Archive);
        var length = new FileInfo(zip).Length + 16;
        PadArchive(zip, length);
        var descriptor = Path.Combine(ServerDir, $"{V2}_{V1}.txt");
        // The descriptor starts with the archive length, up to the first bar. That number is
        // replaced to match the padded file and the rest is kept, since the length would otherwise
        // contradict the archive.
        File.WriteAllText(descriptor, length + File.ReadAllText(descriptor)[File.ReadAllText(descriptor).IndexOf('|')..]);
        // Copied after padding, so both hosts offer the same length and descriptor; only the byte
        // changed below can set them apart.
        CopyTree(ServerRoot, copy);
        if (!same)
        {
            var b = File.ReadAllBytes(Path.Combine(copy, "1", "1", "pc", Archive));
            // The last byte lies in the trailing comment, so the archive still unpacks to the same
            // files while its checksum differs.
            b[^1] = 1;
            File.WriteAllBytes(Path.Combine(copy, "1", "1", "pc", Archive), b);
        }
        var second = Other(copy);
        // Only the first host cuts its replies; the second can deliver the whole archive.
        Server!.Options.CutAfterBytes = 300_000;
        Hosts(Base(Server), Base(second));
        StartPipeline();
        // Two downloads of the archive on a busy machine.
        RunUntil(() => Completed, "completion", seconds: 90);
        AssertNew();
        var got = second.Requests.Where(r => r.Path.EndsWith(".zip")).Select(r => r.Range).ToArray();
        Assert.True(ranges.SequenceEqual(got), $"ranges asked of the second host: {string.Join(", ", got)}; log:\n{string.Join("\n", LogSink.Entries.Select(e => e.Level + " " + e.Message))}");
    }

    /// <summary>
    /// Expects a fresh target, because File.Copy throws when the file exists. Folders are created
    /// as files need them, so empty ones are not carried over.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var t = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(t)!);
            File.Copy(f, t);
        }
    }

    [Fact]
    public void The_build_setting_and_the_command_line_take_a_list_of_hosts()
    {
        var file = Path.Combine(Root, "hosts.json");
        File.WriteAllText(file, """{ "ContentHosts": ["https://cdn-a.example/cli/resource", "https://cdn-b.example/cli/resource/", "http://origin.example:8080/cli/resource/"] }""");
        // The order is kept, and an entry without a closing slash gains one, so that relative
        // paths can be appended.
        Assert.Equal(["https://cdn-a.example/cli/resource/", "https://cdn-b.example/cli/resource/", "http://origin.example:8080/cli/resource/"],
            BuildSettings.Load(file).ResourceRoots);
        File.WriteAllText(file, """{ "ContentHosts": ["https://cdn-a.example/", "ftp://b.example/"] }""");
        // One unacceptable entry discards the whole list: the valid first host is dropped too, the
        // loopback default is used and the error names the setting.
        Assert.Equal(["http://127.0.0.1/cli/resource/"], BuildSettings.Load(file).ResourceRoots);
        Assert.Contains(LogSink.Errors, e => e.Contains("ContentHosts"));

        var o = ProgramOptions.Parse(["--update-only", "http://a.example/1/1/pc/,http://b.example/1/1/pc/"]);
        Assert.Equal(["http://a.example/1/1/pc/", "http://b.example/1/1/pc/"], kesto.manager.ContentHosts.Parse(o.UpdateOnly!));
        // On the command line a bad entry is refused outright while the options are parsed, and
        // the message quotes the entry at fault, here one with a user name in it.
        var bad = Assert.Throws<FormatException>(() => ProgramOptions.Parse(["--content-url", "http://a.example/,http://user@b.example/"]));
        Assert.Contains("http://user@b.example/", bad.Message);
    }

    public override void Dispose()
    {
        foreach (var s in others) s.Dispose();
        base.Dispose();
    }
}
