using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kesto.Engine;

/// <summary>The persistent key-value store of ints, floats and strings. It lives in one file, read on first use and
/// written by <see cref="Save"/> (and at process exit when changed). Saving writes a temporary file and renames it over
/// the old one, so a crash leaves either the old store or the new one; a damaged file is logged and read as empty.</summary>
public static class Prefs
{
    /// <summary>File name of the store inside the persistent data directory.</summary>
    public const string DefaultFileName = "prefs.json";
    const int FormatVersion = 1;

    enum Kind { Int, Float, String }
    readonly record struct Value(Kind Kind, long Int, float Float, string? Text);

    static readonly object gate = new();
    static Dictionary<string, Value>? entries;
    static string? filePath;
    static bool dirty;

    static Prefs()
    {
        World.ResetHandlers += Forget;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveAtExit();
    }

    /// <summary>The store's file; by default <see cref="DefaultFileName"/> in <see cref="Application.PersistentDataPath"/>.
    /// Setting it forgets what was read from the old file (unsaved changes are lost).</summary>
    public static string FilePath
    {
        get { lock (gate) return filePath ?? Path.Combine(Application.PersistentDataPath, DefaultFileName); }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate) { filePath = value; entries = null; dirty = false; }
        }
    }

    public static bool HasKey(string key) { lock (gate) return Entries().ContainsKey(Key(key)); }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Entries().TryGetValue(Key(key), out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Entries().TryGetValue(Key(key), out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Entries().TryGetValue(Key(key), out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));
    public static void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) =>
        Set(key, new Value(Kind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    public static void DeleteKey(string key)
    {
        lock (gate) { if (Entries().Remove(Key(key))) dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (gate) { Entries().Clear(); dirty = true; }
    }

    /// <summary>Writes the store to its file now. A failure leaves the previous file as it was and reaches the caller.</summary>
    public static void Save()
    {
        lock (gate)
        {
            var path = FilePath;
            var bytes = Serialize(Entries());
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = path + ".tmp";
            try
            {
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            dirty = false;
        }
    }

    static void Set(string key, Value v)
    {
        lock (gate) { Entries()[Key(key)] = v; dirty = true; }
    }

    static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    static Dictionary<string, Value> Entries() => entries ??= Load(FilePath);

    static Dictionary<string, Value> Load(string path)
    {
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new FormatException("the top level is not an object");
            if (root["version"]?.GetValue<int>() is not FormatVersion) throw new FormatException("unknown format version");
            if (root["entries"] is not JsonObject items) throw new FormatException("no entries");
            foreach (var (key, node) in items)
            {
                if (node is not JsonObject e) throw new FormatException($"entry \"{key}\" is not an object");
                var type = e["type"]?.GetValue<string>();
                var value = e["value"] ?? throw new FormatException($"entry \"{key}\" has no value");
                result[key] = type switch
                {
                    "int" => new Value(Kind.Int, value.GetValue<int>(), 0f, null),
                    "float" => new Value(Kind.Float, 0, ReadFloat(value), null),
                    "string" => new Value(Kind.String, 0, 0f, value.GetValue<string>()),
                    _ => throw new FormatException($"entry \"{key}\" has an unknown type"),
                };
            }
            return result;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs file {path} is damaged and was read as empty: {ex.Message}");
            return new Dictionary<string, Value>(StringComparer.Ordinal);
        }
    }

    static byte[] Serialize(Dictionary<string, Value> items)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, v) in items.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteString("type", "int"); w.WriteNumber("value", v.Int); break;
                    case Kind.Float: w.WriteString("type", "float"); WriteFloat(w, v.Float); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // JSON has no infinities or NaN; such a value is kept as its text, which the reader parses back.
        if (float.IsFinite(f)) w.WriteNumber("value", f);
        else w.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
    }

    static float ReadFloat(JsonNode value) =>
        value.GetValueKind() == JsonValueKind.String
            ? float.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetValue<float>();

    static void SaveAtExit()
    {
        try { lock (gate) { if (dirty && entries != null) Save(); } }
        catch (Exception ex) { Log.Error($"Prefs could not be saved at exit: {ex.Message}"); }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Forgets what was read and the file path (a fresh engine reads its own file).</summary>
    static void Forget()
    {
        lock (gate) { entries = null; filePath = null; dirty = false; }
    }
}
