using System.Text.Json;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>Package settings as a table of named integers and texts, read like Android meta-data: an integer key that is
/// absent (or holds a text) reads 0, a text key that is absent (or holds a number) reads none.</summary>
public sealed class PackageSettings
{
    readonly Dictionary<string, JsonElement> values;

    public PackageSettings(IReadOnlyDictionary<string, JsonElement>? values = null) =>
        this.values = values == null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);

    public static readonly PackageSettings Empty = new();

    public int Count => values.Count;

    public int GetInt(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return values.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;
    }

    public string? GetString(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return values.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>Reads a JSON object of settings ({"GAME_ID": 7, "WEB_URL": "http://..."}).</summary>
    public static PackageSettings Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        return FromElement(doc.RootElement);
    }

    public static PackageSettings FromElement(JsonElement obj)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new JsonException("Package settings must be a JSON object.");
        return new PackageSettings(obj.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal));
    }

    /// <summary>Reads the settings file; a missing file gives no settings, a damaged one is logged and gives none.</summary>
    public static PackageSettings Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) return Empty;
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Package settings {path} cannot be read: {ex.Message}");
            return Empty;
        }
    }
}
