/*
 * Runs HttpRequest against a local server while the test itself plays the main loop. An answer
 * needs two steps to arrive: Loom's queue brings the finished transfer to the main thread and sets
 * isComplete, then a timer tick calls the success or error handler. Time-outs are counted in timer
 * ticks of 0.1 s and not in real time, so tests can state the exact tick; real sleeping only gives
 * the transfer time to happen. Error kind 1 is a time-out, kind 2 a failed transfer.
 */
using System.Text;
using kesto;
using kesto.manager;

namespace Shell.Tests;

public class HttpRequestTests : ShellTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the request, both lists and
    /// the tick count start fresh.
    /// </summary>
    readonly HttpRequest request = new();
    readonly List<string> successes = new();
    readonly List<(int kind, string text)> errors = new();
    /// <summary>
    /// Counts Frame calls only; ticks a test sends straight to TimerManager are not included.
    /// </summary>
    int ticks;

    public HttpRequestTests()
    {
        request.httpRequestHandler = successes.Add;
        request.errorHandler = (kind, text) => errors.Add((kind, text));
    }

    /// <summary>
    /// Stays true once anything has arrived, so a test that waits for a second delivery must clear
    /// the lists first.
    /// </summary>
    bool Delivered => successes.Count + errors.Count > 0;

    /// <summary>One frame of the boot's driver: drain the main-thread queue, then one timer tick of 0.1 s.</summary>
    void Frame()
    {
        // The drain comes before the tick, so a completion already queued is delivered within the
        // same frame.
        Loom.Current!.Update();
        ticks++;
        TimerManager.OnTimeUpdate(0.1f);
    }

    /// <summary>Frames at <paramref name="realMs"/> apart until something is delivered (or the budget runs out).</summary>
    void RunUntilDelivered(int maxFrames = 45, int realMs = 100)
    {
        // The default 45 frames end before the 51st tick, so a lost answer shows up as nothing
        // delivered and not as a time-out.
        for (int i = 0; i < maxFrames && !Delivered; i++)
        {
            Thread.Sleep(realMs);
            Frame();
        }
    }

    [Fact]
    public void A_late_answer_is_delivered_on_the_tick_after_it_arrives()
    {
        // The server holds its answer until this task completes, which lets the test choose the
        // moment of arrival.
        var answer = new TaskCompletionSource();
        using var server = new TestHttpServer(_ => TestHttpServer.Answer.Text("late hello") with { Held = answer.Task });
        request.Request(server.Url("/slow"));
        while (server.Requests.Count == 0) Thread.Sleep(5);
        // Twenty ticks (2 s of the timer) without an answer: nothing is delivered, nothing times out.
        for (int i = 0; i < 20; i++) Frame();
        Assert.False(Delivered);
        answer.SetResult();
        // Wait for the transfer itself (real time, not measured), then the completion step and one tick.
        Assert.True(SpinWait.SpinUntil(() => { Loom.Current!.Update(); return request.isComplete; }, TimeSpan.FromSeconds(30)), "the answer did not arrive");
        // The wait above drained the queue without ticking the timer, so the request is complete
        // but its handler has not run.
        Assert.Empty(successes);
        Frame();
        Assert.Equal(new[] { "late hello" }, successes);
        Assert.Equal(21, ticks); // the tick right after the completion step
        Assert.Empty(errors);
        Assert.Null(request.webClient);
        Assert.False(request.isError);
        Assert.Contains("send http request: " + server.Url("/slow"), LogSink.Infos);
        // 21 + 60 = 81 ticks, well past the 51st, where a time-out left running would have fired.
        for (int i = 0; i < 60; i++) Frame(); // no time-out later, no second delivery
        Assert.Single(successes);
        Assert.Empty(errors);
    }

    [Fact]
    public void No_answer_times_out_on_the_51st_tick_and_a_late_completion_is_dropped()
    {
        using var server = new TestHttpServer(_ => new TestHttpServer.Answer(Hang: true));
        request.Request(server.Url());
        while (server.Requests.Count == 0) Thread.Sleep(5);
        // Fifty ticks make 5 s of timer time and are not yet enough; the next one reports the
        // time-out.
        for (int i = 0; i < 50; i++) Frame();
        Assert.Empty(errors);
        Frame();
        Assert.Equal(new[] { (1, "请求超时") }, errors);
        Assert.Null(request.webClient);
        // A time-out leaves both flags false; they describe the transfer, which has not ended.
        Assert.False(request.isComplete);
        Assert.False(request.isError);
        // The using statement disposes the server again at the end, so Dispose has to bear a
        // second call.
        server.Dispose(); // the transfer now ends one way or the other
        // Its completion reaches the main-thread queue: only then is there a late completion to drop.
        var handedOver = SpinWait.SpinUntil(() => Loom.Current!.Queued > 0, TimeSpan.FromSeconds(10));
        Assert.True(handedOver, "the abandoned transfer never ended");
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal(0, Loom.Current!.Queued);
        Assert.Single(errors);
        Assert.Empty(successes);
    }

    [Fact]
    public void Paused_timers_hold_both_the_time_out_and_the_delivery()
    {
        using var hang = new TestHttpServer(_ => new TestHttpServer.Answer(Hang: true));
        request.Request(hang.Url());
        TimerManager.Pause = true;
        // Eighty ticks would be ample for a time-out, but paused ticks do not count: the full 51
        // are still needed after the pause.
        for (int i = 0; i < 80; i++) Frame();
        Assert.Empty(errors);
        TimerManager.Pause = false;
        for (int i = 0; i < 51; i++) Frame();
        Assert.Single(errors);

        using var quick = new TestHttpServer(_ => TestHttpServer.Answer.Text("ok"));
        var second = new HttpRequest { httpRequestHandler = successes.Add };
        second.Request(quick.Url());
        // Drains the queue without ticking, for at most about 1 s, so that the answer is complete
        // but undelivered when the pause begins.
        for (int i = 0; i < 100 && !second.isComplete; i++) { Thread.Sleep(10); Loom.Current!.Update(); }
        Assert.True(second.isComplete);
        TimerManager.Pause = true;
        for (int i = 0; i < 5; i++) Frame();
        Assert.Empty(successes);
        TimerManager.Pause = false;
        Frame();
        Assert.Equal(new[] { "ok" }, successes);
    }

    [Fact]
    public void Post_sends_the_form_bytes_with_the_form_type()
    {
        using var server = new TestHttpServer(r => TestHttpServer.Answer.Text("posted:" + Encoding.UTF8.GetString(r.Body)));
        request.PostRequest(server.Url("/form"), "a=1&b=2");
        RunUntilDelivered(realMs: 20);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/form", got.Path);
        Assert.Equal("application/x-www-form-urlencoded", got.Headers["Content-Type"]);
        Assert.Equal(Encoding.UTF8.GetBytes("a=1&b=2"), got.Body);
        Assert.Equal(new[] { "posted:a=1&b=2" }, successes);
        // The log line shows the form behind a "?", although it travels in the body and the
        // requested path is plain "/form".
        Assert.Contains("send http request: " + server.Url("/form") + "?a=1&b=2", LogSink.Infos);
    }

    [Fact]
    public void Credentials_in_a_form_are_not_logged()
    {
        using var server = new TestHttpServer(r => TestHttpServer.Answer.Text("ok"));
        request.PostRequest(server.Url("/login"), "user=ann&password=hunter2&token=abc&n=1");
        RunUntilDelivered(realMs: 20);
        // Masking touches the log line only; the server must receive the real values.
        Assert.Equal("user=ann&password=hunter2&token=abc&n=1", Encoding.UTF8.GetString(server.Requests[0].Body));
        var line = Assert.Single(LogSink.Infos, l => l.StartsWith("send http request: "));
        Assert.EndsWith("?user=ann&password=***&token=***&n=1", line);
    }

    /// <summary>
    /// An empty body, UTF-8 without and with a byte order mark, and little-endian UTF-16 with one.
    /// The mark selects the encoding and must not appear in the text.
    /// </summary>
    public static TheoryData<byte[], string> Bodies => new()
    {
        { Array.Empty<byte>(), "" },
        { Encoding.UTF8.GetBytes("hello 中文"), "hello 中文" },
        { Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("bom")).ToArray(), "bom" },
        { Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("utf16 中")).ToArray(), "utf16 中" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Get_reads_the_body_as_text(byte[] body, string expected)
    {
        using var server = new TestHttpServer(_ => new TestHttpServer.Answer(Body: body));
        request.Request(server.Url());
        RunUntilDelivered(realMs: 20);
        // The empty body counts too: the handler is called once with "", which is one entry in the
        // list.
        Assert.Equal(new[] { expected }, successes);
        Assert.Equal(expected, request.content);
    }

    [Fact]
    public void Error_status_is_error_kind_2_with_the_clients_message()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer.Text("missing", status: 404));
        request.Request(server.Url("/nope"));
        RunUntilDelivered(realMs: 20);
        var (kind, text) = Assert.Single(errors);
        Assert.Equal(2, kind);
        Assert.Contains("404", text);
        Assert.Equal(text, request.errorMsg);
        // Unlike a time-out, a failed transfer sets both flags.
        Assert.True(request.isError && request.isComplete);
        Assert.Single(LogSink.Errors);

        // A failed POST is reported the same way, without a log line.
        LogSink.Clear();
        // Left filled, this list would keep Delivered true and RunUntilDelivered would return
        // without running a frame.
        errors.Clear();
        request.PostRequest(server.Url("/nope"), "x=1");
        RunUntilDelivered(realMs: 20);
        Assert.Equal(2, Assert.Single(errors).kind);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Request_started_from_the_success_handler_is_delivered_too()
    {
        using var server = new TestHttpServer(r => TestHttpServer.Answer.Text(r.Path));
        // Reuses the same request object from inside its own delivery, so anything the request
        // cleared after calling the handler would wipe out the second transfer. The count check
        // stops the chain after two.
        request.httpRequestHandler = body =>
        {
            successes.Add(body);
            if (successes.Count == 1) request.Request(server.Url("/second"));
        };
        request.Request(server.Url("/first"));
        for (int i = 0; i < 200 && successes.Count < 2; i++)
        {
            // The second answer arrives before the next tick.
            for (int w = 0; w < 100 && request.webClient != null && !request.isComplete; w++) { Thread.Sleep(5); Loom.Current!.Update(); }
            Frame();
        }
        Assert.Equal(new[] { "/first", "/second" }, successes);
    }

    [Fact]
    public void Second_request_in_flight_keeps_the_first_time_out()
    {
        using var server = new TestHttpServer(_ => new TestHttpServer.Answer(Hang: true));
        request.Request(server.Url("/one"));
        for (int i = 0; i < 30; i++) Frame();
        request.Request(server.Url("/two"));
        // 30 + 20 = 50 ticks since the first request but only 20 since the second, so the error on
        // the next tick shows that the second did not restart the clock.
        for (int i = 0; i < 20; i++) Frame();
        Assert.Empty(errors);
        Frame(); // the 51st tick since the first request
        Assert.Equal(new[] { (1, "请求超时") }, errors);
        // Runs past the second request's own 51st tick (21 + 60 = 81) to show that it adds no
        // time-out of its own.
        for (int i = 0; i < 60; i++) Frame();
        Assert.Single(errors);
    }

    [Fact]
    public void Refused_connection_is_reported_on_a_tick()
    {
        int port;
        // Borrows a port from a short-lived server; once that is disposed, nothing of the test
        // listens there and the connection is refused.
        using (var probe = new TestHttpServer(_ => new TestHttpServer.Answer())) port = new Uri(probe.Url()).Port;
        request.Request($"http://127.0.0.1:{port}/");
        RunUntilDelivered(realMs: 20);
        Assert.Equal(2, Assert.Single(errors).kind);
        Assert.False(string.IsNullOrEmpty(request.errorMsg));
    }

    [Fact]
    public void Nothing_is_delivered_without_the_main_thread_drain()
    {
        using var server = new TestHttpServer(_ => TestHttpServer.Answer.Text("x"));
        request.Request(server.Url());
        // Ticks the timer but leaves Loom's queue alone, so even an answer that has arrived cannot
        // complete the request.
        for (int i = 0; i < 20; i++) { Thread.Sleep(10); TimerManager.OnTimeUpdate(0.1f); }
        Assert.False(request.isComplete);
        Assert.Empty(successes);
        RunUntilDelivered(realMs: 10);
        Assert.Equal(new[] { "x" }, successes);
    }
}
