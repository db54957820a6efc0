namespace Kesto.Engine;

/// <summary>A bundle file opened for loading: its index is read at once, each asset only when asked for (the file is
/// never read whole). Format in docs/bundles.md.</summary>
public sealed class AssetBundle : EngineObject
{
    // Open bundles by full path, and by build name for asset references: a build opens thousands at once.
    static readonly Dictionary<string, AssetBundle> loaded = new();
    static readonly Dictionary<string, AssetBundle> byName = new(StringComparer.OrdinalIgnoreCase);

    static AssetBundle() => World.ResetHandlers += () => { lock (loaded) { loaded.Clear(); byName.Clear(); } };

    readonly Dictionary<string, BundleFormat.Entry> entries;
    readonly Dictionary<(string name, Type type), EngineObject> cache = new();
    readonly List<EngineObject> loadedObjects = new();

    AssetBundle(string path, string bundleName, List<BundleFormat.Entry> list)
    {
        FilePath = path;
        BundleName = bundleName;
        Name = bundleName;
        entries = new Dictionary<string, BundleFormat.Entry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in list) entries[e.Name] = e;
    }

    /// <summary>The bundle's name as the build gave it (its file name relative to the content root, suffix included).</summary>
    public string BundleName { get; }
    public string FilePath { get; }
    /// <summary>Resolves the asset references of the templates and materials in this bundle.</summary>
    public IAssetResolver Resolver { get; set; } = LoadedAssetResolver.Instance;

    /// <summary>Opens a bundle file. None, silently, when the file is absent; none with an error log when it is not a
    /// readable bundle (damaged or cut off). Opening a file that is already open gives the same bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try { full = Path.GetFullPath(path); } catch (Exception) { return null; }
        lock (loaded)
            if (loaded.TryGetValue(full, out var open)) return open;
        if (!File.Exists(full)) return null;
        try
        {
            using var fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            var (name, list) = BundleFormat.ReadIndex(fs, fs.Length);
            var bundle = new AssetBundle(full, name, list);
            lock (loaded)
            {
                loaded[full] = bundle;
                byName.TryAdd(name, bundle);
            }
            return bundle;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot load the bundle {path}: {ex.Message}.");
            return null;
        }
    }

    public static AssetBundle[] GetAllLoadedAssetBundles() { lock (loaded) return loaded.Values.ToArray(); }

    /// <summary>The loaded bundle built under <paramref name="bundleName"/> (case ignored), or none.</summary>
    public static AssetBundle? FindLoaded(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        lock (loaded)
        {
            if (byName.TryGetValue(bundleName, out var b)) return b;
            // Two open files built under one name: the first still open wins.
            foreach (var other in loaded.Values)
                if (string.Equals(other.BundleName, bundleName, StringComparison.OrdinalIgnoreCase)) return other;
        }
        return null;
    }

    public bool Contains(string name) => entries.ContainsKey(name ?? throw new ArgumentNullException(nameof(name)));

    public string[] GetAllAssetNames() => entries.Keys.ToArray();

    /// <summary>The kind of the named asset, or none when the bundle does not hold it.</summary>
    public AssetKind? KindOf(string name) => entries.TryGetValue(name ?? throw new ArgumentNullException(nameof(name)), out var e) ? e.Kind : null;

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset as <paramref name="type"/>; none when the bundle does not hold it, it is of another type,
    /// or its bytes are damaged (logged). Loading the same asset again gives the same object.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"The bundle {BundleName} has been unloaded.");
        if (!entries.TryGetValue(name, out var e)) return null;
        if (cache.TryGetValue((e.Name, type), out var hit) && !hit.IsDestroyed) return hit;
        var natural = Natural(e);
        if (natural == null) return null;
        EngineObject? result = natural;
        if (!type.IsInstanceOfType(natural))
            result = (e.Kind, natural) switch
            {
                (AssetKind.Texture, Texture2D tex) when type == typeof(Sprite) => Sprite.Create(tex, e.Name),
                (AssetKind.Sprite, Sprite sp) when type == typeof(Texture2D) => sp.Texture,
                (AssetKind.Template, SceneObject so) when typeof(Component).IsAssignableFrom(type) => so.GetComponent(type),
                _ => null,
            };
        if (result == null) return null;
        Keep(e.Name, type, result);
        return result;
    }

    /// <summary>Every asset of the bundle in its own type (textures as textures, templates as scene objects...).</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<EngineObject>();
        foreach (var name in entries.Keys)
        {
            var a = LoadAsset(name, type);
            if (a != null) list.Add(a);
        }
        return list.ToArray();
    }

    /// <summary>Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed
    /// too; without, they live on and the bundle forgets them.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        Forget();
        if (unloadAllLoadedObjects)
            foreach (var o in loadedObjects.ToArray())
                if (!o.IsDestroyed) DestroyImmediate(o);
        loadedObjects.Clear();
        cache.Clear();
        DestroyImmediate(this);
    }

    internal override void OnDestroyedInternal() => Forget();

    void Forget()
    {
        lock (loaded)
        {
            if (loaded.TryGetValue(FilePath, out var b) && ReferenceEquals(b, this)) loaded.Remove(FilePath);
            if (byName.TryGetValue(BundleName, out var n) && ReferenceEquals(n, this)) byName.Remove(BundleName);
        }
    }

    void Keep(string name, Type type, EngineObject obj)
    {
        cache[(name, type)] = obj;
        if (!loadedObjects.Contains(obj)) loadedObjects.Add(obj);
        if (AssetKey.Of(obj) == null) AssetKey.Remember(obj, new AssetKey(BundleName, name));
    }

    EngineObject? Natural(BundleFormat.Entry e)
    {
        if (cache.TryGetValue((e.Name, typeof(EngineObject)), out var hit) && !hit.IsDestroyed) return hit;
        var bytes = ReadBlob(e);
        if (bytes == null) return null;
        EngineObject obj;
        try { obj = AssetCodec.Decode(e.Kind, e.Name, bytes, this); }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or System.Text.Json.JsonException or TemplateException)
        {
            Log.Error($"Cannot load \"{e.Name}\" from the bundle {BundleName}: {ex.Message}");
            return null;
        }
        Keep(e.Name, typeof(EngineObject), obj);
        return obj;
    }

    /// <summary>Bytes read from bundle files by this process, for the read-fraction checks.</summary>
    internal static long BytesRead;

    byte[]? ReadBlob(BundleFormat.Entry e)
    {
        if (e.Length > Array.MaxLength) { Log.Error($"The asset \"{e.Name}\" of {BundleName} is too large to load."); return null; }
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (fs.Length < e.Offset + e.Length) throw new InvalidDataException("the file is cut off");
            fs.Position = e.Offset;
            var data = new byte[e.Length];
            if (!BundleFormat.ReadExactly(fs, data)) throw new InvalidDataException("the file is cut off");
            Interlocked.Add(ref BytesRead, data.Length);
            if (Crc32.Of(data) != e.Crc) throw new InvalidDataException("its bytes are damaged (checksum mismatch)");
            return data;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot load \"{e.Name}\" from the bundle {BundleName} ({FilePath}): {ex.Message}.");
            return null;
        }
    }
}
