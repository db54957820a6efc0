using System.Collections.Concurrent;

namespace Kesto.ContentTool;

/// <summary>
/// How the server misbehaves on purpose. Every setting may change while the server runs; each request
/// reads them when it starts.
/// </summary>
public sealed class ServeOptions
{
    private long throttle;
    private long cutAfter = -1;
    private int cutTimes = -1;
    private long delayTicks;
    private long stallAfter = -1;
    private int stallTimes = -1;
    private long flipAt = -1;
    private int omitLength;

    /// <summary>The Cache-Control of each answer (the same as publishing uses).</summary>
    public CachePolicy Cache { get; set; } = CachePolicy.Default;

    /// <summary>Wait this long before answering each request, so a client's time-out can be seen.</summary>
    public TimeSpan ResponseDelay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref delayTicks));
        set => Interlocked.Exchange(ref delayTicks, Math.Max(0, value.Ticks));
    }

    /// <summary>Body bytes per second per transfer; 0 = as fast as possible.</summary>
    public long ThrottleBytesPerSecond
    {
        get => Interlocked.Read(ref throttle);
        set => Interlocked.Exchange(ref throttle, Math.Max(0, value));
    }

    /// <summary>Close the connection after this many body bytes; null = never.</summary>
    public long? CutAfterBytes
    {
        get { var v = Interlocked.Read(ref cutAfter); return v < 0 ? null : v; }
        set => Interlocked.Exchange(ref cutAfter, value is { } v && v >= 0 ? v : -1);
    }

    /// <summary>How many transfers are still to be cut; null = every transfer longer than the cut.</summary>
    public int? CutTimes
    {
        get { var v = Volatile.Read(ref cutTimes); return v < 0 ? null : v; }
        set => Volatile.Write(ref cutTimes, value is { } v && v >= 0 ? v : -1);
    }

    /// <summary>Send this many body bytes, then nothing more, keeping the connection open: a stalled server. Null = never.</summary>
    public long? StallAfterBytes
    {
        get { var v = Interlocked.Read(ref stallAfter); return v < 0 ? null : v; }
        set => Interlocked.Exchange(ref stallAfter, value is { } v && v >= 0 ? v : -1);
    }

    /// <summary>How many transfers are still to be stalled; null = every transfer longer than the stall point.</summary>
    public int? StallTimes
    {
        get { var v = Volatile.Read(ref stallTimes); return v < 0 ? null : v; }
        set => Volatile.Write(ref stallTimes, value is { } v && v >= 0 ? v : -1);
    }

    /// <summary>Send the file byte at this offset with its lowest bit flipped, in every body that covers it. Null = never.</summary>
    public long? FlipByteAt
    {
        get { var v = Interlocked.Read(ref flipAt); return v < 0 ? null : v; }
        set => Interlocked.Exchange(ref flipAt, value is { } v && v >= 0 ? v : -1);
    }

    /// <summary>Send bodies without a Content-Length, ending them by closing the connection.</summary>
    public bool OmitLength
    {
        get => Volatile.Read(ref omitLength) != 0;
        set => Volatile.Write(ref omitLength, value ? 1 : 0);
    }

    /// <summary>The one path (decoded, without query) that gets the stall, flipped byte and missing length; null = every path.</summary>
    public string? FaultPath { get; set; }

    /// <summary>Paths ("/a/b.zip", without query) answered with this status and a short text body.</summary>
    public ConcurrentDictionary<string, int> StatusOverrides { get; } = new(StringComparer.Ordinal);

    /// <summary>Takes one cut from <see cref="CutTimes"/>; false when no cut is left.</summary>
    internal bool TakeCut() => Take(ref cutTimes);

    /// <summary>Takes one stall from <see cref="StallTimes"/>; false when no stall is left.</summary>
    internal bool TakeStall() => Take(ref stallTimes);

    private static bool Take(ref int times)
    {
        while (true)
        {
            var v = Volatile.Read(ref times);
            if (v < 0) return true;
            if (v == 0) return false;
            if (Interlocked.CompareExchange(ref times, v - 1, v) == v) return true;
        }
    }
}
