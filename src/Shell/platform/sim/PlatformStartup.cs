using Kesto.Engine;

namespace kesto.sim;

/// <summary>Chooses the platform the desktop program runs as. By default it is the desktop with the simulated game SDK
/// behind the bridge; "--platform android" runs every Android code path against the simulated activity, and
/// "--device FILE" names the simulated device's settings (else simulated-device.json beside the program, if any).</summary>
public static class PlatformStartup
{
    public const string Usage = "--platform desktop|android   the platform code paths to run (default desktop)\n"
                              + "--device FILE                settings of the simulated device (docs/simulated-device.md)";

    /// <summary>Reads the two options from the command line, describes the platform to the engine and starts the
    /// simulated device. Call it before the first frame. A bad option raises an <see cref="ArgumentException"/>.</summary>
    public static SimulatedDevice Apply(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string platform = "desktop";
        string? settingsPath = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--platform") platform = Value(args, ++i, "--platform").ToLowerInvariant();
            else if (args[i] == "--device") settingsPath = Value(args, ++i, "--device");
        }
        if (settingsPath != null && !File.Exists(settingsPath)) throw new ArgumentException($"--device: no file {settingsPath}");
        settingsPath ??= Path.Combine(AppContext.BaseDirectory, SimulatedDeviceSettings.DefaultFileName);

        var info = Application.Info;
        Application.Info = platform switch
        {
            "desktop" => info,
            "android" => info with { Platform = RuntimePlatform.Android },
            _ => throw new ArgumentException($"--platform: unknown platform '{platform}'\n{Usage}"),
        };
        var device = new SimulatedDevice(SimulatedDeviceSettings.Load(settingsPath)).Start();
        Log.Info($"Platform: {Application.Platform} with the simulated device");
        return device;
    }

    static string Value(IReadOnlyList<string> args, int i, string option) =>
        i < args.Count ? args[i] : throw new ArgumentException($"{option} needs a value\n{Usage}");
}
