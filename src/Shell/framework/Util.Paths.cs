using Kesto.Engine;

namespace kesto;

/// <summary>Paths of the shell: the data directory and the app-content path are the roots of every file it touches.</summary>
public static partial class Util
{
    static string dataPathOverride = "";

    // A fresh engine (tests) starts from the platform's own data directory again.
    static Util() => World.ResetHandlers += () => dataPathOverride = "";

    /// <summary>The application folder: the application name in lower case.</summary>
    static string FolderName => DefaultConfig.AppName.ToLowerInvariant();

    /// <summary>The writable root of all downloaded and unpacked content, ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            if (dataPathOverride.Length > 0) return dataPathOverride;
            if (Application.IsMobilePlatform) return Application.PersistentDataPath + "/" + FolderName + "/";
            if (Application.Platform == RuntimePlatform.OSXEditor) return FolderName + "/";
            if (Application.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer) return "c:/" + FolderName + "/";
            // Other desktops have no "c:" drive: keep the data with the user's other persistent data.
            return Application.PersistentDataPath + "/" + FolderName + "/";
        }
    }

    /// <summary>Points the data directory at <paramref name="folder"/> (the program's --data-dir, for development and
    /// tests); none or empty goes back to the platform's own.</summary>
    internal static void UseDataDir(string? folder) =>
        dataPathOverride = string.IsNullOrEmpty(folder) ? "" : folder.Replace('\\', '/').TrimEnd('/') + "/";

    /// <summary>Where the content packed inside the app is read from, as a path or (on Android) a URL.</summary>
    public static string AppContentPath()
    {
        if (Application.Platform == RuntimePlatform.IPhonePlayer) return Application.DataPath + "/Raw/";
        if (Application.Platform == RuntimePlatform.Android) return "jar:file://" + Application.DataPath + "!/assets/";
        return Application.DataPath + "/StreamingAssets/";
    }

    /// <summary>A URL prefix for loading content through the engine's web loader.</summary>
    public static string GetRelativePath()
    {
        if (Application.IsEditor) return "file://" + Application.WorkingDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/";
        if (Application.IsMobilePlatform || Application.IsConsolePlatform) return "file:///" + DataPath;
        return "file://" + Application.StreamingAssetsPath + "/";
    }
}
