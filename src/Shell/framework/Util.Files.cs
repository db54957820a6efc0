using Kesto.Engine;

namespace kesto;

/// <summary>File and housekeeping operations of the shell.</summary>
public static partial class Util
{
    /// <summary>Whether persistent data directory + "/" + <paramref name="path"/> exists.</summary>
    public static bool CheckFile(string path) => File.Exists(Application.PersistentDataPath + "/" + path);

    /// <summary>All bytes of persistent data directory + "/" + <paramref name="path"/>; null (and an error log) on any failure.</summary>
    public static byte[]? ReadFileBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(Application.PersistentDataPath + "/" + path);
        }
        catch (Exception ex)
        {
            Kesto.Engine.Log.Error(ex.ToString());
            return null;
        }
    }

    /// <summary>Replaces the plot data file under the application data folder, creating its folders when missing.</summary>
    public static void WriteToFile(string str)
    {
        var dir = Application.DataPath + "/Lua/Data";
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "/plotData.lua", str);
    }

    /// <summary>Appends a line to "log.txt" in the data directory (which must exist).</summary>
    public static void writeFile(string msg) => File.AppendAllText(DataPath + "log.txt", msg + "\n");

    /// <summary>Runs a full garbage collection, then lets the engine drop the resources nothing holds any more.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Asks the engine to write the next drawn frame to <paramref name="path"/> (PNG, or JPEG for ".jpg").</summary>
    public static void CaptureScreenshot(string path) => ScreenCapture.CaptureScreenshot(path);

    /// <summary>Opens the URL in the system's browser or handler.</summary>
    public static void OpenURL(string url) => Application.OpenURL(url);
}
