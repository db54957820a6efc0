using System.Text.Json;
using System.Text.Json.Serialization;
using Kesto.Engine;

namespace kesto;

/// <summary>What a build fixes about its surroundings: the content server, the game server and the two keys.
/// The defaults below hold unless a settings file beside the program ("kesto.settings.json") overrides them.
/// The keys are never logged or shown: <see cref="ToString"/> leaves them out and errors name the setting only.</summary>
public sealed class BuildSettings
{
    public const string FileName = "kesto.settings.json";

    static BuildSettings? current;

    /// <summary>Host name or address of the content server.</summary>
    public string ContentServerHost { get; private set; } = "127.0.0.1";
    /// <summary>Port of the content server (80 unless a development build points elsewhere).</summary>
    public int ContentServerPort { get; private set; } = 80;
    /// <summary>Address of the game server, handed to the scripts.</summary>
    public string GameServerAddress { get; private set; } = "127.0.0.1";
    /// <summary>The 16-character key that deciphers the script module.</summary>
    public string ScriptKey { get; private set; } = "kesto@larkspire!";
    /// <summary>The key whose UTF-8 bytes decipher the scripts' texts (16, 24 or 32 bytes).</summary>
    public string StringKey { get; private set; } = "larkspire#string";
    /// <summary>The crash reporter's application id (the public key its endpoint knows the game by); empty: none.</summary>
    public string CrashReporterAppId { get; private set; } = "";
    /// <summary>Where crash reports go: "http(s)://host[:port]/project"; empty: they are kept in the data directory.</summary>
    public string CrashReporterEndpoint { get; private set; } = "";

    /// <summary>Seconds that connecting to the content server may take before a transfer fails with a time-out.</summary>
    public int ConnectTimeoutSeconds { get; private set; } = 10;
    /// <summary>Seconds a transfer may go without receiving anything (the answer included) before it fails with a time-out.</summary>
    public int IdleTimeoutSeconds { get; private set; } = 20;
    /// <summary>Seconds the whole of a small file (version file, descriptor, manifest) may take to arrive.</summary>
    public int SmallFileDeadlineSeconds { get; private set; } = 15;
    /// <summary>The lowest average rate of a download (archive, package) over <see cref="DownloadRateWindowSeconds"/>;
    /// below it the transfer stops as stalled and the retry resumes.</summary>
    public int MinDownloadBytesPerSecond { get; private set; } = 4 << 10;
    /// <summary>Seconds over which <see cref="MinDownloadBytesPerSecond"/> is averaged.</summary>
    public int DownloadRateWindowSeconds { get; private set; } = 30;
    /// <summary>Hosts ("host" or "host:port") that the content server may redirect to besides itself, e.g. a CDN.</summary>
    public IReadOnlyList<string> RedirectHosts { get; private set; } = [];
    /// <summary>The longest version file or update descriptor accepted, in bytes.</summary>
    public int MaxVersionFileBytes { get; private set; } = 64 << 10;
    /// <summary>The longest version name accepted; it names local files and URLs.</summary>
    public int MaxVersionNameLength { get; private set; } = 64;
    /// <summary>The largest ratio of unpacked bytes to archive bytes accepted for an update archive.</summary>
    public int MaxCompressionRatio { get; private set; } = 200;
    /// <summary>The content signing key's public half (Base64 of its SubjectPublicKeyInfo, ECDSA P-256); empty leaves
    /// content unchecked, with a warning (development builds).</summary>
    public string ContentPublicKey { get; private set; } = "";
    /// <summary>Why the configured content key cannot be used (naming the setting, never the key); empty when it can.
    /// With a fault nothing is installed or loaded.</summary>
    public string ContentKeyFault { get; private set; } = "";

    /// <summary>Content hosts in the order they are tried (primary CDN, backup CDN, origin), each a resource root
    /// ending in "/"; empty: the one root of <see cref="ContentServerHost"/> and <see cref="ContentServerPort"/>.</summary>
    public IReadOnlyList<string> ContentHosts { get; private set; } = [];

    /// <summary>The resource roots the content is loaded from, in order.</summary>
    public IReadOnlyList<string> ResourceRoots => ContentHosts.Count > 0 ? ContentHosts : [ResourceRoot];

    /// <summary>The default resource root: "http://host/cli/resource/" (the port is written only when it is not 80).</summary>
    public string ResourceRoot => ContentServerPort == 80
        ? $"http://{ContentServerHost}/cli/resource/"
        : $"http://{ContentServerHost}:{ContentServerPort}/cli/resource/";

