using System.Text;

namespace Kesto.Engine;

/// <summary>Writes bundle files (docs/bundles.md) from assets, asset files and templates, and the manifest bundle of a
/// build. Used by the content tool and by tests.</summary>
public sealed class AssetBundleWriter
{
    sealed record Item(string Name, AssetKind Kind, byte[]? Data, string? SourcePath);

    readonly List<Item> items = new();
    readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<Texture2D, string> ownTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary><paramref name="bundleName"/> is stored in the bundle: the name templates and the manifest use for it.</summary>
    public AssetBundleWriter(string bundleName) => BundleName = bundleName ?? throw new ArgumentNullException(nameof(bundleName));

    public string BundleName { get; }

    public AssetBundleWriter AddBytes(string name, byte[] data) => Add(name, AssetKind.Bytes, data);
    public AssetBundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))));
    public AssetBundleWriter AddAudioClip(string name, byte[] data) => Add(name, AssetKind.AudioClip, data);
    public AssetBundleWriter AddFont(string name, byte[] trueTypeData) => Add(name, AssetKind.Font, trueTypeData);
    public AssetBundleWriter AddTemplate(string name, string templateJson) => Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(templateJson ?? throw new ArgumentNullException(nameof(templateJson))));
    public AssetBundleWriter AddTemplate(string name, SceneObject root) => AddTemplate(name, Template.Save(root ?? throw new ArgumentNullException(nameof(root)), $"{BundleName}:{name}"));

    /// <summary>A PNG or JPEG file's bytes, kept as they are.</summary>
    public AssetBundleWriter AddPicture(string name, byte[] pngOrJpeg)
    {
        ArgumentNullException.ThrowIfNull(pngOrJpeg);
        if (!Picture.LooksLikePicture(pngOrJpeg)) throw new ArgumentException($"The asset {name} is not a PNG or JPEG file.", nameof(pngOrJpeg));
        return Add(name, AssetKind.Texture, pngOrJpeg);
    }

    /// <summary>A texture, stored as PNG. Materials of this bundle that use it refer to it by this name.</summary>
    public AssetBundleWriter AddTexture(string name, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Add(name, AssetKind.Texture, Picture.EncodePng(texture));
        ownTextures[texture] = name;
        return this;
    }

    /// <summary>A sprite with its region, pivot and borders; its texture is stored with it as PNG.</summary>
    public AssetBundleWriter AddSprite(string name, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return Add(name, AssetKind.Sprite, AssetCodec.EncodeSprite(sprite, Picture.EncodePng(sprite.Texture)));
    }

    /// <summary>A material. Its textures must be textures of this writer or assets loaded from a bundle or the built-in resources.</summary>
    public AssetBundleWriter AddMaterial(string name, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Add(name, AssetKind.Material, AssetCodec.EncodeMaterial(material, t =>
            ownTextures.TryGetValue(t, out var own) ? new AssetKey(BundleName, own)
            : AssetKey.Of(t) ?? throw new ArgumentException($"The texture {t.Name} of the material {name} is neither in this bundle nor loaded from content.", nameof(material))));
    }

    /// <summary>An asset read from a file when the bundle is written (large files are copied, never held whole).</summary>
    public AssetBundleWriter AddFile(string name, string path, AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"The asset file {path} does not exist.", path);
        return AddItem(new Item(name, kind, null, path));
    }

    AssetBundleWriter Add(string name, AssetKind kind, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        return AddItem(new Item(name, kind, data, null));
    }

    AssetBundleWriter AddItem(Item item)
    {
        if (item.Name.Length == 0) throw new ArgumentException("An asset needs a name.", nameof(item));
        if (!names.Add(item.Name))
            throw new ArgumentException($"The bundle {BundleName} already holds an asset named {item.Name}.", nameof(item));
        items.Add(item);
        return this;
    }

    /// <summary>Writes the bundle file, completely or not at all (temporary file, then rename).</summary>
    public void Write(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Lengths and checksums first: the index precedes the blobs.
        var entries = new List<BundleFormat.Entry>();
        var lengths = items.Select(i => i.Data?.LongLength ?? new FileInfo(i.SourcePath!).Length).ToArray();
        var crcs = items.Select(i => i.Data != null ? Crc32.Of(i.Data) : FileCrc(i.SourcePath!)).ToArray();
        var provisional = BundleFormat.WriteIndex(BundleName, items.Select((i, k) => new BundleFormat.Entry(i.Name, i.Kind, 0, lengths[k], crcs[k])).ToList());
        long offset = BundleFormat.HeaderSize + provisional.Length;
        for (int k = 0; k < items.Count; k++)
        {
            entries.Add(new BundleFormat.Entry(items[k].Name, items[k].Kind, offset, lengths[k], crcs[k]));
            offset += lengths[k];
        }
        var index = BundleFormat.WriteIndex(BundleName, entries);

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            fs.Write(BundleFormat.WriteHeader(index));
            fs.Write(index);
            foreach (var i in items)
            {
                if (i.Data != null) fs.Write(i.Data);
                else { using var src = File.OpenRead(i.SourcePath!); src.CopyTo(fs, 1 << 20); }
            }
        }
        File.Move(tmp, full, true);
    }

    static uint FileCrc(string path)
    {
        using var fs = File.OpenRead(path);
        var buf = new byte[1 << 20];
        uint crc = 0;
        int n;
        while ((n = fs.Read(buf)) > 0) crc = Crc32.Append(crc, buf.AsSpan(0, n));
        return crc;
    }

    /// <summary>Writes the manifest bundle of a build: one asset "AssetBundleManifest" listing every bundle, its direct
    /// dependencies and whether it has variants.</summary>
    public static void WriteManifest(string path, string manifestBundleName, IEnumerable<BundleInfo> bundles)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bundles);
        var manifest = new AssetBundleManifest(bundles);
        new AssetBundleWriter(manifestBundleName)
            .Add(AssetBundleManifest.AssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))
            .Write(path);
    }
}
