using Kesto.Engine;

namespace kesto.manager;

/// <summary>One shell per data directory: an advisory lock on "kesto.lock", held for the life of the process. The
/// system drops the lock of a process that is gone, so a lock file left by a killed shell is simply taken over.</summary>
internal static class DataDirectoryLock
{
    public const string FileName = "kesto.lock";

    static FileStream? held;
    static string? heldDir;

    static DataDirectoryLock() => World.ResetHandlers += Release;

    /// <summary>True when this process holds (or now takes) the lock of <paramref name="dataDir"/>; false while another
    /// shell holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made for a storage reason.</exception>
    public static bool TryTake(string dataDir)
    {
        if (held != null && heldDir == dataDir) return true;
        Release();
        var path = dataDir + FileName;
        string before = ReadHolder(path);
        FileStream fs;
        try { fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException ex) when (IsHeld(ex)) { return false; }
        try
        {
            // The holder's process id, for a person who looks at the folder.
            fs.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            fs.Write(text);
            fs.Flush();
        }
        catch (IOException) { /* the lock itself is what counts */ }
        if (before.Length > 0 && before != Environment.ProcessId.ToString()) Log.Info($"took over the lock of a shell that is gone (process {before})");
        held = fs;
        heldDir = dataDir;
        return true;
    }

    /// <summary>Another process holds the file: the open is refused as a sharing violation, not a storage fault.</summary>
    static bool IsHeld(IOException ex) =>
        ex.GetType() == typeof(IOException) && !UnpackException.IsDiskFull(ex) && (ex.HResult & 0xFFFF) is 32 or 11 or 33;

    static string ReadHolder(string path)
    {
        try
        {
            using var r = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[32];
            int n = r.Read(buffer);
            return System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    static void Release()
    {
        held?.Dispose();
        held = null;
        heldDir = null;
    }
}