    /// <summary>The settings of this program, read once from the file beside it.</summary>
    public static BuildSettings Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>Reads a settings file. A missing file gives the defaults; a damaged file or a bad value is logged
    /// and leaves the defaults of what it could not use.</summary>
    public static BuildSettings Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var s = new BuildSettings();
        if (!File.Exists(path)) return s;
        Overrides? o;
        try
        {
            o = JsonSerializer.Deserialize(File.ReadAllText(path), BuildSettingsJson.Default.Overrides);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Build settings {path} cannot be read ({ex.GetType().Name}); using the defaults.");
            return s;
        }
        if (o == null) return s;
        if (o.ContentServerHost != null)
        {
            if (Uri.CheckHostName(o.ContentServerHost) != UriHostNameType.Unknown) s.ContentServerHost = o.ContentServerHost;
            else Log.Error($"Build settings {path}: ContentServerHost is not a host name; using the default.");
        }
        if (o.ContentServerPort != null)
        {
            if (o.ContentServerPort is > 0 and <= 65535) s.ContentServerPort = o.ContentServerPort.Value;
            else Log.Error($"Build settings {path}: ContentServerPort is out of range; using the default.");
        }
        if (o.ContentHosts != null)
        {
            try { s.ContentHosts = kesto.manager.ContentHosts.Parse(string.Join(',', o.ContentHosts)); }
            catch (FormatException) { Log.Error($"Build settings {path}: ContentHosts must list http(s) URLs without user name or query; using the content server."); }
        }
        if (o.GameServerAddress != null) s.GameServerAddress = o.GameServerAddress;
        if (o.ScriptKey != null)
        {
            if (o.ScriptKey.Length == 16) s.ScriptKey = o.ScriptKey;
            else Log.Error($"Build settings {path}: ScriptKey must have 16 characters; using the default.");
        }
        if (o.StringKey != null)
        {
            if (System.Text.Encoding.UTF8.GetByteCount(o.StringKey) is 16 or 24 or 32) s.StringKey = o.StringKey;
            else Log.Error($"Build settings {path}: StringKey must be 16, 24 or 32 bytes long; using the default.");
        }
        if (o.CrashReporterAppId != null)
        {
            if (o.CrashReporterAppId.Length > 0 && o.CrashReporterAppId.All(char.IsAsciiLetterOrDigit)) s.CrashReporterAppId = o.CrashReporterAppId;
            else Log.Error($"Build settings {path}: CrashReporterAppId must be letters and digits; using none.");
        }
        if (o.CrashReporterEndpoint != null)
        {
            if (Uri.TryCreate(o.CrashReporterEndpoint, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
                && u.UserInfo.Length == 0 && u.AbsolutePath.Trim('/').Length > 0)
                s.CrashReporterEndpoint = o.CrashReporterEndpoint;
            else Log.Error($"Build settings {path}: CrashReporterEndpoint must be an http(s) URL with a project path; using none.");
        }
        s.ConnectTimeoutSeconds = Positive(path, "ConnectTimeoutSeconds", o.ConnectTimeoutSeconds, s.ConnectTimeoutSeconds);
        s.IdleTimeoutSeconds = Positive(path, "IdleTimeoutSeconds", o.IdleTimeoutSeconds, s.IdleTimeoutSeconds);
        s.SmallFileDeadlineSeconds = Positive(path, "SmallFileDeadlineSeconds", o.SmallFileDeadlineSeconds, s.SmallFileDeadlineSeconds);
        s.MinDownloadBytesPerSecond = Positive(path, "MinDownloadBytesPerSecond", o.MinDownloadBytesPerSecond, s.MinDownloadBytesPerSecond);
        s.DownloadRateWindowSeconds = Positive(path, "DownloadRateWindowSeconds", o.DownloadRateWindowSeconds, s.DownloadRateWindowSeconds);
        if (o.RedirectHosts != null)
        {
            var hosts = o.RedirectHosts.Where(h => h != null).Select(h => h.Trim()).ToList();
            if (hosts.All(IsHostEntry)) s.RedirectHosts = hosts;
            else Log.Error($"Build settings {path}: RedirectHosts must list host names (with an optional :port); following no other host.");
        }
        s.MaxVersionFileBytes = Positive(path, "MaxVersionFileBytes", o.MaxVersionFileBytes, s.MaxVersionFileBytes);
        s.MaxVersionNameLength = Positive(path, "MaxVersionNameLength", o.MaxVersionNameLength, s.MaxVersionNameLength);
        s.MaxCompressionRatio = Positive(path, "MaxCompressionRatio", o.MaxCompressionRatio, s.MaxCompressionRatio);
        if (o.ContentPublicKey != null)
        {
            s.UseContentKey(o.ContentPublicKey, path);
            if (s.ContentKeyFault.Length > 0) Log.Error($"Build settings {path}: ContentPublicKey is not an ECDSA P-256 public key; nothing is installed or loaded.");
        }
        return s;
    }

    /// <summary>A key that does not parse, or is of an algorithm this shell does not know, fails closed: it leaves a
    /// fault that stops the update and the module's load, never an unchecked build.</summary>
    void UseContentKey(string text, string where)
    {
        ContentKeyFault = "";
        if (text.Length == 0) { ContentPublicKey = ""; return; }
        using var key = Kesto.ContentTool.SignedManifest.ImportPublicKey(text);
        if (key != null) { ContentPublicKey = text; return; }
        ContentPublicKey = "";
        ContentKeyFault = $"the build setting ContentPublicKey ({where}) is not an ECDSA P-256 public key: not a key, or a signature algorithm this shell does not know";
    }

