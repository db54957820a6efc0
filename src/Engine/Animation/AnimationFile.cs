/*
 * Converts between an AnimatorController and its JSON text, in both directions. Parse checks the
 * header, reads the clips and then the layers, whose states refer to clips by name; ReadClip
 * builds one clip with its events and curves. Items, Str and Num fetch lists, texts and numbers,
 * and carry a "where" text down the nesting so that Bad can name the faulty place in its
 * FormatException. Write emits the same property names that Parse looks up, so a change to the
 * format has to be made on both sides. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Kesto.Engine;

/// <summary>Reads and writes the animator file: a controller with its layers, states and clips as JSON text
/// (docs/animation.md describes it).</summary>
public static class AnimationFile
{
    public const string Kind = "animator";
    /// <summary>
    /// Write stamps this number and Parse accepts no other, so raising it makes Parse reject files
    /// written with the old one.
    /// </summary>
    public const int Version = 1;

    /// <summary>Reads an animator file; a malformed one raises a <see cref="FormatException"/> that says what is wrong where.</summary>
    public static AnimatorController Parse(string json, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(name);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new FormatException($"Animator file {name}: not JSON ({ex.Message})", ex); }
        // The JsonElements read below are views into the document and become invalid once it is
        // disposed, so the whole controller is built inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(name, "the file", "must be an object");
            if (Str(root, "kind", name, "the file") != Kind) throw Bad(name, "kind", $"must be \"{Kind}\"");
            // An absent version, or a number that is not a whole int such as 1.5, becomes -1,
            // which the message below reports as missing.
            int version = root.TryGetProperty("version", out var v) && v.TryGetInt32(out var n) ? n : -1;
            if (version != Version) throw Bad(name, "version", $"must be {Version}, not {(version < 0 ? "missing" : version)}");

            var controller = new AnimatorController(name);
            // Clips come before layers because a state finds its clip in controller.Clips by name;
            // the order of the two lists in the text does not matter.
            foreach (var (c, where) in Items(root, "clips", name, "the file"))
            {
                var clip = ReadClip(c, name, where);
                if (!controller.Clips.TryAdd(clip.Name, clip)) throw Bad(name, where, $"repeats the clip name \"{clip.Name}\"");
            }
            foreach (var (l, where) in Items(root, "layers", name, "the file"))
            {
                var layer = controller.AddLayer(Str(l, "name", name, where));
                foreach (var (s, sw) in Items(l, "states", name, where))
                {
                    var stateName = Str(s, "name", name, sw);
                    AnimationClip? clip = null;
                    // A state may have no clip: an absent or null property leaves it null, while a
                    // name that is not among the clips is an error.
                    if (s.TryGetProperty("clip", out var cn) && cn.ValueKind != JsonValueKind.Null)
                    {
                        var clipName = cn.GetString() ?? "";
                        if (!controller.Clips.TryGetValue(clipName, out clip)) throw Bad(name, sw, $"names the clip \"{clipName}\", which the file lacks");
                    }
                    if (layer.Find(stateName) != null) throw Bad(name, sw, $"repeats the state name \"{stateName}\"");
                    layer.AddState(stateName, clip, Num(s, "speed", name, sw, 1f));
                }
                // Checked only after the states are added, since Find has to see them. A default
                // that is absent or not a string leaves the layer's DefaultState untouched.
                if (l.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.String)
                {
                    layer.DefaultState = d.GetString();
                    if (layer.Find(layer.DefaultState!) == null) throw Bad(name, where, $"has the default state \"{layer.DefaultState}\", which it lacks");
                }
            }
            return controller;
        }
    }

    /// <summary>
    /// Builds one clip from its JSON object. The name is read first, and Str rejects anything but
    /// an object there, before the other lookups run.
    /// </summary>
    static AnimationClip ReadClip(JsonElement c, string file, string where)
    {
        // A missing length arrives as NaN, which fails len >= 0 just as a negative one does, so
        // both give the same message. Only a literal true makes the clip loop.
        var clip = new AnimationClip(Str(c, "name", file, where), Num(c, "length", file, where, float.NaN) is var len && len >= 0 ? len
            : throw Bad(file, where, "needs a length of 0 seconds or more"), c.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True);
        foreach (var (e, ew) in Items(c, "events", file, where))
        {
            // The property's name decides the parameter's type. If several are present, float wins
            // over int and int over string; with none the parameter stays null.
            object? parameter = null;
            if (e.TryGetProperty("float", out var f)) parameter = f.GetSingle();
            else if (e.TryGetProperty("int", out var i)) parameter = i.GetInt32();
            else if (e.TryGetProperty("string", out var s)) parameter = s.GetString();
            float time = Num(e, "time", file, ew, float.NaN);
            // Written as a negated comparison so that NaN, the fallback for a missing time, is
            // rejected too; time < 0f would let it through.
            if (!(time >= 0f)) throw Bad(file, ew, "needs a time of 0 seconds or more");
            clip.AddEvent(time, Str(e, "function", file, ew), parameter);
        }
        foreach (var (k, kw) in Items(c, "curves", file, where))
        {
            var keys = new List<float[]>();
            foreach (var (key, keyWhere) in Items(k, "keys", file, kw))
            {
                if (key.ValueKind != JsonValueKind.Array || (key.GetArrayLength() != 2 && key.GetArrayLength() != 4))
                    throw Bad(file, keyWhere, "must be [time, value] or [time, value, in-slope, out-slope]");
                keys.Add(key.EnumerateArray().Select(x => x.GetSingle()).ToArray());
            }
            if (keys.Count == 0) throw Bad(file, kw, "needs at least one key");
            // If every key has two numbers, Linear derives the slopes: [0, 0] and [2, 6] are
            // joined with slope 3. As soon as one key has four numbers, the two-number keys get
            // slopes of 0 and the curve runs flat through them.
            var curve = keys.All(x => x.Length == 2)
                ? AnimationCurve.Linear(keys.Select(x => (x[0], x[1])).ToArray())
                : new AnimationCurve(keys.Select(x => x.Length == 4 ? new Keyframe(x[0], x[1], x[2], x[3]) : new Keyframe(x[0], x[1])).ToArray());
            clip.AddCurve(k.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "", Str(k, "component", file, kw), Str(k, "member", file, kw), curve);
        }
        return clip;
    }

    /// <summary>Writes a controller and its clips in the form <see cref="Parse"/> reads.</summary>
    public static string Write(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block has to dispose it, and thereby flush
        // it, before the stream's bytes are taken below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("kind", Kind);
            w.WriteNumber("version", Version);
            w.WriteStartArray("clips");
            foreach (var clip in controller.Clips.Values)
            {
                w.WriteStartObject();
                w.WriteString("name", clip.Name);
                w.WriteNumber("length", clip.Length);
                w.WriteBoolean("loop", clip.Loop);
                w.WriteStartArray("events");
                foreach (var e in clip.Events)
                {
                    w.WriteStartObject();
                    w.WriteNumber("time", e.Time);
                    w.WriteString("function", e.FunctionName);
                    // The type is kept in the property name, because the number alone would lose
                    // it: 2f and 2 are both written as 2, yet come back as a float and an int.
                    switch (e.Parameter)
                    {
                        case float f: w.WriteNumber("float", f); break;
                        case int i: w.WriteNumber("int", i); break;
                        case string s: w.WriteString("string", s); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("curves");
                foreach (var b in clip.Curves)
                {
                    w.WriteStartObject();
                    w.WriteString("path", b.Path);
                    w.WriteString("component", b.Component);
                    w.WriteString("member", b.Member);
                    w.WriteStartArray("keys");
                    foreach (var k in b.Curve.Keys)
                    {
                        w.WriteStartArray();
                        // All four numbers are written even for a curve made by Linear, so reading
                        // takes the stored slopes instead of deriving them again.
                        w.WriteNumberValue(k.Time); w.WriteNumberValue(k.Value); w.WriteNumberValue(k.InTangent); w.WriteNumberValue(k.OutTangent);
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("layers");
            foreach (var l in controller.Layers)
            {
                w.WriteStartObject();
                w.WriteString("name", l.Name);
                if (l.DefaultState != null) w.WriteString("default", l.DefaultState);
                w.WriteStartArray("states");
                foreach (var s in l.States)
                {
                    w.WriteStartObject();
                    w.WriteString("name", s.Name);
                    // Only the name is stored, so the clip must also be in controller.Clips under
                    // that name, or Parse will refuse the text.
                    if (s.Clip != null) w.WriteString("clip", s.Clip.Name);
                    w.WriteNumber("speed", s.Speed);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Yields each element of a list with its place, built from the parent's: the second key of the
    /// first curve of the first clip is "keys[1] of curves[0] of clips[0]". An absent or null list
    /// yields nothing. The text "the file" marks the top level and must match what Parse passes.
    /// </summary>
    static IEnumerable<(JsonElement, string)> Items(JsonElement e, string prop, string file, string where)
    {
        if (!e.TryGetProperty(prop, out var arr) || arr.ValueKind == JsonValueKind.Null) yield break;
        if (arr.ValueKind != JsonValueKind.Array) throw Bad(file, $"{where}: {prop}", "must be a list");
        int i = 0;
        foreach (var item in arr.EnumerateArray()) yield return (item, $"{prop}[{i++}]" + (where == "the file" ? "" : $" of {where}"));
    }

    /// <summary>
    /// Tests for an object first because TryGetProperty throws on other kinds; a bare 5 in the
    /// layers list is thus reported like a missing name.
    /// </summary>
    static string Str(JsonElement e, string prop, string file, string where) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()!
            : throw Bad(file, where, $"needs the text \"{prop}\"");

    /// <summary>
    /// The fallback applies only to an absent property; an explicit null is an error. Callers that
    /// require the number pass NaN and reject it in their range check.
    /// </summary>
    static float Num(JsonElement e, string prop, string file, string where, float fallback)
    {
        if (!e.TryGetProperty(prop, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad(file, where, $"has a \"{prop}\" that is not a number");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions.
    /// </summary>
    static FormatException Bad(string file, string where, string what) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Animator file {file}: {where} {what}."));
}
