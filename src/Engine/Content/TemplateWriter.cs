/*
 * Turns a scene object and everything below it into indented JSON text, returned as a string and
 * not stored here. A private instance serves one output: Write creates it, opens and closes the
 * outer object, and the body passed in writes a header and then one root or an array of roots.
 * MapPaths has to run over a tree before WriteObject does, because WriteReference names objects by
 * the paths it recorded. WriteObject recurses through the children and sends fields through
 * WriteFields to WriteValue, which picks a JSON form from the value's runtime type.
 */
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Kesto.Engine;

/// <summary>Writes scene-object trees in the template format (docs/templates.md).</summary>
internal sealed class TemplateWriter
{
    /// <summary>
    /// Used only in warnings and exceptions; nothing here opens it.
    /// </summary>
    readonly string file;
    /// <summary>
    /// Path of each scene object and component in the current tree. Keys compare by reference, so
    /// an Equals override on an engine object cannot merge two entries.
    /// </summary>
    readonly Dictionary<EngineObject, string> paths = new(ReferenceEqualityComparer.Instance);
    readonly Utf8JsonWriter w;
    /// <summary>
    /// Path of the object being written, kept so that messages can say where a value sits. The
    /// root's path is the empty string.
    /// </summary>
    string objectPath = "";
    /// <summary>
    /// Number of composite values open around the current one. An exception leaves it raised, but
    /// it also ends the Write call that owns this instance.
    /// </summary>
    int depth;
    const int MaxDepth = 32;

    TemplateWriter(string file, Utf8JsonWriter w) { this.file = file; this.w = w; }

    public static string WriteTemplate(SceneObject root, string file) =>
        Write(file, tw =>
        {
            tw.Header(Template.FormatName);
            // The whole tree is mapped first, since a field may refer to an object that is written
            // later.
            tw.MapPaths(root, "");
            tw.w.WritePropertyName("root");
            tw.WriteObject(root, "");
        });

    public static string WriteScene(IReadOnlyList<SceneObject> roots, string file) =>
        Write(file, tw =>
        {
            tw.Header(SceneFile.FormatName);
            tw.w.WriteStartArray("roots");
            foreach (var r in roots)
            {
                // References reach inside their own root's tree, as in a template.
                tw.paths.Clear();
                // Each root restarts at the empty path, so equal paths under different roots do
                // not clash once the map has been cleared.
                tw.MapPaths(r, "");
                tw.WriteObject(r, "");
            }
            tw.w.WriteEndArray();
        });

