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

    static IDisposable? sdk;
    static ReportingSink? sink;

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
    }

    [ThreadStatic] static bool reporting;

    static void OnException(Exception ex, string? context)
    {
        if (reporting) return;
        reporting = true;
        try
        {
            SentrySdk.CaptureException(ex, scope => { if (context != null) scope.SetExtra("context", context); });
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
            if (stackTrace != null && stackTrace == skipNext) { skipNext = null; return; }
            reporting = true;
            try
            {
                if (level == LogLevel.Error) SentrySdk.CaptureMessage(message, SentryLevel.Error);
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
            // Written as a warning at most, so the reporter never reports itself.
            Kesto.Engine.Log.Write(logLevel >= SentryLevel.Warning ? LogLevel.Warning : LogLevel.Info, DiagnosticPrefix + text, null);
        }
    }

    /// <summary>Answers the reporter's uploads by writing each envelope to a file of its own.</summary>
    sealed class FolderHandler(string folder) : HttpMessageHandler
    {
        int count;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Directory.CreateDirectory(folder);
            var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Interlocked.Increment(ref count):D4}.envelope";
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
