namespace Kesto.Engine;

/// <summary>The platform the program runs on.</summary>
public enum RuntimePlatform
{
    Android, IPhonePlayer, WindowsEditor, OSXEditor, LinuxEditor, WindowsPlayer, OSXPlayer, LinuxPlayer, Other,
}

/// <summary>What the engine knows about the machine it runs on. The desktop program fills it from the real machine;
/// tests replace it (for example "Android with this persistent data directory"); `info with { ... }` makes a variant.</summary>
public sealed record PlatformInfo
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;
    /// <summary>Writable folder that survives restarts.</summary>
    public string PersistentDataPath { get; init; } = "";
    /// <summary>The installed game's own data folder (on Android: the package file itself).</summary>
    public string DataPath { get; init; } = "";
    /// <summary>Folder of the content packed inside the app.</summary>
    public string StreamingAssetsPath { get; init; } = "";
    public string TemporaryCachePath { get; init; } = "";
    public string WorkingDirectory { get; init; } = "";
    public bool IsConsole { get; init; }
    public string Version { get; init; } = "1.0";
    public string Identifier { get; init; } = "com.kesto.larkspire";
    public string ProductName { get; init; } = "kesto_larkspire";
    /// <summary>Opens a URL in the system's browser or handler.</summary>
    public Action<string>? OpenUrl { get; init; }

    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    /// <summary>The description of this machine: a desktop player with its data under the user's data folder.</summary>
    public static PlatformInfo ForThisMachine(string? persistentDataPath = null, string? contentPath = null)
    {
        var platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Other;
        var appData = AppContext.BaseDirectory.TrimEnd('/', '\\');
        var persistent = persistentDataPath ?? System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "kesto");
        return new PlatformInfo
        {
            Platform = platform,
            PersistentDataPath = Slashes(persistent),
            DataPath = Slashes(appData),
            StreamingAssetsPath = Slashes(contentPath ?? System.IO.Path.Combine(appData, "StreamingAssets")),
            TemporaryCachePath = Slashes(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kesto")),
            WorkingDirectory = Slashes(Environment.CurrentDirectory),
            OpenUrl = DesktopOpen,
        };
    }

    static string Slashes(string p) => p.Replace('\\', '/').TrimEnd('/');

    static void DesktopOpen(string url)
    {
        // The URL goes to the opener as one argument, never through a shell.
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            System.Diagnostics.Process.Start(psi);
        }
        catch (Exception ex) { Log.Warning($"Cannot open {url}: {ex.Message}"); }
    }
}

/// <summary>The running application.</summary>
public static class Application
{
    static PlatformInfo info = PlatformInfo.ForThisMachine();

    /// <summary>The platform description in force. Set it before the first frame.</summary>
    public static PlatformInfo Info { get => info; set => info = value ?? throw new ArgumentNullException(nameof(value)); }

    public static RuntimePlatform Platform => info.Platform;
    public static bool IsMobilePlatform => info.IsMobile;
    public static bool IsConsolePlatform => info.IsConsole;
    public static bool IsEditor => info.IsEditor;
    public static string PersistentDataPath => info.PersistentDataPath;
    public static string DataPath => info.DataPath;
    public static string StreamingAssetsPath => info.StreamingAssetsPath;
    public static string TemporaryCachePath => info.TemporaryCachePath;
    public static string WorkingDirectory => info.WorkingDirectory;
    public static string Version => info.Version;
    public static string Identifier => info.Identifier;
    public static bool IsPlaying { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool RunInBackground { get; set; }
    public static int TargetFrameRate { get; set; } = -1;
    /// <summary>Set by <see cref="Quit"/>; the driver then runs the quit steps and shuts down.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Opens a web or mail link in the system's handler. Only http, https and mailto links are handed on: a
    /// local path or another scheme could make the system's opener start a program.</summary>
    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"Not opened: {url} is not an http, https or mailto link");
            return;
        }
        Open(url);
    }

    /// <summary>Hands an existing local file to the system's opener (the desktop's package install).</summary>
    public static void OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!System.IO.Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            Log.Warning($"Not opened: {path} is not an existing file");
            return;
        }
        Open(path);
    }

    static void Open(string target)
    {
        if (info.OpenUrl == null) Log.Warning($"No opener on this platform: {target}");
        else info.OpenUrl(target);
    }

    /// <summary>Asks the driver to quit after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        IsPlaying = false; IsFocused = true; RunInBackground = false; TargetFrameRate = -1; QuitRequested = false;
    }
}
