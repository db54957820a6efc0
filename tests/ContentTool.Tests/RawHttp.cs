/*
 * Sends one hand-written HTTP/1.1 request and splits the reply into status, headers and undecoded
 * body, so that tests compare what a server sent and not an HTTP client's reading of it.
 */
using System.Net.Sockets;
using System.Text;

namespace Kesto.ContentTool.Tests;

/// <summary>One request over a plain socket, read to the end of the connection: what really went over the wire.</summary>
public sealed record RawResponse(int Status, Dictionary<string, string> Headers, byte[] Body)
{
    public static RawResponse Send(int port, string method, string target, string extraHeaders = "")
    {
        using var client = new TcpClient("127.0.0.1", port);
        using var stream = client.GetStream();
        // Connection: close makes the server end the connection, which lets CopyTo finish. A
        // non-empty extraHeaders must end in \r\n, since the blank line closing the headers
        // follows it directly.
        stream.Write(Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n{extraHeaders}\r\n"));
        using var all = new MemoryStream();
        stream.CopyTo(all);
        var bytes = all.ToArray();
        var end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var lines = Encoding.ASCII.GetString(bytes, 0, end).Split("\r\n");
        var headers = lines.Skip(1).Select(l => l.Split(": ", 2)).ToDictionary(p => p[0], p => p[1], StringComparer.OrdinalIgnoreCase);
        // "HTTP/1.1 206 Partial Content" gives 206; the body starts after the four bytes of the
        // blank line.
        return new RawResponse(int.Parse(lines[0].Split(' ')[1]), headers, bytes[(end + 4)..]);
    }
}