    static bool IsHostEntry(string entry)
    {
        int colon = entry.LastIndexOf(':');
        var host = colon > 0 && entry.IndexOf(':') == colon ? entry[..colon] : entry;
        if (colon > 0 && host.Length < entry.Length && !(int.TryParse(entry[(colon + 1)..], out var port) && port is > 0 and <= 65535)) return false;
        return Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4;
    }

    /// <summary>The limits of a small file's load: the time-outs and the whole file's deadline.</summary>
    internal TransferLimits SmallFileLimits => new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(ConnectTimeoutSeconds),
        IdleTimeout = TimeSpan.FromSeconds(IdleTimeoutSeconds),
        Deadline = TimeSpan.FromSeconds(SmallFileDeadlineSeconds),
        RedirectHosts = RedirectHosts,
    };

    /// <summary>The limits of a download: the time-outs and the lowest average rate.</summary>
    internal TransferLimits DownloadLimits => new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(ConnectTimeoutSeconds),
        IdleTimeout = TimeSpan.FromSeconds(IdleTimeoutSeconds),
        MinBytesPerSecond = MinDownloadBytesPerSecond,
        RateWindow = TimeSpan.FromSeconds(DownloadRateWindowSeconds),
        RedirectHosts = RedirectHosts,
    };

    static int Positive(string path, string name, int? value, int fallback)
    {
        if (value == null) return fallback;
        if (value > 0) return value.Value;
        Log.Error($"Build settings {path}: {name} must be a positive whole number; using the default.");
        return fallback;
    }

    /// <summary>Replaces the settings in force (before the configuration is first read).</summary>
    internal static void Use(BuildSettings settings) => current = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>These settings with other transfer time-outs (tests of stalled servers).</summary>
    internal BuildSettings WithTimeouts(int connectSeconds, int idleSeconds)
    {
        var copy = (BuildSettings)MemberwiseClone();
        copy.ConnectTimeoutSeconds = connectSeconds;
        copy.IdleTimeoutSeconds = idleSeconds;
        return copy;
    }

    /// <summary>These settings with other deadlines and rate (tests of slow servers).</summary>
    internal BuildSettings WithTransferLimits(int smallFileDeadlineSeconds, int minDownloadBytesPerSecond, int rateWindowSeconds)
    {
        var copy = (BuildSettings)MemberwiseClone();
        copy.SmallFileDeadlineSeconds = smallFileDeadlineSeconds;
        copy.MinDownloadBytesPerSecond = minDownloadBytesPerSecond;
        copy.DownloadRateWindowSeconds = rateWindowSeconds;
        return copy;
    }

    /// <summary>These settings with other hosts a redirect may lead to.</summary>
    internal BuildSettings WithRedirectHosts(params string[] hosts)
    {
        var copy = (BuildSettings)MemberwiseClone();
        copy.RedirectHosts = hosts;
        return copy;
    }

    /// <summary>These settings with another content key (tests and tools that sign their own content).</summary>
    internal BuildSettings WithContentPublicKey(string key)
    {
        var copy = (BuildSettings)MemberwiseClone();
        copy.UseContentKey(key, "set by the program");
        return copy;
    }

    public override string ToString() =>
        (ContentHosts.Count > 0 ? "content hosts " + string.Join(", ", ContentHosts) : $"content server {ContentServerHost}:{ContentServerPort}") + $", game server {GameServerAddress}, crash reports " +
        (CrashReporterEndpoint.Length > 0 ? "to " + CrashReporterEndpoint : "kept locally") + ", keys hidden";

    internal sealed class Overrides
    {
        public string? ContentServerHost { get; set; }
        public int? ContentServerPort { get; set; }
        public string[]? ContentHosts { get; set; }
        public string? GameServerAddress { get; set; }
        public string? ScriptKey { get; set; }
        public string? StringKey { get; set; }
        public string? CrashReporterAppId { get; set; }
        public string? CrashReporterEndpoint { get; set; }
        public int? ConnectTimeoutSeconds { get; set; }
        public int? IdleTimeoutSeconds { get; set; }
        public int? SmallFileDeadlineSeconds { get; set; }
        public int? MinDownloadBytesPerSecond { get; set; }
        public int? DownloadRateWindowSeconds { get; set; }
        public List<string>? RedirectHosts { get; set; }
        public int? MaxVersionFileBytes { get; set; }
        public int? MaxVersionNameLength { get; set; }
        public int? MaxCompressionRatio { get; set; }
        public string? ContentPublicKey { get; set; }
    }
}

// Generated at build time: the published program reads its settings without reflection.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BuildSettings.Overrides))]
internal sealed partial class BuildSettingsJson : JsonSerializerContext;
