using kesto;
using kesto.manager;
using Kesto.Engine;

/// <summary>Loads the game's downloadable bundles (one ".dat" file each under <see cref="rootPath"/>) with their
/// dependencies from the manifest, counts references, releases bundles at zero, and loads single assets with a
/// fallback to the built-in resources.</summary>
public class ResManager
{
    static ResManager? _instance;

    static ResManager() => World.ResetHandlers += () => _instance = null;

    public string rootPath = "";
    public string[] m_Variants = Array.Empty<string>();
    public AssetBundleManifest? manifest;
    public AssetBundle? assetbundle;
    public Dictionary<string, AssetBundleInfo> bundles = new();
    public Dictionary<string, string[]> dependencies = new();
    public string ExtName = ".dat";

    public static ResManager GetInstance() => _instance ??= new ResManager();

    public void SetPath(string path) => rootPath = path;

    /// <summary>Points the manager at <paramref name="path"/> and loads the manifest from the bundle file
    /// <paramref name="dir"/> in it. Without that file bundles load without dependencies.</summary>
    public void Initialize(string path, string dir)
    {
        rootPath = path;
        if (!File.Exists(path + dir)) return;
        assetbundle = AssetBundle.LoadFromFile(rootPath + dir);
        if (assetbundle != null) manifest = assetbundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        // The manifest's bundle stays open in the engine; only the manager's hold on it ends here.
        assetbundle = null;
    }

    /// <summary>The suffix is tested before lower-casing, so "X.DAT" becomes "x.dat.dat": callers rely on the names
    /// the build gave.</summary>
    string Normalise(string abname)
    {
        ArgumentNullException.ThrowIfNull(abname);
        if (!abname.EndsWith(ExtName, StringComparison.Ordinal)) abname += ExtName;
        return abname.ToLowerInvariant();
    }

