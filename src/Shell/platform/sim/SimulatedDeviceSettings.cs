using System.Text.Json;
using System.Text.Json.Serialization;
using kesto.manager;
using Kesto.Engine;

namespace kesto.sim;

/// <summary>How the simulated device answers. Read from one JSON file (docs/simulated-device.md); every member is
/// optional and falls back to the default given here.</summary>
public sealed class SimulatedDeviceSettings
{
    /// <summary>The file looked for beside the program when no --device option names one.</summary>
    public const string DefaultFileName = "simulated-device.json";

    /// <summary>The application's meta-data: names to integers or texts, as a package declares them.</summary>
    public Dictionary<string, JsonElement> metaData { get; set; } = new();
    public string packageName { get; set; } = "com.kesto.larkspire";
    /// <summary>Free bytes the device reports; below 0, the real free space of the data directory's drive.</summary>
    public long freeDiskSpace { get; set; } = -1;
    public bool emulator { get; set; }
    public string cpuFps { get; set; } = "60";
    public string imei { get; set; } = "000000000000000";
    /// <summary>Seconds of real time after start before the SDK announces its initialisation.</summary>
    public double initDelay { get; set; } = 0.5;
    public int initCode { get; set; } = PlatformStatusCode.INIT_SUCCESS;
    /// <summary>A non-empty text makes the init announcement carry an error for the user.</summary>
    public string initError { get; set; } = "";
    public LoginSettings login { get; set; } = new();
    public PaySettings pay { get; set; } = new();
    public int shareResult { get; set; } = 1;
    public int logoutCode { get; set; } = PlatformStatusCode.LOGOUT_SUCCESS;
    public int exitCode { get; set; } = 1;
    /// <summary>Activity methods the simulated app package lacks, to rehearse older packages.</summary>
    public List<string> missingMethods { get; set; } = new();

    public sealed class LoginSettings
    {
        public int code { get; set; } = PlatformStatusCode.LOGIN_SUCCESS;
        public string uid { get; set; } = "sim-10001";
        public string token { get; set; } = "sim-token";
        /// <summary>The adult flag as the SDK sends it (a number, a flag or a text).</summary>
        public JsonElement adult { get; set; } = JsonDocument.Parse("1").RootElement.Clone();
        public string error { get; set; } = "login cancelled";
    }

    public sealed class PaySettings
    {
        public bool success { get; set; } = true;
        public string error { get; set; } = "payment refused";
    }

    [JsonIgnore]
    public PackageSettings MetaData => new(metaData);

    public static SimulatedDeviceSettings Parse(string json) =>
        JsonSerializer.Deserialize(json, SimulatedDeviceSettingsJson.Default.SimulatedDeviceSettings) ?? throw new JsonException("The settings are null.");

    /// <summary>Reads the file; a missing file gives the defaults, a damaged one is logged and gives the defaults.</summary>
    public static SimulatedDeviceSettings Load(string? path)
    {
        if (path == null || !File.Exists(path)) return new SimulatedDeviceSettings();
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Simulated device settings {path} cannot be read, using the defaults: {ex.Message}");
            return new SimulatedDeviceSettings();
        }
    }
}

// Generated at build time: the published program reads the device file without reflection.
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SimulatedDeviceSettings))]
internal sealed partial class SimulatedDeviceSettingsJson : JsonSerializerContext;
