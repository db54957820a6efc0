using System.Text.RegularExpressions;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>What a failure shows the player: only language-table texts. The technical cause (an exception's message,
/// a path, a server's answer) goes to the log.</summary>
public partial class UpdateManager
{
    /// <summary>Dialog text: a version file or descriptor could not be read (not a network fault).</summary>
    public const string BadDataTip = "UpdateTip15";
    /// <summary>Dialog text and cause text: the data directory cannot be written.</summary>
    public const string StorageTip = "UpdateTip16";

    /// <summary>Why the data directory could not be created or written (its path and the cause), or null once it
    /// could; the program turns it into its exit code.</summary>
    public static string? DataDirectoryFault { get; private set; }

    static UpdateManager() => World.ResetHandlers += () => DataDirectoryFault = null;

    /// <summary>The language text for a transfer error: time-out, server error, else no connection. A text that is
    /// already a language text passes through.</summary>
    string TransferCause(string err)
    {
        if (IsCauseText(err)) return err;
        var lower = err.ToLowerInvariant();
        if (lower.Contains("timeout") || lower.Contains("timed out")) return lang.getString("UpdateTip12");
        if (Regex.IsMatch(err, @"^HTTP/\d(\.\d)? 5\d\d")) return lang.getString("UpdateTip14");
        return lang.getString("UpdateTip13");
    }

    /// <summary>The language text for a failure of the local storage; the cause is logged.</summary>
    string StorageCause(string cause)
    {
        if (IsCauseText(cause)) return cause;
        Log.Error("错误： " + cause);
        return TextOr(StorageTip, "Error");
    }

    /// <summary>A write that failed for a reason of the storage itself: no space, no permission, a read-only file
    /// system. Anything else that goes wrong while unpacking is the archive's fault.</summary>
    internal static bool IsStorageFault(Exception ex) =>
        ex is UnauthorizedAccessException || UnpackException.IsDiskFull(ex)
        || (ex is IOException io && io.GetType() == typeof(IOException) && (io.HResult & 0xFFFF) is 1 or 13 or 30);

    bool IsCauseText(string text) =>
        text.Length > 0 && new[] { "UpdateTip12", "UpdateTip13", "UpdateTip14", "Error", StorageTip }.Any(k => lang.getString(k) == text);

    /// <summary>A version file or descriptor that cannot be read: logged, and the player is told the data is wrong
    /// (never to check the network); the button repeats the step.</summary>
    void BadDataDialog(string cause, Action retry)
    {
        Log.Error("错误： " + cause);
        RetryDialog(() => TextOr(BadDataTip, "UpdateTip14"), retry);
    }

    /// <summary>The text of key; the text of fallbackKey when the table is older and lacks it.</summary>
    string TextOr(string key, string fallbackKey)
    {
        var text = lang.getString(key);
        return text.Length > 0 ? text : lang.getString(fallbackKey);
    }

    /// <summary>Creates the data directory and checks that a file can be written in it. When not, logs the path and
    /// the cause and shows the storage dialog, whose button checks again.</summary>
    bool DataDirectoryWritable(Action retry)
    {
        var dataDir = Util.DataPath;
        try
        {
            Directory.CreateDirectory(dataDir);
            // A name of this process's own: a second shell probing at the same moment must not delete this one's.
            var probe = dataDir + ".write-check." + Environment.ProcessId;
            File.WriteAllText(probe, "");
            File.Delete(probe);
            DataDirectoryFault = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            DataDirectoryFault = $"the data directory {dataDir} cannot be written: {ex.Message}";
            Log.Error(DataDirectoryFault);
            RetryDialog(() => TextOr(StorageTip, "Error"), retry);
            return false;
        }
    }
}
