using System.Globalization;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>Platform services of the desktop builds: free space of the data directory's drive, downloads under the
/// data directory, the packaged content as the app's assets, the desktop's opener as installer, and optional package
/// settings in the packaged content.</summary>
public class DesktopManager : IPlatformManager
{
    /// <summary>The optional package-settings file in the packaged content.</summary>
    public const string SettingsFileName = "package-settings.json";

    static DesktopManager? _instance;
    PackageSettings settings = PackageSettings.Empty;

    static DesktopManager() => World.ResetHandlers += () => _instance = null;

    public static DesktopManager GetInstance() => _instance ??= new DesktopManager();

    /// <summary>The data directory without its trailing "/".</summary>
    static string DataDirectory => kesto.Util.DataPath.TrimEnd('/');

    /// <summary>Hands a downloaded package in the data directory to the desktop's opener.</summary>
    public void Install(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var path = Path.GetFullPath(fileName);
        // Only what the download put into the data directory is handed on, never a path from elsewhere.
        if (!IsInside(path, DataDirectory) || !File.Exists(path))
        {
            Log.Error($"Install: {fileName} is not a downloaded file of the data directory");
            return;
        }
        Log.Info($"Install: handing {path} to the desktop opener");
        Application.OpenFile(path);
    }

    public string DowloadPath(string fileName) => string.Format("{0}/{1}", DataDirectory, PlainRelative(fileName, nameof(fileName)));

    /// <summary>Copies the packaged content file of that name into the directory dir; false when the package has none.</summary>
    public bool CopyAssets(string dir, string name)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var relative = PlainRelative(name, nameof(name));
        var source = Path.Combine(Application.StreamingAssetsPath, relative);
        if (!File.Exists(source)) return false;
        Directory.CreateDirectory(dir);
        var target = Path.Combine(dir, Path.GetFileName(relative));
        var temp = target + ".copy";
        File.Copy(source, temp, true);
        File.Move(temp, target, true);
        return true;
    }

    public void Init() => settings = PackageSettings.Load(Path.Combine(Application.StreamingAssetsPath, SettingsFileName));

    public T GetParam<T>(string name)
    {
        object? value = typeof(T) == typeof(string) ? settings.GetString(name) : settings.GetInt(name);
        if (value == null) return default!;
        return value is T t ? t : (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }

    public void OnHideSplash() { }

    /// <summary>Free bytes on the drive that holds the data directory (or its nearest existing parent).</summary>
    public long GetFreeDiskSpace()
    {
        var dir = Path.GetFullPath(DataDirectory.Length == 0 ? "." : DataDirectory);
        while (!Directory.Exists(dir) && Path.GetDirectoryName(dir) is { } parent) dir = parent;
        return new DriveInfo(dir).AvailableFreeSpace;
    }

    /// <summary>A relative path that stays inside its folder: no root, no "..".</summary>
    static string PlainRelative(string path, string argument)
    {
        ArgumentNullException.ThrowIfNull(path, argument);
        var parts = path.Split('/', '\\');
        if (path.Length == 0 || Path.IsPathRooted(path) || parts.Any(p => p == ".." || p.Length == 0))
            throw new ArgumentException($"'{path}' is not a plain relative file path.", argument);
        return path;
    }

    static bool IsInside(string fullPath, string folder)
    {
        if (folder.Length == 0) return false;
        var root = Path.GetFullPath(folder).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
