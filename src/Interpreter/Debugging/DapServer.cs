using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Kesto.Interpreter.Debugging;

/// <summary>What answers a client's requests: the debugger behind the protocol.</summary>
public interface IDapHandler
{
    /// <summary>Answers <paramref name="request"/> through <paramref name="client"/> (a response, and any events).</summary>
    Task HandleAsync(DapClient client, DapMessage request, CancellationToken ct);

    /// <summary>The client went away (disconnected, or its stream broke): the game must not stay paused for it.</summary>
    void Disconnected();
}

/// <summary>One connected client: numbers what the adapter sends and writes responses, errors and events.</summary>
public sealed class DapClient
{
    readonly DapCodec codec;
    int seq;

    public DapClient(DapCodec codec) => this.codec = codec ?? throw new ArgumentNullException(nameof(codec));

    int Next() => Interlocked.Increment(ref seq);

    public Task RespondAsync(DapMessage request, JsonElement? body = null, CancellationToken ct = default) =>
        Write(new DapResponse { Seq = Next(), RequestSeq = request.Seq, Command = request.Command, Success = true, Body = body }, ct);

    /// <summary>A failed request: the message, and the protocol's error object with the same text.</summary>
    public Task FailAsync(int requestSeq, string command, string message, CancellationToken ct = default)
    {
        var error = JsonSerializer.SerializeToElement(new DapErrorBody { Error = new DapErrorMessage { Id = 1, Format = message } }, DapJson.Default.DapErrorBody);
        return Write(new DapResponse { Seq = Next(), RequestSeq = requestSeq, Command = command, Success = false, Message = message, Body = error }, ct);
    }

    public Task SendEventAsync(string name, JsonElement? body = null, CancellationToken ct = default) =>
        codec.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(new DapEvent { Seq = Next(), Event = name, Body = body }, DapJson.Default.DapEvent), ct);

    Task Write(DapResponse r, CancellationToken ct) => codec.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(r, DapJson.Default.DapResponse), ct);
}

/// <summary>
/// Serves the Debug Adapter Protocol over TCP on the loopback address only, to one client at a time: a second
/// connection while one is served gets an error response and is closed. Malformed messages get error responses;
/// a framing fault ends that client's connection, never the server or the game.
/// </summary>
public sealed class DapServer : IDisposable
{
    readonly TcpListener listener;
    readonly IDapHandler handler;
    readonly CancellationTokenSource stop = new();
    readonly Task accepting;
    int serving;

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port; see <see cref="Port"/>).</summary>
    public DapServer(int port, IDapHandler handler)
    {
        this.handler = handler ?? throw new ArgumentNullException(nameof(handler));
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        accepting = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Whether a client is connected now.</summary>
    public bool HasClient => Volatile.Read(ref serving) != 0;

    /// <summary>Faults the server met while serving (framing faults, broken streams, handler exceptions), for the log.</summary>
    public event Action<string>? Fault;

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException e) { Fault?.Invoke("debug server: " + e.Message); continue; }
            if (Interlocked.CompareExchange(ref serving, 1, 0) != 0)
            {
                _ = RefuseAsync(tcp);
                continue;
            }
            _ = ServeAsync(tcp);
        }
    }

    static async Task RefuseAsync(TcpClient tcp)
    {
        using (tcp)
        {
            try
            {
                var client = new DapClient(new DapCodec(tcp.GetStream()));
                await client.FailAsync(0, "initialize", "another debugger is attached to this game; only one client at a time").ConfigureAwait(false);
            }
            catch (Exception) { /* it went away first */ }
        }
    }

    async Task ServeAsync(TcpClient tcp)
    {
        using (tcp)
        {
            var codec = new DapCodec(tcp.GetStream());
            var client = new DapClient(codec);
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var m = await codec.ReadAsync(stop.Token).ConfigureAwait(false);
                    if (m == null) break;
                    if (m.Error != null) { await client.FailAsync(m.Seq, m.Command, "malformed message: " + m.Error, stop.Token).ConfigureAwait(false); continue; }
                    if (m.Type != "request") { await client.FailAsync(m.Seq, m.Command, "only requests are taken, not " + m.Type, stop.Token).ConfigureAwait(false); continue; }
                    try { await handler.HandleAsync(client, m, stop.Token).ConfigureAwait(false); }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        Fault?.Invoke("debug server: " + m.Command + " failed: " + e.Message);
                        await client.FailAsync(m.Seq, m.Command, m.Command + " failed: " + e.Message, stop.Token).ConfigureAwait(false);
                    }
                }
            }
            catch (DapFramingException e)
            {
                Fault?.Invoke("debug server: " + e.Message);
                try { await client.FailAsync(0, "", e.Message).ConfigureAwait(false); } catch (Exception) { }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                if (!stop.IsCancellationRequested) Fault?.Invoke("debug server: the client's connection broke: " + e.Message);
            }
            finally
            {
                handler.Disconnected();
                Volatile.Write(ref serving, 0);
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
