/*
 * Turns the stored bytes of an asset into an engine object, and sprites and materials back into
 * bytes. Decode picks the reader by asset kind; EncodeSprite and EncodeMaterial are the writing
 * side that AssetBundleWriter calls. Each encoder shares its layout and JSON property names with
 * its decoder, so the two have to change together. Textures inside materials are stored as keys,
 * not pixels, and while decoding they are looked up through SameBundleResolver.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kesto.Engine;

/// <summary>How each kind of asset is kept as bytes in a bundle (docs/bundles.md).</summary>
internal static class AssetCodec
{
    /// <summary>
    /// Bytes and text both become a TextAsset over the same raw bytes. Templates get the identity
    /// "bundle:name", the same form AssetBundleWriter.AddTemplate saves them under. The last arm is
    /// reachable because BundleFormat.ReadIndex casts the kind byte without checking it. An
    /// unreadable picture surfaces as the FormatException of Picture.Decode, other damage mostly as
    /// InvalidDataException.
    /// </summary>
    public static EngineObject Decode(AssetKind kind, string name, byte[] bytes, AssetBundle bundle) => kind switch
    {
        AssetKind.Bytes or AssetKind.Text => new TextAsset(name, bytes),
        AssetKind.Texture => Picture.Decode(bytes, name),
        AssetKind.Sprite => DecodeSprite(name, bytes),
        AssetKind.Material => DecodeMaterial(name, bytes, new SameBundleResolver(bundle)),
        AssetKind.AudioClip => new AudioClip(name, bytes),
        AssetKind.Font => new Font(name, bytes),
        AssetKind.Template => Template.LoadAsset(Text(bytes), $"{bundle.BundleName}:{name}", new SameBundleResolver(bundle)),
        AssetKind.Manifest => AssetBundleManifest.Parse(Text(bytes), name),
        _ => throw new InvalidDataException($"unknown asset kind {(byte)kind}"),
    };

    static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    // ---- Sprites: u32 length of the settings, the settings (JSON), the picture ----

    public static byte[] EncodeSprite(Sprite s, byte[] picture)
    {
        var meta = new JsonObject
        {
            ["rect"] = Floats(s.Rect.x, s.Rect.y, s.Rect.width, s.Rect.height),
            ["pivot"] = Floats(s.Pivot.x, s.Pivot.y),
            ["pixelsPerUnit"] = s.PixelsPerUnit,
            ["border"] = Floats(s.Border.x, s.Border.y, s.Border.z, s.Border.w),
        };
        var m = Encoding.UTF8.GetBytes(meta.ToJsonString());
        // Settings of 120 bytes, for example, put the picture at byte 124; it runs to the end of
        // the blob, so its own length is not stored.
        var result = new byte[4 + m.Length + picture.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(result, (uint)m.Length);
        m.CopyTo(result, 4);
        picture.CopyTo(result, 4 + m.Length);
        return result;
    }

    static Sprite DecodeSprite(string name, byte[] bytes)
    {
        if (bytes.Length < 4) throw new InvalidDataException("the sprite is cut off");
        var n = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        // The unsigned length and the signed remainder are compared as long, so a damaged length
        // such as 0xFFFFFFFF is refused here instead of turning negative. Past this check the
        // casts to int below cannot overflow.
        if (n > bytes.Length - 4) throw new InvalidDataException("the sprite is cut off");
        // Only the settings are handed to the parser, which would reject the picture bytes after
        // them as trailing data.
        var meta = JsonNode.Parse(bytes.AsSpan(4, (int)n))!.AsObject();
        var tex = Picture.Decode(bytes[(4 + (int)n)..], name);
        var r = Vec(meta["rect"], 4);
        var p = Vec(meta["pivot"], 2);
        var b = Vec(meta["border"], 4);
        // The pixels per unit may be missing and then count as 100; the rectangle, pivot and
        // border must be present with the exact number of values, or Vec throws.
        return new Sprite(tex, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), name, meta["pixelsPerUnit"]?.GetValue<float>() ?? 100f)
        {
            Border = new Vector4(b[0], b[1], b[2], b[3]),
        };
    }

    // ---- Materials: JSON with the shader, the colour and the named properties ----

    public static byte[] EncodeMaterial(Material m, Func<Texture2D, AssetKey> keyOf)
    {
        // An empty texture slot is written as JSON null, so the property name survives and
        // DecodeMaterial sets it to null again. For a real texture keyOf supplies the key; the
        // writer's version throws when it knows none, which aborts the encoding.
        JsonNode? Tex(Texture2D? t) => t == null ? null : KeyNode(keyOf(t));
        var floats = new JsonObject(); foreach (var kv in m.Floats) floats[kv.Key] = kv.Value;
        var vectors = new JsonObject(); foreach (var kv in m.Vectors) vectors[kv.Key] = Floats(kv.Value.x, kv.Value.y, kv.Value.z, kv.Value.w);
        var colors = new JsonObject(); foreach (var kv in m.Colors) colors[kv.Key] = Floats(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a);
        var textures = new JsonObject(); foreach (var kv in m.Textures) textures[kv.Key] = Tex(kv.Value);
        var o = new JsonObject
        {
            ["shader"] = m.Shader,
            ["color"] = Floats(m.Color.r, m.Color.g, m.Color.b, m.Color.a),
            ["mainTexture"] = Tex(m.MainTexture),
            ["floats"] = floats,
            ["vectors"] = vectors,
            ["colors"] = colors,
            ["textures"] = textures,
        };
        return Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public static Material DecodeMaterial(string name, byte[] bytes, IAssetResolver resolver)
    {
        var o = JsonNode.Parse(bytes)?.AsObject() ?? throw new InvalidDataException("empty material");
        var m = new Material(o["shader"]?.GetValue<string>() ?? throw new InvalidDataException("the material names no shader")) { Name = name };
        Texture2D? Tex(JsonNode? n)
        {
            // Null covers both a missing property and a stored JSON null: no texture. A key that
            // is present but resolves to nothing, or to something other than a Texture2D, is an
            // error instead.
            if (n == null) return null;
            // Reads both shapes KeyNode writes. Without "bundle" the key's bundle is null, which
            // marks a built-in resource.
            var key = new AssetKey(n["bundle"]?.GetValue<string>(), n["asset"]?.GetValue<string>() ?? n["resource"]?.GetValue<string>() ?? "");
            return resolver.Resolve(key, typeof(Texture2D)) as Texture2D ?? throw new InvalidDataException($"the material's texture {key} does not exist");
        }
        var c = Vec(o["color"], 4);
        m.Color = new Color(c[0], c[1], c[2], c[3]);
        m.MainTexture = Tex(o["mainTexture"]);
        foreach (var kv in Obj(o["floats"])) m.SetFloat(kv.Key, kv.Value!.GetValue<float>());
        foreach (var kv in Obj(o["vectors"])) { var v = Vec(kv.Value, 4); m.SetVector(kv.Key, new Vector4(v[0], v[1], v[2], v[3])); }
        foreach (var kv in Obj(o["colors"])) { var v = Vec(kv.Value, 4); m.SetColor(kv.Key, new Color(v[0], v[1], v[2], v[3])); }
        foreach (var kv in Obj(o["textures"])) m.SetTexture(kv.Key, Tex(kv.Value));
        return m;
    }

    /// <summary>
    /// The property names tell the two cases apart: {"bundle": "ui", "asset": "logo"} for an asset
    /// in a bundle, {"resource": "logo"} for a built-in one.
    /// </summary>
    public static JsonObject KeyNode(AssetKey k) => k.Bundle != null
        ? new JsonObject { ["bundle"] = k.Bundle, ["asset"] = k.Name }
        : new JsonObject { ["resource"] = k.Name };

    static JsonArray Floats(params float[] v) => new(v.Select(x => (JsonNode)x).ToArray());

    /// <summary>
    /// Insists on an array of exactly count values, so callers can index the result without
    /// checking; a missing property fails here too.
    /// </summary>
    static float[] Vec(JsonNode? n, int count)
    {
        var result = new float[count];
        if (n is not JsonArray a || a.Count != count) throw new InvalidDataException($"expected {count} numbers");
        for (int i = 0; i < count; i++) result[i] = a[i]!.GetValue<float>();
        return result;
    }

    /// <summary>
    /// A missing or non-object property gives an empty sequence, so a material without, say,
    /// "vectors" still loads.
    /// </summary>
    static IEnumerable<KeyValuePair<string, JsonNode?>> Obj(JsonNode? n) => n as JsonObject ?? new JsonObject();

    /// <summary>References without a bundle name inside a bundle's templates and materials mean the bundle itself when
    /// it holds the asset; the others go to the bundle's resolver.</summary>
    sealed class SameBundleResolver : IAssetResolver
    {
        readonly AssetBundle bundle;
        public SameBundleResolver(AssetBundle bundle) => this.bundle = bundle;

        public EngineObject? Resolve(AssetKey key, Type type)
        {
            // Only a key that names this bundle, in any letter case, is loaded straight from it:
            // inside the bundle "ui", the key UI:logo never reaches bundle.Resolver. Resource
            // keys, whose bundle is null, and keys of other bundles do.
            if (key.Bundle != null && string.Equals(key.Bundle, bundle.BundleName, StringComparison.OrdinalIgnoreCase))
                return bundle.LoadAsset(key.Name, type);
            return bundle.Resolver.Resolve(key, type);
        }
    }
}
