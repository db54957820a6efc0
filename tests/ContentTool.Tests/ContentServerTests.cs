/*
 * Runs a ContentServer inside the test process over a temporary folder and checks its answers, its
 * log and its switchable faults: forced status, cut, throttle and delay. HttpClient serves for
 * ordinary requests; RawResponse sends hand-written ones, so that odd targets and headers reach
 * the server unchanged and short bodies can be looked at. Faults are set through the server's
 * Options while it runs and act on later requests. Tests that need the log entry go through
 * LoggedAfter, because an answer can arrive before its entry does.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kesto.ContentTool.Tests;

/// <summary>
/// The test framework makes a new instance for each case, so every case has its own folder, server
/// and options, and a fault set in one cannot reach another.
/// </summary>
public sealed class ContentServerTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly ContentServer server;
    private readonly HttpClient http = new();
    /// <summary>
    /// Each byte equals its offset, so a wrong slice shows where it was taken from.
    /// </summary>
    private readonly byte[] data = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    public ContentServerTests()
    {
        // Lies one level above the served folder, as the target of the path tests.
        dir.Write("secret.txt", "outside the served folder");
        Directory.CreateDirectory(dir["www/1/1/pc"]);
        File.WriteAllBytes(dir["www/1/1/pc/a.bin"], data);
        dir.Write("www/1/1/pc/version.txt", "202402010000|0|1");
        server = new ContentServer(dir["www"]);
        server.Start();
        // The address is read after Start, when the server holds its port.
        http.BaseAddress = new Uri(server.BaseUrl);
    }

    /// <summary>The log entry of the next request for the path. The server writes it once its answer is out, which can be
    /// after the client has read the whole answer, so a test reading the log at once may not find it yet.</summary>
    private async Task<ServedRequest> LoggedAfter(string path, Func<Task> send)
    {
        // The waiting test continues on another thread, so it does not run inside the server's
        // event call.
        var logged = new TaskCompletionSource<ServedRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnServed(ServedRequest r)
        {
            // Other paths are ignored, and a second request for the same path does no harm, since
            // TrySetResult keeps the first.
            if (r.Path == path) logged.TrySetResult(r);
        }
        // Subscribed before sending; the other way round, a quick answer could be logged before
        // anyone listens.
        server.Served += OnServed;
        try
        {
            await send();
            return await logged.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally { server.Served -= OnServed; }
    }

    public void Dispose()
    {
        // The client goes first, then the server, and the folder last, when nothing should be
        // reading from it.
        http.Dispose();
        server.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The end is inclusive and is clipped to the file, so 90-500 gives 90 to 99. A suffix counts
    /// from the end: -5 gives 95 to 99, and -500 the whole file, still as 206. An unknown unit or
    /// several ranges are ignored and give the plain 200.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, 99, null)]
    [InlineData("bytes=10-", 206, 10, 99, "bytes 10-99/100")]
    [InlineData("bytes=10-19", 206, 10, 19, "bytes 10-19/100")]
    [InlineData("bytes=90-500", 206, 90, 99, "bytes 90-99/100")]
    [InlineData("bytes=-5", 206, 95, 99, "bytes 95-99/100")]
    [InlineData("bytes=99-", 206, 99, 99, "bytes 99-99/100")]
    [InlineData("BYTES=-500", 206, 0, 99, "bytes 0-99/100")]
    [InlineData("items=0-5", 200, 0, 99, null)]
    [InlineData("bytes=0-1,5-6", 200, 0, 99, null)]
    public void Ranges_give_206_with_the_slice_and_content_range(string? range, int status, int first, int last, string? contentRange)
    {
        var r = RawResponse.Send(server.Port, "GET", "/1/1/pc/a.bin?v=1700000000000", range == null ? "" : $"Range: {range}\r\n");
        Assert.Equal(status, r.Status);
        // Last is inclusive while a C# range end is not, hence the one added: 10-19 is
        // data[10..20], ten bytes.
        Assert.Equal(data[first..(last + 1)], r.Body);
        Assert.Equal((last - first + 1).ToString(), r.Headers["Content-Length"]);
        Assert.Equal(contentRange, r.Headers.GetValueOrDefault("Content-Range"));
        Assert.Equal("bytes", r.Headers["Accept-Ranges"]);
    }

    /// <summary>
    /// A start of 100 is already past the last byte, 99, and a suffix of zero bytes selects
    /// nothing. A reversed or unreadable range in the bytes unit is refused, where an unknown unit
    /// is merely ignored.
    /// </summary>
    [Theory]
    [InlineData("bytes=100-")]
    [InlineData("bytes=5000-6000")]
    [InlineData("bytes=20-10")]
    [InlineData("bytes=abc")]
    [InlineData("bytes=-0")]
    public void Range_starting_past_the_end_or_malformed_gives_416(string range)
    {
        var r = RawResponse.Send(server.Port, "GET", "/1/1/pc/a.bin", $"Range: {range}\r\n");
        Assert.Equal(416, r.Status);
        // The star stands for no range, and the size lets a client correct its request.
        Assert.Equal("bytes */100", r.Headers["Content-Range"]);
    }

    [Fact]
    public async Task Query_string_is_ignored_and_the_request_is_logged_with_its_range()
    {
        var plain = await http.GetStringAsync("1/1/pc/version.txt");
        var cacheBusted = await http.GetStringAsync("1/1/pc/version.txt?v=1703275200123");
        Assert.Equal("202402010000|0|1", plain);
        Assert.Equal(plain, cacheBusted);

        using var request = new HttpRequestMessage(HttpMethod.Get, "1/1/pc/a.bin?v=5");
        // An open end is sent as "bytes=20-", so 80 of the 100 bytes are logged below.
        request.Headers.Range = new RangeHeaderValue(20, null);
        var last = await LoggedAfter("/1/1/pc/a.bin", async () =>
        {
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        });
        // The logged path has no query, which is also why LoggedAfter is given the bare path.
        Assert.Equal(("GET", "/1/1/pc/a.bin", "bytes=20-", 206, 80L), (last.Method, last.Path, last.Range, last.Status, last.BodyBytes));
    }

    [Fact]
    public void Head_gives_the_length_without_a_body()
    {
        var r = RawResponse.Send(server.Port, "HEAD", "/1/1/pc/a.bin");
        Assert.Equal(200, r.Status);
        // HEAD must announce the length a GET would send, though no body follows.
        Assert.Equal("100", r.Headers["Content-Length"]);
        Assert.Empty(r.Body);
        Assert.Equal(405, RawResponse.Send(server.Port, "POST", "/1/1/pc/a.bin").Status);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(408)]
    [InlineData(503)]
    public async Task A_path_answers_with_the_chosen_status_until_the_override_is_removed(int status)
    {
        // The key is the path with its leading slash and no query; the request below adds one and
        // must still match.
        server.Options.StatusOverrides["/1/1/pc/a.bin"] = status;
        using (var forced = await http.GetAsync("1/1/pc/a.bin?v=1"))
            Assert.Equal((HttpStatusCode)status, forced.StatusCode);
        // Another path must answer as usual while the override is in force.
        Assert.Equal("202402010000|0|1", await http.GetStringAsync("1/1/pc/version.txt"));

        server.Options.StatusOverrides.TryRemove("/1/1/pc/a.bin", out _);
        Assert.Equal(data, await http.GetByteArrayAsync("1/1/pc/a.bin"));
    }

    /// <summary>
    /// Climbs out plainly, from a deeper folder, with encoded dots, with an encoded slash or
    /// backslash and through an absolute target; one case puts a null character after a real name.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/1/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/1/..%2f..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/1/1/pc/a.bin%00")]
    [InlineData("http://127.0.0.1/%2E%2E/secret.txt")]
    public void Paths_out_of_the_served_folder_are_refused(string target)
    {
        // Sent raw because a normal client would resolve the dots before sending and the server
        // would not see them.
        var r = RawResponse.Send(server.Port, "GET", target);
        Assert.Contains(r.Status, new[] { 403, 404 });
        // The word comes from the secret file's text, so even an error page that quotes it would
        // fail.
        Assert.DoesNotContain("outside", Encoding.UTF8.GetString(r.Body));
    }

    [Fact]
    public void Missing_files_and_folders_give_404()
    {
        Assert.Equal(404, RawResponse.Send(server.Port, "GET", "/1/1/pc/none.zip").Status);
        Assert.Equal(404, RawResponse.Send(server.Port, "GET", "/1/1/pc/").Status);
        // A target must start with a slash; one that does not is a malformed request, not a
        // missing file.
        Assert.Equal(400, RawResponse.Send(server.Port, "GET", "no-slash").Status);
    }

    [Fact]
    public async Task A_cut_transfer_ends_after_exactly_n_body_bytes_and_the_resume_completes_the_file()
    {
        var big = new byte[3_500_000];
        // A fixed seed gives the same bytes on every run, and random content makes a misplaced
        // block visible.
        new Random(9).NextBytes(big);
        File.WriteAllBytes(dir["www/1/1/pc/big.zip"], big);
        server.Options.CutAfterBytes = 3_000_000;
        // One cut only, so the resume further down can run to its end.
        server.Options.CutTimes = 1;

        RawResponse? cut = null;
        var logged = await LoggedAfter("/1/1/pc/big.zip", () =>
        {
            cut = RawResponse.Send(server.Port, "GET", "/1/1/pc/big.zip?v=1", "Range: bytes=0-\r\n");
            return Task.CompletedTask;
        });
        // The full length is announced although 500,000 bytes fewer arrive; that is how a client
        // can tell a cut from a complete file.
        Assert.Equal("3500000", cut!.Headers["Content-Length"]);
        Assert.Equal(big[..3_000_000], cut.Body);
        Assert.True(logged.Cut);
        // Checked after the log entry has arrived; each cut transfer uses up one.
        Assert.Equal(0, server.Options.CutTimes);

        // What a client sees: a body shorter than announced is an error, not a complete file.
        server.Options.CutTimes = 1;
        await Assert.ThrowsAnyAsync<Exception>(() => http.GetByteArrayAsync("1/1/pc/big.zip"));

        // Resumes before the point of the cut, as a client may that kept less than it received;
        // the remaining 704,800 bytes must match the file from that offset.
        var rest = RawResponse.Send(server.Port, "GET", "/1/1/pc/big.zip?v=2", "Range: bytes=2795200-\r\n");
        Assert.Equal(206, rest.Status);
        Assert.Equal(big[2_795_200..], rest.Body);
    }

    [Fact]
    public void A_throttled_transfer_sends_the_whole_body()
    {
        // The rate itself is measured in bench/Content (throttle-rate-ratio), not against the clock here.
        var body = new byte[300_000];
        new Random(5).NextBytes(body);
        File.WriteAllBytes(dir["www/1/1/pc/slow.zip"], body);
        // Slow enough to send in portions but quick to test: 300,000 bytes at this rate take about
        // 0.15 seconds.
        server.Options.ThrottleBytesPerSecond = 2_000_000;
        var slow = RawResponse.Send(server.Port, "GET", "/1/1/pc/slow.zip");
        Assert.Equal(200, slow.Status);
        Assert.Equal(body, slow.Body);
    }

    [Fact]
    public async Task Response_delay_makes_a_client_time_out_and_can_be_lifted()
    {
        // A delay far past the client's patience: the time-out must come first, however busy the machine.
        server.Options.ResponseDelay = TimeSpan.FromSeconds(60);
        // HttpClient reports its own time-out as a cancelled task, so this is the expected type
        // and not a connection error.
        using (var impatient = new HttpClient { BaseAddress = http.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) })
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetStringAsync("1/1/pc/version.txt"));

        // Lifted, the next request is answered at once (asked with the fixture's patient client).
        server.Options.ResponseDelay = TimeSpan.Zero;
        Assert.Equal("202402010000|0|1", await http.GetStringAsync("1/1/pc/version.txt"));
    }

    [Fact]
    public void Files_past_4_gib_are_sliced_at_64_bit_offsets()
    {
        // The length is 4,294,967,306, ten bytes more than 32 bits can count, so a truncated
        // offset would read near the start of the file.
        const long length = (4L << 30) + 10;
        // The block closes the file before the server is asked to open it.
        using (var f = new FileStream(dir["www/huge.bin"], FileMode.Create))
        {
            // Sparse: only the tail is written.
            f.SetLength(length);
            f.Position = length - 4;
            f.Write("tail"u8);
        }
        var r = RawResponse.Send(server.Port, "GET", "/huge.bin", "Range: bytes=-4\r\n");
        Assert.Equal(206, r.Status);
        Assert.Equal($"bytes {length - 4}-{length - 1}/{length}", r.Headers["Content-Range"]);
        // A wrong offset would return the zeros that fill the rest of the file.
        Assert.Equal("tail"u8.ToArray(), r.Body);
        // HEAD checks the 64-bit length without sending four gibibytes.
        Assert.Equal(length.ToString(), RawResponse.Send(server.Port, "HEAD", "/huge.bin").Headers["Content-Length"]);
    }

    [Fact]
    public void Stop_frees_the_port_and_a_second_server_gets_its_own_free_port()
    {
        using var other = new ContentServer(dir["www"]);
        other.Start();
        Assert.NotEqual(server.Port, other.Port);
        // Kept before Stop, so the next server can ask for the same number.
        var port = other.Port;
        other.Stop();
        // The port is free again: a server asking for it by number gets it.
        using var again = new ContentServer(dir["www"], port);
        again.Start();
        Assert.Equal(port, again.Port);
        Assert.Equal(200, RawResponse.Send(port, "GET", "/1/1/pc/version.txt").Status);
    }

    [Fact]
    public void A_port_in_use_fails_start_and_leaves_a_server_that_stops_cleanly()
    {
        // Creating the server does not fail; the port is claimed in Start, so the error is
        // expected there.
        var busy = new ContentServer(dir["www"], server.Port);
        var e = Assert.Throws<System.Net.Sockets.SocketException>(busy.Start);
        Assert.Equal(System.Net.Sockets.SocketError.AddressAlreadyInUse, e.SocketErrorCode);
        // Stop and Dispose must both work on a server whose Start failed, so that a caller can
        // clean up the same way in either case.
        busy.Stop();
        busy.Dispose();
        Assert.Equal(200, RawResponse.Send(server.Port, "GET", "/1/1/pc/version.txt").Status); // the first one still serves
    }
}
