/*
 * Exercises DapCodec on in-memory streams and DapServer over loopback TCP. Frame builds a
 * well-formed message, Trickle caps what one read returns so that the codec has to reassemble, and
 * Echo is the handler the server calls. Connect wraps a client socket in a codec, so the server
 * test reads its replies with the same class the codec tests check. That server test is one
 * ordered conversation: each step relies on the connection state left by the step before.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kesto.Interpreter.Debugging;

namespace Interpreter.Tests;

/// <summary>The debug protocol's wire format and its loopback server: framing of split and joined messages, the
/// faults a client can send (a bad or huge length, a body that is not JSON), and one client at a time.</summary>
public class DapTests
{
    /// <summary>
    /// The length counts UTF-8 bytes, not characters. The five Chinese characters used below take
    /// 15 bytes, so a length taken from json.Length would be 10 short and cut the body.
    /// </summary>
    static byte[] Frame(string json) => Encoding.UTF8.GetBytes("Content-Length: " + Encoding.UTF8.GetByteCount(json) + "\r\n\r\n" + json);

    /// <summary>A stream that hands out at most <c>chunk</c> bytes a read, as a slow socket does.</summary>
    sealed class Trickle(byte[] data, int chunk) : MemoryStream(data)
    {
        /// <summary>
        /// Only the requested count is lowered, so the end of the data still reads as 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, chunk));
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => base.ReadAsync(buffer[..Math.Min(buffer.Length, chunk)], ct);
    }

    [Theory]
    [InlineData(1)]     // every byte apart: headers and bodies split anywhere
    [InlineData(7)]
    [InlineData(1 << 16)] // both messages in one read
    public async Task Split_and_joined_messages_come_apart_whole(int chunk)
    {
        // The stray line break between the two frames belongs to neither, so the codec has to skip
        // it before the second header.
        var wire = Frame("""{"seq":1,"type":"request","command":"initialize","arguments":{"adapterID":"kesto"}}""")
            .Concat(Encoding.ASCII.GetBytes("\r\n"))
            .Concat(Frame("""{"seq":2,"type":"request","command":"threads","arguments":{"text":"拉克斯派尔"}}""")).ToArray();
        var codec = new DapCodec(new Trickle(wire, chunk));
        var first = await codec.ReadAsync();
        var second = await codec.ReadAsync();
        Assert.Equal((1, "request", "initialize", "kesto"), (first!.Seq, first.Type, first.Command, first.Arg("adapterID")));
        Assert.Equal((2, "threads", "拉克斯派尔"), (second!.Seq, second.Command, second.Arg("text")));
        // Input that ends between messages is a normal end and gives null; ending inside a header
        // or body is a fault.
        Assert.Null(await codec.ReadAsync());
    }

    [Theory]
    [InlineData("Content-Length: ten\r\n\r\n{}", "not a number")]
    [InlineData("Content-Length: 999999999\r\n\r\n{}", "over the limit")]
    [InlineData("Content-Type: json\r\n\r\n{}", "without Content-Length")]
    [InlineData("Content-Length: 10\r\n\r\n{}", "bytes before the end")]
    [InlineData("Content-Length: 2\r\n", "inside a message header")]
    [InlineData("no colon here\r\n\r\n", "without a name")]
    public async Task Framing_faults_are_named(string wire, string reason)
    {
        var codec = new DapCodec(new MemoryStream(Encoding.ASCII.GetBytes(wire)));
        // These faults throw because without a usable header the start of the next message is
        // unknown. The row with 999999999 must fail on the limit, although only two bytes follow
        // it.
        var e = await Assert.ThrowsAsync<DapFramingException>(() => codec.ReadAsync());
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("{not json", "invalid")]
    [InlineData("[1,2]", "JSON object")]
    [InlineData("""{"seq":3}""", "without a type")]
    public async Task A_body_that_is_no_message_is_reported_and_the_next_one_read(string body, string reason)
    {
        // The frame around the bad body is correct, so its bytes can be consumed and the next
        // message found. That is why the fault comes back in Error and is not thrown.
        var wire = Frame(body).Concat(Frame("""{"seq":4,"type":"request","command":"next"}""")).ToArray();
        var codec = new DapCodec(new MemoryStream(wire));
        var bad = await codec.ReadAsync();
        Assert.Contains(reason, bad!.Error!, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("next", (await codec.ReadAsync())!.Command);
    }

    sealed class Echo : IDapHandler
    {
        public int Disconnects;
        /// <summary>
        /// The method is not async, so "boom" throws out of the call itself and returns no faulted
        /// task.
        /// </summary>
        public Task HandleAsync(DapClient client, DapMessage request, CancellationToken ct) =>
            request.Command == "boom" ? throw new InvalidOperationException("it broke")
            : client.RespondAsync(request, JsonSerializer.SerializeToElement(request.Command, DapJson.Default.String), ct);
        public void Disconnected() => Interlocked.Increment(ref Disconnects);
    }

    static async Task<(TcpClient, DapCodec)> Connect(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        return (tcp, new DapCodec(tcp.GetStream()));
    }

    [Fact]
    public async Task The_server_answers_one_client_refuses_a_second_and_survives_bad_messages()
    {
        var echo = new Echo();
        // Port 0 lets the system choose a free port, which server.Port then reports.
        using var server = new DapServer(0, echo);
        var (tcp, codec) = await Connect(server.Port);
        using (tcp)
        {
            await tcp.GetStream().WriteAsync(Frame("""{"seq":1,"type":"request","command":"initialize"}"""));
            // The time limit turns a missing reply into a failed test, not a hang.
            var ok = await codec.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(("response", "initialize", true), (ok!.Type, ok.Command, ok.Success));

            // A second debugger is told why and closed; the first keeps its connection.
            var (tcp2, codec2) = await Connect(server.Port);
            using (tcp2)
            {
                // The second client has sent nothing; the refusal arrives unasked.
                var refused = await codec2.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10));
                Assert.Equal(("response", false), (refused!.Type, refused.Success));
                Assert.Contains("only one client", refused.Message);
                Assert.Null(await codec2.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            }

            // Three messages go out in one write, and the replies must come back in the same
            // order: malformed, boom, threads.
            await tcp.GetStream().WriteAsync(Frame("{oops").Concat(Frame("""{"seq":3,"type":"request","command":"boom"}""")).Concat(Frame("""{"seq":4,"type":"request","command":"threads"}""")).ToArray());
            var bad = await codec.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10));
            var failed = await codec.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10));
            var threads = await codec.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(("response", "threads", true), (threads!.Type, threads.Command, threads.Success));
            Assert.Equal(("boom", false, "boom failed: it broke"), (failed!.Command, failed.Success, failed.Message));
            Assert.Equal(("response", false), (bad!.Type, bad.Success));
            Assert.StartsWith("malformed message", bad.Message);

            // A framing fault ends this client's connection, not the server.
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes("Content-Length: lots\r\n\r\n"));
            var framing = await codec.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(("response", false), (framing!.Type, framing.Success));
            Assert.Contains("not a number", framing.Message);
            Assert.Null(await codec.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        }
        // The server notices the closed socket in its own time, hence the polling. The count is
        // read as soon as HasClient turns false, so Disconnected must have been called by then. It
        // stays at 1 because the refused client does not count.
        Assert.True(SpinWait.SpinUntil(() => !server.HasClient, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, echo.Disconnects);

        // Connecting before HasClient is false would risk a refusal as a second client.
        var (tcp3, codec3) = await Connect(server.Port);
        using (tcp3)
        {
            await tcp3.GetStream().WriteAsync(Frame("""{"seq":1,"type":"request","command":"initialize"}"""));
            Assert.Equal("initialize", (await codec3.ReadAsync().WaitAsync(TimeSpan.FromSeconds(10)))!.Command);
        }
    }
}
