/*
 * Stores a shader name and property values in four dictionaries, one per value type, so the same
 * name can hold a float and a texture at once. The named setters store a value and raise Version;
 * the named getters return the type's default for a missing name instead of throwing. Color and
 * MainTexture live outside the dictionaries.
 */
namespace Kesto.Engine;

/// <summary>A shader name with named float, vector, colour and texture properties.</summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Vector4> vectors = new();
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Texture2D?> textures = new();

    public Material(string shader) { Shader = shader ?? throw new ArgumentNullException(nameof(shader)); Name = shader; }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source) : this((source ?? throw new ArgumentNullException(nameof(source))).Shader)
    {
        // Replaces the shader name that the chained constructor put here.
        Name = source.Name;
        // Filling the dictionaries directly leaves the copy's own Version at 0. Textures are
        // shared with the source, not duplicated.
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        Color = source.Color;
        MainTexture = source.MainTexture;
    }

    public string Shader { get; set; }
    public Color Color { get; set; } = Color.white;
    public Texture2D? MainTexture { get; set; }
    /// <summary>Grows on every change, so renderers can cache derived state.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Version rises even when the new value equals the old one.
    /// </summary>
    public void SetFloat(string name, float value) { floats[Key(name)] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(Key(name), out var v) ? v : 0f;
    public void SetVector(string name, Vector4 value) { vectors[Key(name)] = value; Version++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(Key(name), out var v) ? v : default;
    public void SetColor(string name, Color value) { colors[Key(name)] = value; Version++; }
    public Color GetColor(string name) => colors.TryGetValue(Key(name), out var v) ? v : default;
    public void SetTexture(string name, Texture2D? value) { textures[Key(name)] = value; Version++; }
    public Texture2D? GetTexture(string name) => textures.TryGetValue(Key(name), out var v) ? v : null;

    /// <summary>
    /// Key runs in the first lookup, so a null name is rejected before the others use it. A texture
    /// set to null still counts as present.
    /// </summary>
    public bool HasProperty(string name) =>
        floats.ContainsKey(Key(name)) || vectors.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    /// <summary>
    /// These are live views, not snapshots: later Set calls show through them.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => textures;

    static string Key(string name) => name ?? throw new ArgumentNullException(nameof(name));
}
