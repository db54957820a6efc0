namespace kesto.manager;

/// <summary>Why an unpack stopped: the archive is damaged (it goes, and is fetched again), or the disk cannot hold it.</summary>
public sealed class UnpackException(UnpackException.Kinds kind, string message, long bytesNeeded = 0) : IOException(message)
{
    public enum Kinds { Damaged, NoSpace }

    public Kinds Kind { get; } = kind;
    /// <summary>For <see cref="Kinds.NoSpace"/>: the bytes the unpack needs.</summary>
    public long BytesNeeded { get; } = bytesNeeded;

    /// <summary>A write that failed because the disk or the user's quota is full.</summary>
    public static bool IsDiskFull(Exception ex) =>
        ex is IOException io && (io.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27;
}
