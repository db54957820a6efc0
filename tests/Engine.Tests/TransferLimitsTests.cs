/*
 * Runs transfers against a local server whose pace, redirects and size are chosen so that one
 * limit at a time decides the outcome. Most cases set the limits, start a WebLoader or WebRequest,
 * step frames through RunUntil until it is done, and then check both the failure kind and the
 * error text. The redirect rule is also checked directly on TransferLimits, without a network. The
 * worker case alone holds frames back at first, to show which part of a transfer needs them.
 */
namespace Kesto.Engine.Tests;

/// <summary>The limits a transfer is held to: the whole answer's deadline, the lowest average rate of a body, where a
/// redirect may lead, and a handler that takes the body on the worker without waiting for frames.</summary>
public class TransferLimitsTests : IoTest
{
    [Fact]
    public void A_small_file_that_trickles_past_its_deadline_fails_as_a_time_out()
    {
        using var server = new TestHttpServer();
        // 2 000 bytes at 100 bytes every 100 ms: data keeps coming, so only the deadline can end it.
        server.Serve("/version.txt", Pattern(2000), delayMsPerChunk: 100, chunkBytes: 100);
        // The 20 chunks need about 2 s, twice the deadline, while gaps of 100 ms stay far below
        // the idle limit of 20 s.
        using var l = new WebLoader(server.Url("/version.txt"), new TransferLimits { IdleTimeout = TimeSpan.FromSeconds(20), Deadline = TimeSpan.FromSeconds(1) }, 0);
        RunUntil(() => l.IsDone);
        Assert.Equal(TransferFailure.Timeout, l.Failure);
        Assert.Contains("whole answer did not arrive within 1 s", l.Error);
    }

    [Theory]
    // 1 000 bytes every 200 ms is 5 000 B/s, under the 8 000 asked for: stopped as stalled.
    [InlineData(1000, false)]
    // 4 000 bytes every 200 ms is 20 000 B/s: the whole body arrives.
    [InlineData(4000, true)]
    public void A_body_below_the_lowest_average_rate_is_stopped_and_one_above_it_completes(int bytesPer200Ms, bool completes)
    {
        using var server = new TestHttpServer();
        var body = Pattern(60_000);
        server.Serve("/update.zip", body, delayMsPerChunk: 200, chunkBytes: bytesPer200Ms);
        var h = new DownloadHandlerBuffer();
        using var req = new WebRequest(server.Url("/update.zip"), "GET", h)
        {
            Limits = new TransferLimits { MinBytesPerSecond = 8000, RateWindow = TimeSpan.FromSeconds(1) },
        };
        req.Send();
        // The full body takes 60 chunks, about 12 s, at the slow pace and 15 chunks, about 3 s, at
        // the fast one, so 30 s is enough even if the slow transfer were never stopped.
        RunUntil(() => req.IsDone, 30_000);
        if (completes)
        {
            Assert.Null(req.Error);
            Assert.Equal(body, h.Data);
        }
        else
        {
            Assert.Equal(TransferFailure.Timeout, req.Failure);
            Assert.Contains("stalled below 8000 B/s over 1 s", req.Error);
            // Fewer bytes than the body shows that the transfer was ended midway and not judged
            // after it had completed.
            Assert.True(req.DownloadedBytes < body.Length);
        }
    }

