namespace kesto.manager;

/// <summary>The files the shell itself keeps in the data directory. Content never writes them: the extraction of the
/// packaged archive and the unpacking of updates both skip an entry that names one.</summary>
internal static class ShellFiles
{
    /// <summary>The run's log (the program's log file), the lock of the running shell, the scripts' log (the crash
    /// reporter's ledger is the shell's too).</summary>
    public const string LogFile = "kesto.log", LockFile = DataDirectoryLock.FileName, ScriptLog = "log.txt";

    /// <summary>The state files, written complete or not at all (their leftovers are cleaned at start).</summary>
    public static readonly string[] StateFiles = ["version.txt", UnpackJournal.FileName, ContentTrust.StoredManifestName];

    static readonly string[] Others = [LogFile, LockFile, ScriptLog, CrashReporter.LedgerFile];

    /// <summary>The probe that checks the data directory can be written, one per process.</summary>
    const string WriteProbe = ".write-check";

    /// <summary>Folders whose whole content is the shell's.</summary>
    static readonly string[] Folders = [CrashReporter.ReportFolder];

    /// <summary>Would an entry of this "/"-separated name, relative to the data directory, write one of the shell's own
    /// files: a state file, the log or the lock, anything under a folder of the shell's, or a temporary name?</summary>
    public static bool IsReserved(string name)
    {
        var parts = name.Split('/');
        foreach (var part in parts)
            if (part.EndsWith(".part", StringComparison.OrdinalIgnoreCase) || part.EndsWith(".temp", StringComparison.OrdinalIgnoreCase)) return true;
        // Names are compared without case: on a case-blind file system "Kesto.LOG" is the log.
        var first = parts[0];
        if (parts.Length > 1) return Folders.Any(f => f.Equals(first, StringComparison.OrdinalIgnoreCase));
        return StateFiles.Concat(Others).Concat(Folders).Any(f => f.Equals(first, StringComparison.OrdinalIgnoreCase))
            || first.StartsWith(LogFile + ".", StringComparison.OrdinalIgnoreCase)
            || first.StartsWith(WriteProbe, StringComparison.OrdinalIgnoreCase);
    }
}
