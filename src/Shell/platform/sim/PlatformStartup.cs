using Kesto.Engine;

namespace kesto.sim;

/// <summary>Chooses the platform the desktop program runs as. By default it is the desktop with the simulated game SDK
/// behind the bridge; "--platform android" runs every Android code path against the simulated activity, and
/// "--device FILE" names the simulated device's settings (else simulated-device.json beside the program, if any).</summary>
public static class PlatformStartup
{
    /// <summary>Describes the platform to the engine and starts the simulated device: <paramref name="platform"/> is
    /// "desktop" or "android" (the program's --platform), <paramref name="settingsPath"/> the device settings file
    /// (--device) or null. Call it before the first frame. A bad value raises an <see cref="ArgumentException"/>.</summary>
    public static SimulatedDevice Apply(string platform, string? settingsPath)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (settingsPath != null && !File.Exists(settingsPath)) throw new ArgumentException($"--device: no such file: {settingsPath}");
        bool given = settingsPath != null;
        settingsPath ??= Path.Combine(AppContext.BaseDirectory, SimulatedDeviceSettings.DefaultFileName);

        var info = Application.Info;
        Application.Info = platform.ToLowerInvariant() switch
        {
            "desktop" => info,
            "android" => info with { Platform = RuntimePlatform.Android },
            _ => throw new ArgumentException($"--platform: unknown platform \"{platform}\""),
        };
        var android = Application.Platform == RuntimePlatform.Android;
        // On Android the simulated SDK announces its initialisation; the plain desktop's platform layer does it itself.
        var device = new SimulatedDevice(given ? LoadGiven(settingsPath) : SimulatedDeviceSettings.Load(settingsPath)).Start(announceInit: android);
        if (!android) kesto.manager.DesktopSdkInit.Arm();
        Log.Info($"Platform: {Application.Platform} with the simulated device");
        return device;
    }

    // A file the user named is refused when it cannot be read, as a missing one is; only the default file beside the
    // program falls back to the defaults.
    static SimulatedDeviceSettings LoadGiven(string path)
    {
        try { return SimulatedDeviceSettings.Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--device: {path} is not a device settings file: {ex.Message.Split('\n')[0]}");
        }
    }
}
