/*
 * Drives WebRequest against a local test server and checks both the request's final state and what
 * its download handler was given. A request is built with a handler, optionally given headers,
 * sent once and then polled until IsDone. RecordingHandler notes the steps, threads and bytes it
 * receives, so the tests can tell a completed body from a cut, refused or disposed one. Failures
 * are sorted by IsHttpError, IsNetworkError and the Failure kind.
 */
namespace Kesto.Engine.Tests;

public class WebRequestTests : IoTest
{
    /// <summary>Writes every chunk to a list and notes the thread and the order of the steps.</summary>
    sealed class RecordingHandler : DownloadHandler
    {
        public RecordingHandler(int bufferSize) : base(new byte[bufferSize]) { }
        public readonly MemoryStream Body = new();
        /// <summary>
        /// Runs of chunks are folded into one "data" entry, so the list shows the order of phases
        /// and does not depend on how the body was split.
        /// </summary>
        public readonly List<string> Steps = new();
        public readonly HashSet<int> Threads = new();
        /// <summary>
        /// Stays -1 until a length header arrives, which lets GetProgress return 0 rather than
        /// divide by an unknown length.
        /// </summary>
        public long Length = -1;
        public bool Completed;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            if (Steps.Count == 0 || Steps[^1] != "data") Steps.Add("data");
            Assert.True(dataLength <= data.Length);
            // Just the first dataLength bytes belong to this chunk; the array may be longer and
            // hold other bytes behind them.
            Body.Write(data, 0, dataLength);
            return true;
        }

        protected override void ReceiveContentLengthHeader(long contentLength)
        {
            // Keeps the base class informed as well; the first test reads the length back through
            // ContentLengthHeader.
            base.ReceiveContentLengthHeader(contentLength);
            Steps.Add("length");
            Length = contentLength;
        }

