using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kesto.ContentTool;

/// <summary>
/// "content.json" at the root of a content source: where the server tree goes and what it offers.
/// The version folders themselves are "versions/&lt;version&gt;/" beside it.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "content.json";

    public string Game { get; set; } = "1";
    public string Channel { get; set; } = "1";
    public string Platform { get; set; } = "pc";
    /// <summary>Name of the server version file (the package's choice of web version name).</summary>
    public string VersionFile { get; set; } = "version.txt";
    /// <summary>The packaged language file, relative to the content root.</summary>
    public string Language { get; set; } = "language.txt";
    /// <summary>The version the app package carries; required.</summary>
    public string? Packaged { get; set; }
    public ServerSection Server { get; set; } = new();
    public AppPackageSection? AppPackage { get; set; }
    /// <summary>The game's bundles, built into every version; none when absent.</summary>
    public BundlesSection? Bundles { get; set; }
    /// <summary>A folder, relative to the content root, whose files the server offers beside its version file (the
    /// game's notice, for example); none when absent.</summary>
    public string? ServerFiles { get; set; }

    public sealed class ServerSection
    {
        /// <summary>The version the server offers; the newest version folder when absent.</summary>
        public string? Version { get; set; }
        /// <summary>Versions updated from; every older version folder when absent.</summary>
        public List<string>? Bases { get; set; }
        public bool IsOpenYK { get; set; }
        public bool IsOpenWX { get; set; }
        public bool Ignore { get; set; }
    }

    public sealed class AppPackageSection
    {
        /// <summary>The package file, relative to the content root.</summary>
        public string File { get; set; } = "";
        /// <summary>Absolute URL, or a path below the server root that the tool copies the package to.</summary>
        public string Url { get; set; } = "";
        /// <summary>Bases whose update is this package instead of an archive; all bases when absent.</summary>
        public List<string>? Bases { get; set; }
    }

    public sealed class BundlesSection
    {
        /// <summary>The folder of the bundle sources and their "bundles.json", relative to the content root.</summary>
        public string Source { get; set; } = "bundles";
        /// <summary>Per version, a folder whose files replace or add sources from that version on.</summary>
        public Dictionary<string, string> Overlays { get; set; } = new();
    }

    // The manifest's types keep their properties in a trimmed build: the generated JSON context below reads them all.
    private const string KeptProperties = "The manifest types' properties are kept by ContentManifestJson.";

    public static ContentManifest Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
            throw new ContentException($"no {FileName} in the content root {contentRoot}");
        var text = File.ReadAllText(path);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new ContentException($"{path} is not valid JSON (line {e.LineNumber + 1}): {FirstSentence(e.Message)}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{path} must hold one JSON object");
            CheckFields(doc.RootElement, typeof(ContentManifest), "", path);
        }
        try
        {
            return JsonSerializer.Deserialize(text, ContentManifestJson.Default.ContentManifest)
                ?? throw new ContentException($"{path} is empty");
        }
        catch (JsonException e)
        {
            var field = (e.Path ?? "$").TrimStart('$', '.');
            var expected = Expected(typeof(ContentManifest), field);
            throw new ContentException($"{path}: the field \"{field}\" takes {expected} (line {e.LineNumber + 1})");
        }
    }

    /// <summary>Refuses a field the manifest does not have, naming it and the file, with the nearest known name.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptProperties)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptProperties)]
    private static void CheckFields(JsonElement obj, Type type, string prefix, string path)
    {
        var known = type.GetProperties().ToDictionary(p => JsonNamingPolicy.CamelCase.ConvertName(p.Name), p => p.PropertyType, StringComparer.OrdinalIgnoreCase);
        foreach (var field in obj.EnumerateObject())
        {
            if (!known.TryGetValue(field.Name, out var fieldType))
            {
                var near = NearMiss.Closest(field.Name, known.Keys);
                throw new ContentException($"{path}: unknown field \"{prefix}{field.Name}\"" + (near != null ? $" (did you mean \"{prefix}{near}\"?)" : ""));
            }
            if (field.Value.ValueKind == JsonValueKind.Object && fieldType.IsClass && fieldType != typeof(string) && !fieldType.IsGenericType)
                CheckFields(field.Value, fieldType, prefix + JsonNamingPolicy.CamelCase.ConvertName(field.Name) + ".", path);
        }
    }

    /// <summary>What a field takes, in words, for "server.bases" and the like.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptProperties)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptProperties)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = KeptProperties)]
    private static string Expected(Type type, string field)
    {
        Type? t = type;
        foreach (var part in field.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = part.Split('[')[0];
            t = t?.GetProperties().FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))?.PropertyType;
            if (t != null && part.Contains('[')) t = t.IsGenericType ? t.GetGenericArguments()[0] : t;
        }
        t = t == null ? null : Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "a text in quotes";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(List<string>)) return "a list of texts in quotes";
        return "an object of fields";
    }

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (end < 0) end = message.IndexOf(" Path:", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message;
    }

    public string ToJson() => JsonSerializer.Serialize(this, ContentManifestJson.Default.ContentManifest);
}

// Generated at build time so reading and writing the manifest needs no reflection (the shell is published ahead of time).
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    // A misspelt setting would otherwise be dropped silently.
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(ContentManifest))]
internal sealed partial class ContentManifestJson : JsonSerializerContext;