    static string Write(string file, Action<TemplateWriter> body)
    {
        using var ms = new MemoryStream();
        // The inner block must end before the stream is read: disposing the writer flushes its
        // buffered text into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            var tw = new TemplateWriter(file, w);
            w.WriteStartObject();
            body(tw);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    void Header(string format)
    {
        w.WriteString("format", format);
        w.WriteNumber("version", Template.FormatVersion);
    }

    /// <summary>
    /// Records the object and its components under one path, then recurses. With segments A and B,
    /// the root gets "", its child "A" and the grandchild "A/B"; there is no leading slash.
    /// </summary>
    void MapPaths(SceneObject so, string path)
    {
        paths[so] = path;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++) paths[comps[i]] = path;
        var children = so.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var seg = TemplatePath.Segment(so.Transform, i);
            MapPaths(child, path.Length == 0 ? seg : path + "/" + seg);
        }
    }

    void WriteObject(SceneObject so, string path)
    {
        objectPath = path;
        w.WriteStartObject();
        w.WriteString("name", so.Name);
        if (!so.ActiveSelf) w.WriteBoolean("active", false);
        if (so.Layer != 0) w.WriteNumber("layer", so.Layer);
        if (so.Tag != "Untagged") w.WriteString("tag", so.Tag);

        var t = so.Transform;
        w.WriteStartObject("transform");
        // The type is named only for a subclass; without it the transform is a plain Transform.
        if (t.GetType() != typeof(Transform)) w.WriteString("type", TemplateTypes.NameOf(t.GetType()));
        // Values equal to the defaults are left out: a reader starts from them.
        var lp = t.LocalPosition; var lr = t.LocalRotation; var ls = t.LocalScale;
        if (lp.x != 0 || lp.y != 0 || lp.z != 0) { w.WritePropertyName("localPosition"); WriteValue(lp, typeof(Vector3), "transform.localPosition"); }
        if (lr.x != 0 || lr.y != 0 || lr.z != 0 || lr.w != 1) { w.WritePropertyName("localRotation"); WriteValue(lr, typeof(Quaternion), "transform.localRotation"); }
        if (ls.x != 1 || ls.y != 1 || ls.z != 1) { w.WritePropertyName("localScale"); WriteValue(ls, typeof(Vector3), "transform.localScale"); }
        WriteFields(t, "transform.fields");
        w.WriteEndObject();

        var comps = so.Components;
        // Slot 0 is taken to be the transform, already written above, so the list starts at 1 and
        // is left out when nothing else is attached.
        if (comps.Count > 1)
        {
            w.WriteStartArray("components");
            for (int i = 1; i < comps.Count; i++)
            {
                var c = comps[i];
                w.WriteStartObject();
                w.WriteString("type", TemplateTypes.NameOf(c.GetType()));
                if (c is Behaviour b && !b.Enabled) w.WriteBoolean("enabled", false);
                // The index is shifted to match the written array: comps[1] is reported as
                // components[0].
                WriteFields(c, $"components[{i - 1}].fields");
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }

        var children = t.Children;
        if (children.Count > 0)
        {
            w.WriteStartArray("children");
            for (int i = 0; i < children.Count; i++)
            {
                // Has to build paths exactly as MapPaths does, or messages would name a different
                // place than references do.
                var seg = TemplatePath.Segment(t, i);
                WriteObject(children[i].SceneObject, path.Length == 0 ? seg : path + "/" + seg);
            }
            w.WriteEndArray();
        }
        objectPath = path;
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes nothing, not even an empty object, when the type has no fields to save.
    /// </summary>
    void WriteFields(object owner, string where)
    {
        var fields = TemplateTypes.Fields(owner.GetType());
        if (fields.Count == 0) return;
        w.WriteStartObject("fields");
        foreach (var (name, f) in fields)
        {
            w.WritePropertyName(name);
            WriteValue(f.GetValue(owner), f.FieldType, where + "." + name);
        }
        w.WriteEndObject();
    }

    void WriteValue(object? v, Type declared, string where)
    {
        // These cases come before the primitive test because bool, char, float and double are
        // primitives too, and the integer conversion below would round or change them.
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char ch: w.WriteStringValue(ch.ToString()); return;
            case float f: WriteFloat(f); return;
            // JSON has no number for NaN or the infinities and the writer rejects them, so they
            // become strings.
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture)); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case EngineObject eo: WriteReference(eo, where); return;
        }
        var t = v.GetType();
        if (t.IsPrimitive)
        {
            // A ulong above long.MaxValue would overflow in Convert.ToInt64, so it has its own
            // branch.
            if (v is ulong ul) w.WriteNumberValue(ul);
            else w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            w.WriteStartArray();
            for (int i = 0; i < arr.Length; i++) WriteValue(arr.GetValue(i), et, $"{where}[{i}]");
            w.WriteEndArray();
            return;
        }
        if (TemplateTypes.IsList(t))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)v;
            w.WriteStartArray();
            for (int i = 0; i < list.Count; i++) WriteValue(list[i], et, $"{where}[{i}]");
            w.WriteEndArray();
            return;
        }
        if (TemplateTypes.IsComposite(t))
        {
            // Tried first so that small values stay on one line despite the indented writer; such
            // values hold no nested ones and skip the depth count.
            if (Flat(v) is { } flat) { w.WriteRawValue(flat); return; }
            // Values nest only so deep; deeper means a class that holds itself, which a tree of values cannot express.
            if (++depth > MaxDepth) throw new TemplateException(file, objectPath, where, $"values nest more than {MaxDepth} deep (does a {t.Name} hold itself?).");
            w.WriteStartObject();
            foreach (var (name, f) in TemplateTypes.Fields(t))
            {
                w.WritePropertyName(name);
                WriteValue(f.GetValue(v), f.FieldType, where + "." + name);
            }
            w.WriteEndObject();
            // Undoes the increment, so only nesting counts and siblings do not: 32 open levels
            // pass, the 33rd throws.
            depth--;
            return;
        }
        throw new TemplateException(file, objectPath, where, $"values of type {t.Name} cannot be saved.");
    }

    /// <summary>Small values of plain numbers (vectors, colours, rectangles) on one line: {"x": 1, "y": 2}.</summary>
    static string? Flat(object v)
    {
        var fields = TemplateTypes.Fields(v.GetType());
        // Null tells WriteValue to use the long form.
        if (fields.Count == 0 || fields.Count > 4) return null;
        var sb = new StringBuilder("{");
        foreach (var (name, f) in fields)
        {
            string num;
            switch (f.GetValue(v))
            {
                // Invariant culture keeps the decimal point a dot, as JSON needs. A float that is
                // not finite falls to the default case, and the long form then writes it as a
                // string.
                case float x when float.IsFinite(x): num = x.ToString("R", System.Globalization.CultureInfo.InvariantCulture); break;
                case int x: num = x.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                case byte x: num = x.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                default: return null;
            }
            // A length of 1 means only the opening brace is there, so the first field gets no
            // comma.
            if (sb.Length > 1) sb.Append(", ");
            // The text is written raw, so the name must be quoted and escaped here.
            sb.Append(System.Text.Json.Nodes.JsonValue.Create(name).ToJsonString()).Append(": ").Append(num);
        }
        return sb.Append('}').ToString();
    }

    void WriteFloat(float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void WriteReference(EngineObject eo, string where)
    {
        // Checked before any lookup, so a destroyed object is saved as null even if it is still in
        // the map.
        if (eo.IsDestroyed) { w.WriteNullValue(); return; }
        if (eo is SceneObject or Component)
        {
            if (!paths.TryGetValue(eo, out var path))
            {
                // Only the tree itself travels with a template; an outside object cannot be named.
                Log.Warning($"{file}: {objectPath} {where}: {eo} lies outside the saved tree and is saved as none.");
                w.WriteNullValue();
                return;
            }
            w.WriteStartObject();
            w.WriteString("ref", path);
            if (eo is Component c)
            {
                var type = c.GetType();
                w.WriteString("component", TemplateTypes.NameOf(type));
                // Counts earlier components of exactly the same type on that object. The second of
                // two gets index 1; the first gets 0, which is left out.
                int index = 0;
                foreach (var other in c.SceneObject.Components)
                {
                    if (ReferenceEquals(other, c)) break;
                    if (other.GetType() == type) index++;
                }
                if (index > 0) w.WriteNumber("index", index);
            }
            w.WriteEndObject();
            return;
        }
        // The default font is written by a fixed name, before the asset lookup that throws for
        // objects without a key.
        if (ReferenceEquals(eo, Font.Default))
        {
            w.WriteStartObject(); w.WriteString("builtin", "Font.Default"); w.WriteEndObject();
            return;
        }
        // An asset without a key stops the whole save, unlike an object outside the tree, which
        // only logs a warning and becomes null.
        var key = AssetKey.Of(eo) ?? throw new TemplateException(file, objectPath, where,
            $"the {eo.GetType().Name} \"{eo.Name}\" was not loaded from a bundle or the built-in resources, so it has no name to save.");
        w.WriteStartObject();
        // A bundled asset gives bundle, asset and type; any other gives resource and type.
        if (key.Bundle != null) w.WriteString("bundle", key.Bundle);
        else w.WriteString("resource", key.Name);
        if (key.Bundle != null) w.WriteString("asset", key.Name);
        w.WriteString("type", eo.GetType().Name);
        w.WriteEndObject();
    }
}
