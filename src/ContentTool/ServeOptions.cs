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

    /// <summary>Paths ("/a/b.zip", without query) answered with this status and a short text body.</summary>
    public ConcurrentDictionary<string, int> StatusOverrides { get; } = new(StringComparer.Ordinal);

    /// <summary>Takes one cut from <see cref="CutTimes"/>; false when no cut is left.</summary>
    internal bool TakeCut()
    {
        while (true)
        {
            var v = Volatile.Read(ref cutTimes);
            if (v < 0) return true;
            if (v == 0) return false;
            if (Interlocked.CompareExchange(ref cutTimes, v - 1, v) == v) return true;
        }
    }
}