    [Fact]
    public void Redirects_lead_only_to_the_same_origin_or_an_allowed_host_and_a_loop_is_refused()
    {
        using var origin = new TestHttpServer();
        using var other = new TestHttpServer();
        var body = Pattern(5000);
        origin.Serve("/real.zip", body);
        other.Serve("/real.zip", body);
        // A relative target is resolved against the address that was asked for, so it stays on the
        // same origin.
        origin.Redirect("/same.zip", "/real.zip", 301);
        origin.Redirect("/away.zip", other.Url("/real.zip"));
        origin.Redirect("/loop.zip", "/loop.zip", 307);

        (TransferFailure Failure, string? Error, byte[]? Data) Get(string path, params string[] hosts)
        {
            var h = new DownloadHandlerBuffer();
            // With no hosts given the list is empty, and only the same origin may be followed.
            using var req = new WebRequest(origin.Url(path), "GET", h) { Limits = new TransferLimits { RedirectHosts = hosts } };
            req.Send();
            RunUntil(() => req.IsDone);
            return (req.Failure, req.Error, h.Data);
        }

        var same = Get("/same.zip");
        Assert.Equal((TransferFailure.None, null), (same.Failure, same.Error));
        Assert.Equal(body, same.Data);

        var away = Get("/away.zip");
        Assert.Equal(TransferFailure.Redirect, away.Failure);
        Assert.Contains("refused", away.Error);
        Assert.Contains(other.Url("/real.zip"), away.Error);
        // The refusal has to come before the new address is contacted; an entry here would mean
        // the request had gone out first.
        Assert.Empty(other.Requests);

        // The same redirect as before, now with its host and port listed, so the list alone makes
        // the difference.
        var allowed = Get("/away.zip", "127.0.0.1:" + other.Port);
        Assert.Equal(TransferFailure.None, allowed.Failure);
        Assert.Equal(body, allowed.Data);

        var loop = Get("/loop.zip");
        Assert.Equal(TransferFailure.Redirect, loop.Failure);
        Assert.Contains("more than 10 redirects", loop.Error);
    }

    /// <summary>
    /// An empty allowed text stands for no listed hosts. Going from http to https is followed for a
    /// listed host, but https to http is refused even then. A listed port must match, so
    /// "b.example:8080" admits 8080 and not 8081, and a file address is refused.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/a", "https://cdn.example/a", "cdn.example", true)]
    [InlineData("https://a.example/x", "http://a.example/x", "a.example", false)]
    [InlineData("http://a.example/x", "http://a.example:8080/x", "", false)]
    [InlineData("http://a.example/x", "http://b.example:8080/x", "b.example:8080", true)]
    [InlineData("http://a.example/x", "http://b.example:8081/x", "b.example:8080", false)]
    [InlineData("http://a.example/x", "file:///etc/passwd", "", false)]
    public void The_redirect_rule(string from, string to, string allowed, bool follows)
    {
        var limits = new TransferLimits { RedirectHosts = allowed.Length == 0 ? [] : [allowed] };
        Assert.Equal(follows, limits.AllowsRedirect(new Uri(from), new Uri(to)));
    }

    /// <summary>Takes the body on the worker and notes the threads it ran on.</summary>
    sealed class WorkerHandler : DownloadHandler
    {
        public WorkerHandler() : base(new byte[65536]) { }
        public readonly MemoryStream Body = new();
        public int DataThread, CompleteThread;
        protected override bool ReceiveOnWorker => true;
        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            DataThread = Environment.CurrentManagedThreadId;
            // The test's thread polls Received while the worker writes, so both take this lock.
            // Only the first dataLength bytes belong to this call.
            lock (Body) Body.Write(data, 0, dataLength);
            return true;
        }
        protected override void CompleteContent() => CompleteThread = Environment.CurrentManagedThreadId;
        public long Received { get { lock (Body) return Body.Length; } }
    }

    [Fact]
    public void A_handler_that_receives_on_the_worker_gets_the_whole_body_without_a_frame_and_completes_on_the_main_thread()
    {
        using var server = new TestHttpServer();
        // 8 388 608 bytes, or 512 of the server's chunks, far more than the few that a queue
        // waiting for frames would let through.
        var body = Pattern(8 << 20);
        server.Serve("/big.zip", body);
        var h = new WorkerHandler();
        using var req = new WebRequest(server.Url("/big.zip"), "GET", h);
        req.Send();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // No frame runs here: a queue drained once a frame would hold the body back after a few chunks.
        while (h.Received < body.Length && sw.ElapsedMilliseconds < 15000) Thread.Yield();
        Assert.Equal(body.Length, h.Received);
        Assert.Equal(body.Length, req.DownloadedBytes);
        // All the bytes are in, yet the request may not count as done until a frame has run and
        // completed the handler on the main thread.
        Assert.False(req.IsDone);
        RunUntil(() => req.IsDone);
        Assert.Null(req.Error);
        Assert.Equal(body, h.Body.ToArray());
        Assert.NotEqual(Environment.CurrentManagedThreadId, h.DataThread);
        Assert.Equal(Environment.CurrentManagedThreadId, h.CompleteThread);
    }
}
