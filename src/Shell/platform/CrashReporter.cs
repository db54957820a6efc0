using System.IO.Compression;
using Kesto.Engine;
using Sentry;
using Sentry.Extensibility;

namespace kesto;

/// <summary>The crash reporter, on the Sentry SDK. <see cref="Launch"/> sets it up before its first frame. With an
/// application id and an endpoint from the build settings, reports go to that endpoint; without them they are written,
/// one file per report, to "crash-reports/" under the data directory (docs/crash-reports.md).</summary>
public static class CrashReporter
{
    /// <summary>The scene id every report carries.</summary>
    public const int SceneId = 3450;
    public const string SceneTag = "scene";
    public const string ReportFolder = "crash-reports";
    /// <summary>Stands in for an endpoint when reports stay on the machine: never contacted.</summary>
    const string LocalDsn = "http://local@localhost/0";
    const string DiagnosticPrefix = "crash reporter: ";

    /// <summary>The errors reported so far today, in the data directory (docs/crash-reports.md).</summary>
    public const string LedgerFile = "crash-reported.txt";

    static IDisposable? sdk;
    static ReportingSink? sink;
    static Ledger? ledger;

    /// <summary>The folder reports are written to, when they stay on the machine; else none.</summary>
    public static string? ReportsPath { get; private set; }
    public static bool IsSetUp => sdk != null;

    // A fresh engine (tests) starts without a reporter.
    static CrashReporter() => World.ResetHandlers += () => Close(TimeSpan.Zero);

    public static void Setup(string appId) => Setup(appId, BuildSettings.Current.CrashReporterEndpoint);