        protected override void CompleteContent() { Steps.Add("complete"); Completed = true; }
        /// <summary>
        /// The cast comes before the division, otherwise two integers would divide to 0 until the
        /// body was complete.
        /// </summary>
        protected override float GetProgress() => Length > 0 ? (float)Body.Length / Length : 0f;
    }

    [Fact]
    public void The_handler_sees_its_chunks_on_the_main_thread_in_order()
    {
        using var server = new TestHttpServer();
        var body = Pattern(3_000_000);
        server.Serve("/update.zip", body);
        // The body is far larger than this buffer: 3,000,000 / 204,800 is about 14.6, so it cannot
        // arrive in a single buffer's worth.
        var h = new RecordingHandler(204800);
        using var req = new WebRequest(server.Url("/update.zip"), "GET", h) { ChunkedTransfer = true };
        req.Send();
        RunUntil(() => req.IsDone);
        Assert.False(req.IsNetworkError);
        Assert.False(req.IsHttpError);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal(new[] { "length", "data", "complete" }, h.Steps);
        // The set must hold one id, that of the thread running this test, so no chunk may be
        // handed over from a worker.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, h.Threads);
        Assert.Equal(body, h.Body.ToArray());
        Assert.Equal(body.Length, h.ContentLengthHeader);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void Resumes_with_a_range_header_against_a_server_that_honours_it()
    {
        using var server = new TestHttpServer();
        var body = Pattern(1_000_000);
        server.Serve("/a.zip", body);
        var h = new RecordingHandler(65536);
        using var req = new WebRequest(server.Url("/a.zip"), "GET", h);
        req.SetRequestHeader("Range", "bytes=795200-");
        req.Send();
        RunUntil(() => req.IsDone);
        Assert.Equal(206, req.ResponseCode);
        // With a range the length header counts what is left to send, not the whole file:
        // 1,000,000 - 795,200 = 204,800. An owner that wants the full size has to add its offset.
        Assert.Equal(body.Length - 795200, h.Length);
        Assert.Equal(body.AsSpan(795200).ToArray(), h.Body.ToArray());
        Assert.Contains(server.Requests, r => r.path == "/a.zip" && r.headers.GetValueOrDefault("range") == "bytes=795200-");
    }

    [Fact]
    public void A_server_that_ignores_the_range_delivers_the_whole_body_with_status_200()
    {
        // The owner sees 200 instead of 206 and starts its file over; the request itself hides nothing.
        using var server = new TestHttpServer();
        var body = Pattern(300_000);
        server.Serve("/plain.zip", body, honourRange: false);
        var h = new RecordingHandler(65536);
        using var req = new WebRequest(server.Url("/plain.zip"), "GET", h);
        req.SetRequestHeader("Range", "bytes=100000-");
        req.Send();
        RunUntil(() => req.IsDone);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal(body, h.Body.ToArray());
        // An ignored range is still a success, so the handler completes; the status code is the
        // sign that the bytes start at 0 and not at 100,000.
        Assert.True(h.Completed);
    }

    [Fact]
    public void A_server_closing_mid_body_gives_a_network_error_not_a_completed_download()
    {
        using var server = new TestHttpServer();
        server.CutShort("/cut.zip", Pattern(500_000), 120_000);
        var h = new RecordingHandler(32768);
        using var req = new WebRequest(server.Url("/cut.zip"), "GET", h);
        req.Send();
        RunUntil(() => req.IsDone);
        Assert.True(req.IsNetworkError);
        Assert.False(req.IsHttpError);
        // Cut sets a body that ended early apart from a host that was not reached. CompleteContent
        // must not run here, or the owner would take the partial file for a whole one.
        Assert.Equal(TransferFailure.Cut, req.Failure);
        Assert.False(h.Completed);
        Assert.False(string.IsNullOrEmpty(req.Error));
    }

    [Fact]
    public void An_error_status_is_an_http_error_whose_page_never_reaches_the_handler()
    {
        using var server = new TestHttpServer();
        server.Status("/gone.zip", 503, "Service Unavailable");
        var h = new RecordingHandler(4096);
        using var req = new WebRequest(server.Url("/gone.zip"), "GET", h);
        req.Send();
        RunUntil(() => req.IsDone);
        Assert.True(req.IsHttpError);
        Assert.False(req.IsNetworkError);
        Assert.Equal(503, req.ResponseCode);
        Assert.Equal(TransferFailure.Status, req.Failure);
        Assert.Contains("503 Service Unavailable", req.Error);
        // Not even the length step is recorded, so a handler that writes to a file is left
        // untouched by an error page.
        Assert.Empty(h.Steps);
    }

    [Fact]
    public void Unreachable_hosts_and_time_outs_are_network_errors_without_a_status()
    {
        using var server = new TestHttpServer();
        server.Hang("/slow");
        // A port that was free a moment ago refuses the connection.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The listener was opened on port 0, which lets the system choose, so the real number must
        // be read after Start and before Stop.
        var refused = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/x";
        listener.Stop();
        foreach (var (url, timeout, text, kind) in new[]
        {
            ("http://nowhere.invalid/x", 20, "Cannot resolve destination host", TransferFailure.Resolve),
            (server.Url("/slow"), 1, "timeout", TransferFailure.Timeout),
            (refused, 20, "Cannot connect", TransferFailure.Connect),
        })
        {
            // The one-second Timeout is for the hanging address; the others get 20 so that their
            // own failure is reported first.
            using var req = new WebRequest(url, "GET", new DownloadHandlerBuffer()) { Timeout = timeout, ConnectTimeout = 5 };
            req.Send();
            RunUntil(() => req.IsDone, 25000);
            Assert.True(req.IsNetworkError);
            // No status line was received, so the code stays 0. This tells these failures from an
            // error status such as 503.
            Assert.Equal(0, req.ResponseCode);
            Assert.Contains(text, req.Error);
            Assert.Equal(kind, req.Failure);
        }
    }

    sealed class ThrowingHandler : DownloadHandler
    {
        protected override bool ReceiveData(byte[] data, int dataLength) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_handler_that_cannot_take_a_chunk_ends_the_request_once_as_a_write_failure()
    {
        using var server = new TestHttpServer();
        server.Serve("/update.zip", Pattern(3_000_000));
        using var req = new WebRequest(server.Url("/update.zip"), "GET", new ThrowingHandler());
        req.Send();
        RunUntil(() => req.IsDone);
        Assert.Equal(TransferFailure.Write, req.Failure);
        Assert.True(req.IsNetworkError);
        // The exception from ReceiveData does not escape into the polling loop; its message
        // becomes the request's Error and its kind becomes Write.
        Assert.Equal("No space left on device", req.Error);
    }

    [Fact]
    public void Disposing_the_request_releases_its_handler_and_stops_the_transfer()
    {
        using var server = new TestHttpServer();
        server.Serve("/slow.bin", Pattern(4 << 20), delayMsPerChunk: 5);
        var h = new RecordingHandler(16384);
        var req = new WebRequest(server.Url("/slow.bin"), "GET", h);
        req.Send();
        // Waits for the first bytes so that Dispose hits a transfer under way. The 4 MiB body is
        // slowed per chunk to keep it from finishing first.
        RunUntil(() => h.Body.Length > 0);
        req.Dispose();
        // Measured after Dispose, then compared after twenty more frames: equal lengths mean that
        // no late chunk reached the handler.
        var got = h.Body.Length;
        Frames(20);
        Assert.True(h.IsDisposed);
        Assert.Equal(got, h.Body.Length);
        Assert.False(h.Completed);
    }

    [Fact]
    public void A_buffer_handler_keeps_the_body_and_headers_are_checked()
    {
        using var server = new TestHttpServer();
        server.Serve("/v.txt", System.Text.Encoding.UTF8.GetBytes("1.0.3"));
        using var req = WebRequest.Get(server.Url("/v.txt"));
        // A line break inside a value would begin a second header line, so such a value is refused
        // when set, before anything is sent.
        Assert.Throws<ArgumentException>(() => req.SetRequestHeader("Range", "bytes=0-\r\nX: y"));
        Assert.Throws<ArgumentException>(() => new WebRequest(server.Url("/v.txt"), "POST"));
        req.Send();
        // A request can be sent once. The refused second call leaves the running transfer alone,
        // which still finishes with its body below.
        Assert.Throws<InvalidOperationException>(() => req.Send());
        RunUntil(() => req.IsDone);
        Assert.Equal("1.0.3", req.DownloadHandler!.Text);
        Assert.Equal(1f, req.DownloadProgress);
    }
}