    public AssetBundle? LoadAssetBundle(string abname)
    {
        var name = Normalise(abname);
        if (bundles.TryGetValue(name, out var info))
        {
            info.referencedCount++;
            return info.assetBundle;
        }
        LoadDependencies(name);
        var file = rootPath + name;
        if (!InsideRoot(file) || !File.Exists(file)) return null;
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle == null) return null;
        bundles.Add(name, new AssetBundleInfo(bundle));
        return bundle;
    }

    /// <summary>Names come from scripts and from the downloaded manifest: one that climbs out of the root (".." or a
    /// rooted path) names no bundle.</summary>
    bool InsideRoot(string file)
    {
        try
        {
            var root = Path.GetFullPath(string.IsNullOrEmpty(rootPath) ? "." : rootPath);
            var full = Path.GetFullPath(file);
            return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    void LoadDependencies(string name)
    {
        if (manifest == null || dependencies.ContainsKey(name)) return;
        var list = manifest.GetAllDependencies(name);
        if (list.Length == 0) return;
        dependencies.Add(name, list);
        foreach (var dep in list) LoadAssetBundle(dep);
    }

    /// <summary>One asset of type <typeparamref name="T"/> from the bundle, taking one reference on it; without the bundle
    /// file, the built-in resource at <paramref name="ext"/> + <paramref name="assetname"/>.</summary>
    public T? LoadAsset<T>(string abname, string assetname, string ext) where T : EngineObject
    {
        if (string.IsNullOrEmpty(assetname))
        {
            abname = "ui/common";
            assetname = "EmptyImage";
            ext = "UI/Common/";
        }
        ArgumentNullException.ThrowIfNull(abname);
        var bundle = LoadAssetBundle(abname.ToLowerInvariant());
        if (bundle != null) return bundle.LoadAsset<T>(assetname);
        return Resources.Load<T>((ext ?? "") + assetname);
    }

    public void Unload(string abname, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        var name = Normalise(abname);
        if (UnloadAssetBundleInternal(name, unloadAllLoadedObjects))
            UnloadDependencies(name, unloadDependencies);
    }

    /// <summary>Releases the bundle whatever its count, each dependency once, and forgets its dependency list.</summary>
    public void ForceUnload(string abname)
    {
        Unload(abname, true, false);
        dependencies.Remove(Normalise(abname));
    }

    /// <summary>Releases the bundle and every bundle on its dependency list whatever their counts.</summary>
    public void UnloadAll(string abname)
    {
        Unload(abname, true, true);
        dependencies.Remove(Normalise(abname));
    }

    /// <summary>Unloads every bundle the manager holds, whatever its count, with the objects loaded from it.</summary>
    internal void UnloadAllBundles()
    {
        foreach (var name in bundles.Keys.ToList()) UnloadAssetBundleInternal(name, true);
        dependencies.Clear();
        // Bundles loaded past the manager (the manifest bundle, a script's own loads) go too.
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
        assetbundle = null;
        manifest = null;
    }

    protected bool UnloadAssetBundleInternal(string abname, bool unloadAllLoadedObjects)
    {
        var name = Normalise(abname);
        if (!bundles.TryGetValue(name, out var info)) return false;
        try
        {
            if (!unloadAllLoadedObjects && --info.referencedCount > 0) return false;
            info.OnUnload(true);
        }
        catch (Exception ex)
        {
            Log.Error("onunload-> " + ex.Message);
            return false;
        }
        bundles.Remove(name);
        return true;
    }

    protected void UnloadDependencies(string abname, bool unloadAllLoadedObjects)
    {
        var name = Normalise(abname);
        if (!dependencies.TryGetValue(name, out var list)) return;
        foreach (var dep in list) UnloadAssetBundleInternal(dep, unloadAllLoadedObjects);
        dependencies.Remove(name);
    }

    /// <summary>The preferred variant of a bundle name among those the manifest lists, by the order of <see cref="m_Variants"/>.
    /// The load path does not take variants yet; a variant build calls this before it loads.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "kept for variant builds")]
    string RemapVariantName(string assetBundleName)
    {
        if (manifest == null) return assetBundleName;
        var withVariant = manifest.GetAllAssetBundlesWithVariant();
        if (Array.IndexOf(withVariant, assetBundleName) < 0) return assetBundleName;
        var baseName = assetBundleName.Split('.')[0];
        int best = int.MaxValue, bestIndex = -1;
        for (int i = 0; i < withVariant.Length; i++)
        {
            var parts = withVariant[i].Split('.');
            if (parts[0] != baseName || parts.Length < 2) continue;
            int found = Array.IndexOf(m_Variants, parts[1]);
            if (found == -1) continue;
            if (found < best) { best = found; bestIndex = i; }
        }
        return bestIndex != -1 ? withVariant[bestIndex] : assetBundleName;
    }

    /// <summary>Screenshot of the next drawn frame, handed to <paramref name="handler"/> as JPEG ("jpg") or PNG bytes; the
    /// handler writes them to <paramref name="filepath"/>, which is then scanned into the media library.</summary>
    public static void CaptureScreenshotAsTexture(string filepath, string ext, Action<byte[]>? handler)
    {
        ScreenCapture.CaptureScreenshotAsTexture(texture =>
        {
            if (handler == null) return;
            var format = string.Equals(ext?.ToLowerInvariant(), "jpg", StringComparison.Ordinal) ? PictureFormat.Jpeg : PictureFormat.Png;
            var bytes = ScreenCapture.Encode(texture, format);
            handler(bytes);
            EngineObject.Destroy(texture);
            ScanIntoAlbum(filepath);
        });
    }

    public static void RefreshPhotoAlbum(string path) => ScanIntoAlbum(path);

    /// <summary>Only Android keeps a media library; elsewhere the scan fails, which must not read as a failed screenshot.</summary>
    static void ScanIntoAlbum(string path)
    {
        try { PlatformManager.ScanFile(path); }
        catch (JavaException ex) { Log.Warning($"The photo album was not told about {path}: {ex.Message}"); }
    }

    /// <summary>Full screen on black, controls hidden: filling (cropping) on screens at least as tall as the design, fitting otherwise.</summary>
    public static void PlayMovie(string fileName)
    {
        var mode = PanelManager.scaler >= 1f ? VideoScalingMode.AspectFill : VideoScalingMode.AspectFit;
        FullScreenVideo.Play(fileName, mode, Color.black);
    }
}