    /// <summary>Sets the reporter up, in the boot's order of steps (each step names the option it maps to).</summary>
    public static void Setup(string appId, string endpoint)
    {
        ArgumentNullException.ThrowIfNull(appId);
        ArgumentNullException.ThrowIfNull(endpoint);
        Close();
        var options = new SentryOptions();
        // Debug mode on: the reporter's own diagnostics go to the engine's log.
        options.Debug = true;
        options.DiagnosticLevel = SentryLevel.Error;
        options.DiagnosticLogger = new EngineLogDiagnostics();
        // Automatic reporting of error-level log lines: the sink added below turns each into an event.
        // No automatic quit after an unhandled exception: the reporter only records it, the process decides.
        // No log callback and no log-callback extras handler: nothing rewrites the lines or events on their way.
        options.SetBeforeBreadcrumb(b => b);
        // Initialise with the application id.
        if (appId.Length > 0 && endpoint.Length > 0)
        {
            var u = new Uri(endpoint);
            options.Dsn = $"{u.Scheme}://{appId}@{u.Authority}{u.AbsolutePath.TrimEnd('/')}";
            ReportsPath = null;
        }
        else
        {
            ReportsPath = Util.DataPath + ReportFolder;
            options.Dsn = LocalDsn;
            options.RequestBodyCompressionLevel = CompressionLevel.NoCompression;
            var folder = ReportsPath;
            options.CreateHttpMessageHandler = () => new FolderHandler(folder);
        }
        options.AutoSessionTracking = false;
        options.IsGlobalModeEnabled = true;
        options.SendDefaultPii = false;
        options.AttachStacktrace = true;
        options.SendClientReports = false;
        options.Release = "kesto@" + Kesto.ContentTool.BuildVersion.Of(typeof(CrashReporter).Assembly);
        ledger = new Ledger(Util.DataPath + LedgerFile, options.Release);
        // Its exception handler on: unhandled exceptions (on by default), and every exception the engine logs.
        sdk = SentrySdk.Init(options);
        Log.ExceptionLogged += OnException;
        // The scene id.
        SentrySdk.ConfigureScope(s => s.SetTag(SceneTag, SceneId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        sink = new ReportingSink();
        Log.AddSink(sink);
        Log.Info(ReportsPath != null ? $"crash reports are kept in {ReportsPath}" : $"crash reports go to {endpoint}");
    }

    /// <summary>Sends what is queued (up to the time-out) and turns the reporter off.</summary>
    public static void Close(TimeSpan? timeout = null)
    {
        if (sdk == null) return;
        Log.ExceptionLogged -= OnException;
        if (sink != null) Log.RemoveSink(sink);
        sink = null;
        SentrySdk.Flush(timeout ?? TimeSpan.FromSeconds(2));
        sdk.Dispose();
        sdk = null;
        ledger = null;
    }

    /// <summary>Whether this error is the first of its kind today for this release; the same error again (on this
    /// start or a later one) travels as a breadcrumb instead of a report of its own.</summary>
    static bool FirstToday(string what) => ledger?.First(what.Replace(Util.DataPath, "<data>/", StringComparison.Ordinal)) ?? true;

    /// <summary>The keys of the errors reported, one line each ("day release hash"), only today's kept.</summary>
    sealed class Ledger
    {
        readonly string path, prefix;
        readonly HashSet<string> seen = new(StringComparer.Ordinal);
        readonly object gate = new();

        public Ledger(string path, string release)
        {
            this.path = path;
            prefix = DateTime.UtcNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture) + " " + release + " ";
            try
            {
                if (File.Exists(path))
                    foreach (var line in File.ReadLines(path))
                        if (line.StartsWith(prefix, StringComparison.Ordinal)) seen.Add(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }

        public bool First(string what)
        {
            var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(what)), 0, 8);
            var line = prefix + hash;
            lock (gate)
            {
                if (!seen.Add(line)) return false;
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    // Earlier days' lines go when the file is written again.
                    File.WriteAllLines(path + ".part", seen);
                    File.Move(path + ".part", path, true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                return true;
            }
        }
    }

    [ThreadStatic] static bool reporting;

    static void OnException(Exception ex, string? context)
    {
        if (reporting) return;
        reporting = true;
        try
        {
            if (FirstToday(ex.GetType().FullName + ": " + ex.Message + "\n" + ex.StackTrace))
                SentrySdk.CaptureException(ex, scope => { if (context != null) scope.SetExtra("context", context); });
            else SentrySdk.AddBreadcrumb(ex.GetType().FullName + ": " + ex.Message, "exception", level: BreadcrumbLevel.Error);
        }
        finally { reporting = false; }
        // The line that follows carries the same exception; it is not reported a second time.
        skipNext = ex.ToString();
    }

    [ThreadStatic] static string? skipNext;

    /// <summary>Error lines become events, the others breadcrumbs that travel with the next event.</summary>
    sealed class ReportingSink : ILogSink
    {
        public void Write(LogLevel level, string message, string? stackTrace)
        {
            if (reporting || message.StartsWith(DiagnosticPrefix, StringComparison.Ordinal)) return;
            // Known start-up look-ups are logged at error level by design; they are not faults.
            if (Launch.IsPictureLookUp(message)) level = LogLevel.Info;
            if (stackTrace != null && stackTrace == skipNext) { skipNext = null; return; }
            reporting = true;
            try
            {
                if (level == LogLevel.Error && FirstToday(message)) SentrySdk.CaptureMessage(message, SentryLevel.Error);
                else if (level == LogLevel.Error) SentrySdk.AddBreadcrumb(message, "log", level: BreadcrumbLevel.Error);
                else SentrySdk.AddBreadcrumb(message, "log", level: level == LogLevel.Warning ? BreadcrumbLevel.Warning : BreadcrumbLevel.Info);
            }
            finally { reporting = false; }
        }
    }

    sealed class EngineLogDiagnostics : IDiagnosticLogger
    {
        public bool IsEnabled(SentryLevel level) => level >= SentryLevel.Error;

        public void Log(SentryLevel logLevel, string message, Exception? exception = null, params object?[] args)
        {
            string text;
            try { text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, message, args) : message; }
            catch (FormatException) { text = message; }
            if (exception != null) text += ": " + exception.Message;
            // Written as a warning at most, so the reporter never reports itself; its notes on what it set up are debug lines.
            Kesto.Engine.Log.Write(logLevel >= SentryLevel.Warning ? LogLevel.Warning : LogLevel.Debug, DiagnosticPrefix + text, null);
        }
    }

    /// <summary>Answers the reporter's uploads by writing each envelope to a file of its own.</summary>
    sealed class FolderHandler(string folder) : HttpMessageHandler
    {
        // Counted for the process, not the handler: a second set-up in the same second must not overwrite a report.
        static int count;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Directory.CreateDirectory(folder);
            var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}-{Interlocked.Increment(ref count):D4}.envelope";
            var temp = Path.Combine(folder, name + ".part");
            if (request.Content != null)
            {
                await using var file = File.Create(temp);
                await request.Content.CopyToAsync(file, cancellationToken).ConfigureAwait(false);
            }
            else await File.WriteAllBytesAsync(temp, [], cancellationToken).ConfigureAwait(false);
            File.Move(temp, Path.Combine(folder, name), true);
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("{}") };
        }
    }
}
