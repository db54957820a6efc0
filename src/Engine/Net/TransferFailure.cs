namespace Kesto.Engine;

/// <summary>How a transfer ended, so an owner decides on what happened rather than on the wording of a message.</summary>
public enum TransferFailure
{
    /// <summary>The whole body arrived.</summary>
    None,
    /// <summary>The host name could not be resolved.</summary>
    Resolve,
    /// <summary>No connection could be made (refused, unreachable, a secure channel that failed, a file that cannot be opened).</summary>
    Connect,
    /// <summary>No answer, or no progress, within the time allowed.</summary>
    Timeout,
    /// <summary>The server answered with an error status (400 and above).</summary>
    Status,
    /// <summary>The body ended before its announced length, or without any length to tell its end from a cut.</summary>
    Cut,
    /// <summary>The receiver could not take the body (a full disk, a file that cannot be written).</summary>
    Write,
    /// <summary>The body is longer than the receiver accepts.</summary>
    TooLarge,
    /// <summary>The answer is not the one asked for: a range that starts elsewhere, a total of another size.</summary>
    Refused,
    /// <summary>A redirect that was not followed: to another host, from https to http, or one of too many (a loop).</summary>
    Redirect,
    /// <summary>The owner stopped the transfer.</summary>
    Aborted,
}

/// <summary>Thrown by a receiver (a download handler, a loader) to end its transfer with this kind of failure.</summary>
public sealed class TransferFailureException(TransferFailure kind, string message) : IOException(message)
{
    public TransferFailure Kind { get; } = kind;
}
