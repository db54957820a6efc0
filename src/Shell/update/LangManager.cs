namespace kesto.manager;

/// <summary>The table of keyed texts every shown text comes from; filled from language files ("key = text" lines).</summary>
public class LangManager
{
    public const string CONNECT_TIMEOUT = "CONNECT_TIMEOUT";
    public const string CANNOT_CONNECT = "CANNOT_CONNECT";
    public const string CONNECT_LOSE = "CONNECT_LOSE";
    public const string NETWORK_EXCEPTION = "NETWORK_EXCEPTION";
    public const string SERVER_DISCONNECT = "SERVER_DISCONNECT";
    public const string SERVER_CLOSE = "SERVER_CLOSE";
    public const string CHECK_NETWORK = "CHECK_NETWORK";
    public const string Reconnecting = "Reconnecting";
    public const string DataSending = "DataSending";
    public const string RESET = "RESET";
    public const string QUIT = "QUIT";
    public const string SelectAll = "SelectAll";
    public const string CONFIRM = "CONFIRM";
    public const string CANCEL = "CANCEL";
    public const string Delete = "Delete";

    const string Separator = " = ";

    public Dictionary<string, string> datas = new();
    public bool isInit;
    static LangManager? _instance;

    static LangManager() => Kesto.Engine.World.ResetHandlers += () => _instance = null;

    public static LangManager getInstance() => _instance ??= new LangManager();

    /// <summary>Merges the lines of a language-file text into the table; later lines win.</summary>
    public void LoadData(string? data)
    {
        if (data == null || isInit) return;
        foreach (var raw in data.Split('\n'))
        {
            // Files saved with Windows line endings keep a carriage return before each line feed.
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0) continue;
            int first = line.IndexOf(Separator, StringComparison.Ordinal);
            // A line without a separator has no text: it is skipped rather than stored as an empty text.
            if (first < 0) continue;
            int textStart = first + Separator.Length;
            int second = line.IndexOf(Separator, textStart, StringComparison.Ordinal);
            datas[line[..first]] = second < 0 ? line[textStart..] : line[textStart..second];
        }
    }

    /// <summary>The text of key, or "" when the table has none.</summary>
    public string getString(string key) => key != null && datas.TryGetValue(key, out var v) ? v : "";
}
