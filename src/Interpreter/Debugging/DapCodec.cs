using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kesto.Interpreter.Debugging;

/// <summary>A framing fault of the Debug Adapter Protocol's wire format: the stream cannot be read on past it.</summary>
public sealed class DapFramingException(string message) : Exception(message);

/// <summary>
/// The Debug Adapter Protocol's wire format over a stream: each message is a block of "Name: value" header lines
/// closed by an empty line, of which Content-Length is required, then that many bytes of UTF-8 JSON. Messages split
/// across reads or joined in one are both taken apart; a message that is not JSON is reported and the next one read.
/// </summary>
public sealed class DapCodec
{
    /// <summary>The largest body taken; a client announcing more is refused before anything is allocated for it.</summary>
    public const int MaxBodyBytes = 16 << 20;
    const int MaxHeaderBytes = 8 << 10;

    readonly Stream stream;
    readonly SemaphoreSlim writing = new(1, 1);
    byte[] buffer = new byte[16 << 10];
    int start, end;

    public DapCodec(Stream stream) => this.stream = stream ?? throw new ArgumentNullException(nameof(stream));

    /// <summary>The next message's body; null at the end of the stream between messages. A body that is not valid JSON
    /// comes back as <see cref="DapMessage.Invalid"/> with the parser's reason, and the stream stays usable.</summary>
    /// <exception cref="DapFramingException">The header is malformed, too long, or the stream ends inside a message.</exception>
    public async Task<DapMessage?> ReadAsync(CancellationToken ct = default)
    {
        int length = -1;
        int headerBytes = 0;
        while (true)
        {
            var line = await ReadLineAsync(ct).ConfigureAwait(false);
            if (line == null)
            {
                if (headerBytes == 0) return null;
                throw new DapFramingException("the stream ended inside a message header");
            }
            headerBytes += line.Length + 2;
            if (headerBytes > MaxHeaderBytes) throw new DapFramingException("a message header longer than " + MaxHeaderBytes + " bytes");
            if (line.Length == 0)
            {
                if (headerBytes == 2) continue; // blank lines between messages are tolerated
                break;
            }
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new DapFramingException("a header line without a name: \"" + Excerpt(line) + "\"");
            if (!line.AsSpan(0, colon).Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            if (!int.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out length))
                throw new DapFramingException("Content-Length is not a number: \"" + Excerpt(line) + "\"");
            if (length > MaxBodyBytes) throw new DapFramingException("Content-Length " + length + " is over the limit of " + MaxBodyBytes + " bytes");
        }
        if (length < 0) throw new DapFramingException("a message without Content-Length");
        var body = new byte[length];
        await ReadExactlyAsync(body, ct).ConfigureAwait(false);
        try
        {
            return DapMessage.Parse(body);
        }
        catch (JsonException e)
        {
            return DapMessage.Invalid(e.Message);
        }
    }

    /// <summary>Writes one message; concurrent writers (events from the game's thread, responses from the client's)
    /// never interleave their bytes.</summary>
    public async Task WriteAsync(ReadOnlyMemory<byte> json, CancellationToken ct = default)
    {
        var header = Encoding.ASCII.GetBytes("Content-Length: " + json.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n");
        await writing.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(header, ct).ConfigureAwait(false);
            await stream.WriteAsync(json, ct).ConfigureAwait(false);
            await stream.FlushAsync(ct).ConfigureAwait(false);
        }
        finally { writing.Release(); }
    }

    async Task<string?> ReadLineAsync(CancellationToken ct)
    {
        while (true)
        {
            int nl = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            if (nl >= 0)
            {
                int stop = nl > start && buffer[nl - 1] == '\r' ? nl - 1 : nl;
                var line = Encoding.ASCII.GetString(buffer, start, stop - start);
                start = nl + 1;
                return line;
            }
            if (end - start > MaxHeaderBytes) throw new DapFramingException("a message header longer than " + MaxHeaderBytes + " bytes");
            if (!await FillAsync(ct).ConfigureAwait(false))
            {
                if (end == start) return null;
                throw new DapFramingException("the stream ended inside a message header");
            }
        }
    }

    async Task ReadExactlyAsync(byte[] body, CancellationToken ct)
    {
        int got = Math.Min(body.Length, end - start);
        Buffer.BlockCopy(buffer, start, body, 0, got);
        start += got;
        while (got < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(got), ct).ConfigureAwait(false);
            if (n == 0) throw new DapFramingException("the stream ended " + (body.Length - got) + " bytes before the end of a message");
            got += n;
        }
    }

    async Task<bool> FillAsync(CancellationToken ct)
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        if (end == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        int n = await stream.ReadAsync(buffer.AsMemory(end), ct).ConfigureAwait(false);
        end += n;
        return n > 0;
    }

    static string Excerpt(string s) => s.Length <= 60 ? s : s[..60] + "...";
}
