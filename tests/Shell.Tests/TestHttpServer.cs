/*
 * Serves HTTP over raw sockets, one request per connection, for tests. AcceptLoop runs in the
 * background and hands each client to a Serve task of its own, which reads the request, records
 * it, asks the test's respond function and writes the answer. The stop source ends the loop and
 * the waits in Serve when the server is disposed. The received list is shared between those tasks
 * and the test, so it is locked on each access.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests;

/// <summary>A small HTTP/1.1 server on 127.0.0.1 (a free port) whose answer a test decides per request.</summary>
sealed class TestHttpServer : IDisposable
{
    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>What to send back: status, body and a delay; <see cref="Hang"/> sends nothing until the server stops;
    /// <see cref="Held"/> holds the answer until the test completes it, so a test decides when the answer leaves.</summary>
    public sealed record Answer(int Status = 200, byte[]? Body = null, int DelayMs = 0, bool Hang = false, Task? Held = null)
    {
        public static Answer Text(string body, int status = 200, int delayMs = 0) => new(status, Encoding.UTF8.GetBytes(body), delayMs);
    }

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<Received, Answer> respond;
    readonly CancellationTokenSource stop = new();
    readonly List<Received> received = new();

    public TestHttpServer(Func<Received, Answer> respond)
    {
        this.respond = respond;
        // Starting before the constructor returns gives the port 0 listener its real port, which
        // Url reads.
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// Returns a copy, so a test can go through it while requests still arrive.
    /// </summary>
    public IReadOnlyList<Received> Requests { get { lock (received) return received.ToArray(); } }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // Recorded before the answer, so a request left hanging can be seen too.
                lock (received) received.Add(request);
                var answer = respond(request);
                // The delay never completes by itself; cancellation ends it with an exception, and
                // the using closes the client.
                if (answer.Hang) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
                if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, stop.Token);
                if (answer.Held != null) await answer.Held.WaitAsync(stop.Token);
                var body = answer.Body ?? Array.Empty<byte>();
                var head = $"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    static async Task<Received> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads single bytes up to the blank line, so that no part of the body is taken with the
        // headers.
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var parts = lines[0].Split(' ');
        // Splitting at the first colon keeps later colons in the value, so "Host: a:80" gives Host
        // and a:80. A repeated header name makes ToDictionary throw, and Serve then drops the
        // connection.
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var body = new byte[headers.TryGetValue("Content-Length", out var n) ? int.Parse(n) : 0];
        int read = 0;
        while (read < body.Length)
        {
            // One read may bring just part of the body, so it repeats until the announced length
            // is there.
            int r = await stream.ReadAsync(body.AsMemory(read));
            if (r == 0) throw new IOException("closed");
            read += r;
        }
        return new Received(parts[0], parts[1], headers, body);
    }

    static string Reason(int status) => status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
