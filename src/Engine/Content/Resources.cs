namespace Kesto.Engine;

/// <summary>Built-in resources: assets packed with the app, loaded by path without extension ("UI/Common/EmptyImage")
/// from a folder of the app content.</summary>
public static class Resources
{
    static string? root;
    static readonly Dictionary<(string path, Type type), EngineObject> cache = new();

    static Resources() => World.ResetHandlers += () => { root = null; cache.Clear(); };

    /// <summary>The folder of the built-in resources; by default "Resources" under the app-content path.</summary>
    public static string Root
    {
        get => root ?? Path.Combine(Application.StreamingAssetsPath, "Resources");
        set => root = value;
    }

    /// <summary>Forgets the loaded resources, so that the ones nobody holds any more are collected, and collects.
    /// The next load of a forgotten path reads its file again.</summary>
    public static void UnloadUnusedAssets()
    {
        cache.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/>, or none when there is none (or its file
    /// cannot be read, which is logged). A path that would leave the resource folder finds nothing.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var norm = path.Replace('\\', '/').Trim('/');
        if (norm.Length == 0 || Path.IsPathRooted(path) || norm.Split('/').Any(s => s is "." or ".." || s.Length == 0)) return null;
        if (cache.TryGetValue((norm, type), out var hit) && !hit.IsDestroyed) return hit;

        var baseDir = Path.GetFullPath(Root);
        foreach (var ext in Extensions(type))
        {
            var file = Path.Combine(baseDir, norm + ext);
            if (!File.Exists(file)) continue;
            try
            {
                var obj = Decode(file, norm, ext, type);
                if (obj == null) continue;
                cache[(norm, type)] = obj;
                AssetKey.Remember(obj, new AssetKey(null, norm));
                return obj;
            }
            catch (Exception ex) when (ex is IOException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException or TemplateException or InvalidDataException)
            {
                Log.Error($"Cannot load the resource {norm}: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    static readonly string[] pictures = { ".png", ".jpg", ".jpeg" };
    static readonly string[] texts = { ".txt", ".json", ".bytes", ".xml", ".csv", "" };

    static IEnumerable<string> Extensions(Type t)
    {
        if (t == typeof(Texture2D) || t == typeof(Sprite)) return pictures;
        if (t == typeof(TextAsset)) return texts;
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return new[] { ".json" };
        if (t == typeof(Material)) return new[] { ".mat" };
        if (t == typeof(Font)) return new[] { ".ttf", ".otf" };
        if (t == typeof(AudioClip)) return new[] { ".wav", ".ogg", ".mp3" };
        if (t == typeof(EngineObject) || t == typeof(object)) return pictures.Concat(new[] { ".json", ".ttf", ".otf", ".wav", ".ogg", ".mp3" }).Concat(texts);
        return Array.Empty<string>();
    }

    static EngineObject? Decode(string file, string path, string ext, Type type)
    {
        var name = Path.GetFileName(path);
        bool picture = pictures.Contains(ext);
        if (picture && type == typeof(Sprite)) return Picture.DecodeSprite(File.ReadAllBytes(file), name);
        if (picture) return Picture.Decode(File.ReadAllBytes(file), name);
        if (ext == ".json" && type != typeof(TextAsset))
        {
            // A template file: loaded once as a dormant template, copied by whoever needs a live one.
            var so = Template.LoadAsset(File.ReadAllText(file), file);
            if (typeof(Component).IsAssignableFrom(type)) return so.GetComponent(type);
            return so;
        }
        if (ext == ".mat") return AssetCodec.DecodeMaterial(name, File.ReadAllBytes(file), LoadedAssetResolver.Instance);
        if (ext is ".ttf" or ".otf") return new Font(name, File.ReadAllBytes(file), file);
        if (ext is ".wav" or ".ogg" or ".mp3") return new AudioClip(name, File.ReadAllBytes(file));
        return new TextAsset(name, File.ReadAllBytes(file));
    }
}
