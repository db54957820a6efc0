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

    public static ContentManifest Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
            throw new ContentException($"no {FileName} in the content root {contentRoot}");
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), ContentManifestJson.Default.ContentManifest)
                ?? throw new ContentException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{path} is not a valid content manifest: {e.Message}");
        }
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
