using System.Text;

namespace Kesto.Engine;

/// <summary>Log levels; debug lines (the window library's own log, the reporter's diagnostics) are left out unless
/// asked for.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }

/// <summary>Receives every log line. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, string? stackTrace);
}

/// <summary>The engine's log: three levels, any number of sinks. Safe to call from any thread.</summary>
public static class Log
{
    static readonly object gate = new();
    static ILogSink[] sinks = Array.Empty<ILogSink>();

    /// <summary>The lowest level passed to the sinks.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void ClearSinks() { lock (gate) sinks = Array.Empty<ILogSink>(); }

    public static void Debug(object? message) => Write(LogLevel.Debug, message?.ToString() ?? "Null", null);
    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", null);
    public static void InfoFormat(string format, params object?[] args) => Info(string.Format(format, args));
    public static void WarningFormat(string format, params object?[] args) => Warning(string.Format(format, args));
    public static void ErrorFormat(string format, params object?[] args) => Error(string.Format(format, args));

    /// <summary>Told of every exception logged through <see cref="Exception(System.Exception, string?)"/>, before its
    /// line reaches the sinks (a crash reporter takes the exception itself, not its text).</summary>
    public static event Action<Exception, string?>? ExceptionLogged;

    /// <summary>Logs an exception at error level with its stack trace.</summary>
    public static void Exception(Exception ex, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var msg = context == null ? $"{ex.GetType().FullName}: {ex.Message}" : $"{context}: {ex.GetType().FullName}: {ex.Message}";
        try { ExceptionLogged?.Invoke(ex, context); }
        catch { /* as with a sink: reporting must not take the caller down */ }
        Write(LogLevel.Error, msg, ex.ToString());
    }

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        if (level < MinimumLevel) return;
        var current = Volatile.Read(ref sinks);
        foreach (var s in current)
        {
            try { s.Write(level, message, stackTrace); }
            catch { /* a broken sink must not take the caller down with it */ }
        }
    }
}

/// <summary>Writes log lines to standard output (errors to standard error). <paramref name="demote"/>, when given,
/// names lines that are written as debug lines (and so only at that level): expected look-ups that the log records at
/// a higher level.</summary>
public sealed class ConsoleLogSink(Func<LogLevel, string, bool>? demote = null) : ILogSink
{
    public void Write(LogLevel level, string message, string? stackTrace)
    {
        if (demote != null && level > LogLevel.Debug && demote(level, message))
        {
            if (Log.MinimumLevel > LogLevel.Debug) return;
            level = LogLevel.Debug;
        }
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        var tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        w.WriteLine(stackTrace == null ? $"[{tag}] {message}" : $"[{tag}] {message}\n{stackTrace}");
    }
}

/// <summary>Appends log lines to a file, one line per entry with a time stamp.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly object gate = new();
    public string Path { get; }

    public FileLogSink(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message, string? stackTrace)
    {
        lock (gate)
        {
            writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant()} {message}");
            if (stackTrace != null) writer.WriteLine(stackTrace);
        }
    }

    public void Dispose() { lock (gate) writer.Dispose(); }
}

/// <summary>Keeps every entry in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    public readonly record struct Entry(LogLevel Level, string Message, string? StackTrace);
    readonly List<Entry> entries = new();

    public void Write(LogLevel level, string message, string? stackTrace)
    {
        lock (entries) entries.Add(new Entry(level, message, stackTrace));
    }

    public IReadOnlyList<Entry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public IEnumerable<string> Errors => Messages(LogLevel.Error);
    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);
    public IEnumerable<string> Infos => Messages(LogLevel.Info);
    public void Clear() { lock (entries) entries.Clear(); }
}
