namespace Kesto.Engine;

/// <summary>Templates: scene-object trees kept as JSON text (format in docs/templates.md). A template becomes live
/// scene objects like a copy does: every field is set before any Awake runs.</summary>
public static class Template
{
    public const string FormatName = "kesto-template";
    /// <summary>The format version this build writes; it reads every version up to this one.</summary>
    public const int FormatVersion = 1;

    static Scene? dormant;

    static Template() => World.ResetHandlers += () => dormant = null;

    /// <summary>Holds template assets: not a loaded scene, so nothing in it is found, updated or awake.</summary>
    internal static Scene DormantScene => dormant ??= new Scene("Template assets", 0);

    /// <summary>Builds the template as live objects in the active scene (under <paramref name="parent"/> when given);
    /// their lifecycle runs at once. <paramref name="file"/> names the source in errors.</summary>
    /// <exception cref="TemplateException">Malformed text, an unknown type or field, or a missing asset.</exception>
    public static SceneObject Instantiate(string json, string file = "<template>", Transform? parent = null, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(file);
        return TemplateReader.ReadTemplate(json, file, resolver ?? LoadedAssetResolver.Instance, SceneManager.ActiveScene, true, parent);
    }

    public static SceneObject InstantiateFile(string path, Transform? parent = null, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Instantiate(File.ReadAllText(path), path, parent, resolver);
    }

    /// <summary>Builds the template as a dormant template asset outside every scene: nothing in it wakes up. Copy it with
    /// <see cref="EngineObject.Instantiate{T}(T)"/>; destroy it when it is no longer needed.</summary>
    public static SceneObject LoadAsset(string json, string file = "<template>", IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(file);
        return TemplateReader.ReadTemplate(json, file, resolver ?? LoadedAssetResolver.Instance, DormantScene, false, null);
    }

    /// <summary>True for a template asset made by <see cref="LoadAsset"/> (or a bundle), as opposed to live objects.</summary>
    public static bool IsAsset(SceneObject so)
    {
        ArgumentNullException.ThrowIfNull(so);
        return dormant != null && ReferenceEquals(so.Scene, dormant);
    }

    /// <summary>The template text of a scene-object tree. Assets it uses must have come from a bundle or the built-in resources.</summary>
    public static string Save(SceneObject root, string file = "<template>")
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(file);
        return TemplateWriter.WriteTemplate(root, file);
    }

    /// <summary>Saves the tree to a file, completely or not at all (temporary file, then rename).</summary>
    public static void SaveFile(SceneObject root, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        WriteAtomically(path, Save(root, path));
    }

    internal static void WriteAtomically(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, true);
    }
}
