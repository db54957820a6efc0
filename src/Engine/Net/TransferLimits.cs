namespace Kesto.Engine;

/// <summary>What one transfer may take: how long connecting, going without data, or the whole answer may take, the
/// lowest average rate of a long body, and where a redirect may lead. Zero or empty switches a limit off.</summary>
public sealed record TransferLimits
{
    /// <summary>Redirects followed at most for one answer; more is taken for a loop.</summary>
    public const int MaxRedirects = 10;

    public static readonly TransferLimits None = new();

    /// <summary>How long making the connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; }
    /// <summary>How long the transfer may go without receiving anything (waiting for the answer included).</summary>
    public TimeSpan IdleTimeout { get; init; }
    /// <summary>How long the whole transfer may take, from the request to the last byte.</summary>
    public TimeSpan Deadline { get; init; }
    /// <summary>The lowest average rate of the body over <see cref="RateWindow"/>, in bytes per second; a body that
    /// trickles slower is stopped as stalled.</summary>
    public long MinBytesPerSecond { get; init; }
    /// <summary>The sliding window over which <see cref="MinBytesPerSecond"/> is averaged.</summary>
    public TimeSpan RateWindow { get; init; }
    /// <summary>Hosts ("host" or "host:port") a redirect may lead to besides the request's own scheme, host and port.
    /// A redirect never leads from https to http.</summary>
    public IReadOnlyCollection<string> RedirectHosts { get; init; } = [];

    /// <summary>May an answer from <paramref name="from"/> send the client on to <paramref name="to"/>?</summary>
    public bool AllowsRedirect(Uri from, Uri to)
    {
        if (to.Scheme is not ("http" or "https")) return false;
        if (to.Scheme == from.Scheme && to.IdnHost.Equals(from.IdnHost, StringComparison.OrdinalIgnoreCase) && to.Port == from.Port) return true;
        if (from.Scheme == "https" && to.Scheme != "https") return false;
        foreach (var entry in RedirectHosts)
        {
            var host = entry.Trim();
            if (host.Equals(to.IdnHost, StringComparison.OrdinalIgnoreCase)) return true;
            if (host.Equals(to.IdnHost + ":" + to.Port, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
