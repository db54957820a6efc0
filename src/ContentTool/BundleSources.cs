using System.Text.Json;
using System.Text.Json.Serialization;
using Kesto.Engine;

namespace Kesto.ContentTool;

/// <summary>
/// The game's bundles, built from sources into every content version: pictures, templates, scene files, texts and
/// configuration tables listed in a "bundles.json", and the manifest bundle beside them. A version's overlay folder
/// (and those of older versions) replaces or adds source files for that version, so a changed picture or a new
/// panel ships with the version that brings it.
/// </summary>
public static class BundleSources
{
    public const string ListFile = "bundles.json";

    public sealed class BundleList
    {
        /// <summary>The manifest bundle's file name in the data directory.</summary>
        public string Manifest { get; set; } = "StreamingAssets";
        public List<BundleEntry> Bundles { get; set; } = new();
    }

    public sealed class BundleEntry
    {
        public string Name { get; set; } = "";
        public List<string> Dependencies { get; set; } = new();
        public List<AssetEntry> Assets { get; set; } = new();
    }

    public sealed class AssetEntry
    {
        public string Name { get; set; } = "";
        /// <summary>Relative to the source folder.</summary>
        public string File { get; set; } = "";
        /// <summary>picture, template, scene (a scene file, kept as text), text, bytes or table (a CSV table written as a
        /// binary table).</summary>
        public string Kind { get; set; } = "";
        /// <summary>For a picture drawn nine-sliced: its left, bottom, right and top borders in pixels.</summary>
        public float[]? Border { get; set; }
    }

    /// <summary>The source folders of <paramref name="version"/>, later ones winning: the shared sources, then the
    /// overlays of every version up to this one, oldest first.</summary>
    public static List<string> Layers(string root, ContentManifest.BundlesSection section, string version)
    {
        var layers = new List<string> { Path.Combine(root, section.Source) };
        foreach (var (v, dir) in section.Overlays.OrderBy(o => o.Key, StringComparer.Ordinal))
            if (VersionStamp.Compare(v, version) <= 0) layers.Add(Path.Combine(root, dir));
        return layers;
    }

    /// <summary>Checks the whole list of a version: every file present, every kind known, names unique, dependencies
    /// listed. Returns the list with the file each asset is read from.</summary>
    public static (BundleList list, Dictionary<AssetEntry, string> files) Plan(string root, ContentManifest.BundlesSection section, string version)
    {
        var layers = Layers(root, section, version);
        foreach (var dir in layers)
            if (!Directory.Exists(dir)) throw new ContentException($"the bundle source folder {dir} does not exist");
        string? Find(string relative)
        {
            if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Replace('\\', '/').Split('/').Contains(".."))
                throw new ContentException($"bundle source \"{relative}\" must be a relative path inside the source folder");
            for (int i = layers.Count - 1; i >= 0; i--)
            {
                var p = Path.Combine(layers[i], relative);
                if (File.Exists(p)) return p;
            }
            return null;
        }
        var listPath = Find(ListFile) ?? throw new ContentException($"no {ListFile} in {layers[0]}");
        BundleList list;
        try
        {
            list = JsonSerializer.Deserialize(File.ReadAllText(listPath), BundleListJson.Default.BundleList)
                ?? throw new ContentException($"{listPath} is empty");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{listPath} is not a valid bundle list: {e.Message}");
        }
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var files = new Dictionary<AssetEntry, string>(ReferenceEqualityComparer.Instance);
        foreach (var b in list.Bundles)
        {
            if (!b.Name.EndsWith(".dat", StringComparison.Ordinal) || b.Name != b.Name.ToLowerInvariant() || b.Name.Contains(".."))
                throw new ContentException($"{listPath}: the bundle name \"{b.Name}\" must be a lower-case relative path ending in \".dat\"");
            if (!names.Add(b.Name)) throw new ContentException($"{listPath}: the bundle {b.Name} is listed twice");
            foreach (var a in b.Assets)
            {
                if (a.Kind.ToLowerInvariant() is not ("picture" or "template" or "scene" or "text" or "bytes" or "table"))
                    throw new ContentException($"{listPath}: {b.Name}:{a.Name} has the unknown kind \"{a.Kind}\" (picture, template, scene, text, bytes, table)");
                files[a] = Find(a.File) ?? throw new ContentException($"{listPath}: {b.Name}:{a.Name} names {a.File}, which is in none of {string.Join(", ", layers)}");
                if (a.Border != null && (a.Kind.ToLowerInvariant() != "picture" || a.Border.Length != 4 || a.Border.Any(v => !(v >= 0f))))
                    throw new ContentException($"{listPath}: {b.Name}:{a.Name} has a border that is not four pixel counts (left, bottom, right, top) of a picture");
            }
        }
        foreach (var b in list.Bundles)
            foreach (var d in b.Dependencies)
                if (!names.Contains(d)) throw new ContentException($"{listPath}: {b.Name} depends on {d}, which is not listed");
        return (list, files);
    }

    static Sprite Bordered(AssetEntry a, string file)
    {
        var whole = Picture.DecodeSprite(File.ReadAllBytes(file), a.Name);
        var b = a.Border!;
        if (b[0] + b[2] > whole.Rect.width || b[1] + b[3] > whole.Rect.height)
            throw new ContentException($"{a.Name}: the border {string.Join(",", b)} is wider than the picture ({whole.Rect.width}x{whole.Rect.height})");
        return new Sprite(whole.Texture, whole.Rect, whole.Pivot, a.Name, whole.PixelsPerUnit) { Border = new Vector4(b[0], b[1], b[2], b[3]) };
    }

    /// <summary>Writes every bundle and the manifest bundle of the version into <paramref name="outDir"/>; returns the
    /// files written, relative to it.</summary>
    public static List<string> Write(string root, ContentManifest.BundlesSection section, string version, string outDir)
    {
        var (list, files) = Plan(root, section, version);
        var written = new List<string>();
        foreach (var b in list.Bundles)
        {
            var writer = new AssetBundleWriter(b.Name);
            foreach (var a in b.Assets)
            {
                var file = files[a];
                switch (a.Kind.ToLowerInvariant())
                {
                    case "picture" when a.Border != null: writer.AddSprite(a.Name, Bordered(a, file)); break;
                    case "picture": writer.AddPicture(a.Name, File.ReadAllBytes(file)); break;
                    case "template": writer.AddTemplate(a.Name, CheckedJson(file)); break;
                    case "text": writer.AddText(a.Name, File.ReadAllText(file)); break;
                    case "scene": writer.AddText(a.Name, CheckedJson(file)); break;
                    case "table": writer.AddBytes(a.Name, ConfigTableWriter.FromCsv(File.ReadAllText(file), a.File)); break;
                    default: writer.AddBytes(a.Name, File.ReadAllBytes(file)); break;
                }
            }
            var path = Path.Combine(outDir, b.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer.Write(path);
            written.Add(b.Name);
        }
        AssetBundleWriter.WriteManifest(Path.Combine(outDir, list.Manifest), list.Manifest,
            list.Bundles.Select(b => new BundleInfo(b.Name, b.Dependencies)));
        written.Add(list.Manifest);
        return written;
    }

    /// <summary>A template or scene file that is not JSON is refused at build time, not on the player's screen.</summary>
    static string CheckedJson(string file)
    {
        var text = File.ReadAllText(file);
        try
        {
            using var _ = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file} is not valid JSON: {e.Message}");
        }
        return text;
    }
}

// Generated at build time: the shell, published ahead of time, builds its demo bundles without reflection.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(BundleSources.BundleList))]
internal sealed partial class BundleListJson : JsonSerializerContext;
