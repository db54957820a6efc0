using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kesto.Engine;

/// <summary>The record of every bundle of a build: each bundle's direct dependencies, the transitive list in a
/// stable order, and the bundles that have variants. Kept as the asset "AssetBundleManifest" of the manifest bundle.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";
    public const string FormatName = "kesto-manifest";
    public const int FormatVersion = 1;

    readonly List<string> bundles = new();
    readonly Dictionary<string, string[]> direct = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> withVariant = new();

    public AssetBundleManifest(IEnumerable<BundleInfo> infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        Name = AssetName;
        foreach (var b in infos)
        {
            ArgumentNullException.ThrowIfNull(b);
            if (direct.ContainsKey(b.Name)) throw new ArgumentException($"The bundle {b.Name} is listed twice.", nameof(infos));
            bundles.Add(b.Name);
            direct[b.Name] = b.Dependencies.ToArray();
            if (b.HasVariant) withVariant.Add(b.Name);
        }
    }

    public string[] GetAllAssetBundles() => bundles.ToArray();

    public string[] GetAllAssetBundlesWithVariant() => withVariant.ToArray();

    public string[] GetDirectDependencies(string bundleName) =>
        direct.TryGetValue(bundleName ?? throw new ArgumentNullException(nameof(bundleName)), out var d) ? d.ToArray() : Array.Empty<string>();

    /// <summary>Every bundle that <paramref name="bundleName"/> needs, directly or through others: depth first, each
    /// direct dependency followed by its own, in the order the build listed them, each bundle once. Cycles end the walk.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundleName };
        void Walk(string name)
        {
            if (!direct.TryGetValue(name, out var deps)) return;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                Walk(d);
            }
        }
        Walk(bundleName);
        return result.ToArray();
    }

    internal string ToJson()
    {
        var list = new JsonArray();
        foreach (var b in bundles)
        {
            var o = new JsonObject { ["name"] = b, ["dependencies"] = new JsonArray(direct[b].Select(d => (JsonNode)d).ToArray()) };
            if (withVariant.Contains(b)) o["variant"] = true;
            list.Add((JsonNode)o);
        }
        return new JsonObject { ["format"] = FormatName, ["version"] = FormatVersion, ["bundles"] = list }
            .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    internal static AssetBundleManifest Parse(string json, string name)
    {
        JsonObject o;
        try { o = JsonNode.Parse(json)?.AsObject() ?? throw new InvalidDataException("empty manifest"); }
        catch (InvalidOperationException) { throw new InvalidDataException("the manifest is not a JSON object"); }
        if (o["format"]?.GetValue<string>() != FormatName) throw new InvalidDataException("not a bundle manifest");
        if (o["version"]?.GetValue<int>() is not (>= 1 and <= FormatVersion)) throw new InvalidDataException("manifest version not readable by this build");
        var infos = new List<BundleInfo>();
        foreach (var b in o["bundles"]?.AsArray() ?? new JsonArray())
        {
            var bn = b!["name"]!.GetValue<string>();
            var deps = (b["dependencies"]?.AsArray() ?? new JsonArray()).Select(d => d!.GetValue<string>()).ToArray();
            infos.Add(new BundleInfo(bn, deps, b["variant"]?.GetValue<bool>() ?? false));
        }
        return new AssetBundleManifest(infos) { Name = name };
    }
}

/// <summary>One bundle of a build as the manifest records it.</summary>
public sealed record BundleInfo(string Name, IReadOnlyList<string> Dependencies, bool HasVariant = false);
