namespace Kesto.Engine;

/// <summary>Scene files: a list of root templates (format in docs/templates.md) that builds a whole scene.</summary>
public static class SceneFile
{
    public const string FormatName = "kesto-scene";

    /// <summary>Registers the scene <paramref name="sceneName"/>: loading it reads and builds the file at <paramref name="path"/>.</summary>
    public static void Register(string sceneName, string path, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(path);
        SceneManager.Register(sceneName, scene => Build(File.ReadAllText(path), path, scene, resolver));
    }

    /// <summary>Registers a scene built from scene-file text held in memory (from a bundle, for example).</summary>
    public static void RegisterText(string sceneName, string json, string file, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(file);
        SceneManager.Register(sceneName, scene => Build(json, file, scene, resolver));
    }

    /// <summary>Builds the roots of a scene file into <paramref name="scene"/>; their lifecycle runs once all are built.</summary>
    /// <exception cref="TemplateException">Malformed text, an unknown type or field, or a missing asset.</exception>
    public static IReadOnlyList<SceneObject> Build(string json, string file, Scene scene, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(scene);
        return TemplateReader.ReadScene(json, file, resolver ?? LoadedAssetResolver.Instance, scene);
    }

    public static string Save(Scene scene, string file = "<scene>")
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(file);
        return TemplateWriter.WriteScene(scene.Roots, file);
    }

    public static void SaveFile(Scene scene, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Template.WriteAtomically(path, Save(scene, path));
    }
}
