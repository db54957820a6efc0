/*
 * Turns template or scene JSON into scene objects, using one reader instance per call to hold the
 * state of that read. After the header check, BuildAll handles each root in two passes: Skeleton
 * creates its objects and components and queues their field entries, then ReadFields fills them
 * through ReadValue, which recurses into lists, composites and references. The split lets a field
 * refer to an object that appears later in the same root. Only when all roots are filled does the
 * entry method activate them or record their activity. A failure destroys what was built and
 * surfaces as a TemplateException naming the place.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Kesto.Engine;

/// <summary>Builds scene-object trees from the template format (docs/templates.md). Objects are built quietly: the
/// lifecycle runs only once every field of the whole tree is set, as for a copy.</summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// The entries an object node may hold. CheckKeys refuses all others, so a new entry must be
    /// added here as well as read in Skeleton.
    /// </summary>
    static readonly HashSet<string> objectKeys = new() { "name", "active", "layer", "tag", "transform", "components", "children" };
    static readonly HashSet<string> transformKeys = new() { "type", "localPosition", "localRotation", "localScale", "fields" };
    static readonly HashSet<string> componentKeys = new() { "type", "enabled", "fields" };

    readonly string file;
    readonly IAssetResolver resolver;
    /// <summary>
    /// Objects in creation order, a parent before its children, with the activity the file asks
    /// for. They are kept inactive during the build, so this list is the only record of that wish
    /// until the end.
    /// </summary>
    readonly List<(SceneObject so, bool active)> built = new();
    /// <summary>
    /// Field entries waiting for the second pass, with the object path and entry position for
    /// errors. The JsonElements belong to the parsed document and are readable only until it is
    /// disposed, so they must be used up within BuildAll.
    /// </summary>
    readonly List<(Component c, JsonElement fields, string path, string where)> pendingFields = new();
    /// <summary>
    /// The object being worked on, as named in errors. Helpers read it instead of taking a path, so
    /// Skeleton and the loop in BuildAll must keep it current.
    /// </summary>
    string objectPath = "";
    /// <summary>
    /// The root against which "ref" paths are resolved. It changes per root, so a reference in a
    /// scene file reaches objects of its own root only.
    /// </summary>
    SceneObject currentRoot = null!;

    TemplateReader(string file, IAssetResolver resolver) { this.file = file; this.resolver = resolver; }

    /// <summary>Reads one template. Live: the tree joins <paramref name="scene"/> under <paramref name="parent"/> and its
    /// lifecycle runs. Not live: the tree stays a dormant template (activity recorded, nothing awake).</summary>
    public static SceneObject ReadTemplate(string json, string file, IAssetResolver resolver, Scene scene, bool live, Transform? parent)
    {
        var r = new TemplateReader(file, resolver);
        using var doc = r.Parse(json);
        var top = doc.RootElement;
        r.CheckHeader(top, Template.FormatName);
        if (!top.TryGetProperty("root", out var rootNode)) throw r.Error("", "root", "the template has no root object.");
        var roots = r.BuildAll(new[] { rootNode }, scene);
        var root = roots[0];
        if (live)
        {
            // The parent is attached only after the whole build has succeeded, so a malformed
            // template never touches the caller's tree.
            if (parent != null) root.Transform.SetParent(parent, false);
            Cloner.Activate(new[] { root }, r.built);
        }
        else foreach (var (so, active) in r.built) so.SetActiveQuiet(active);
        return root;
    }

    /// <summary>Reads a scene file's roots into <paramref name="scene"/>, then runs their lifecycle.</summary>
    public static List<SceneObject> ReadScene(string json, string file, IAssetResolver resolver, Scene scene)
    {
        var r = new TemplateReader(file, resolver);
        using var doc = r.Parse(json);
        var top = doc.RootElement;
        r.CheckHeader(top, SceneFile.FormatName);
        if (!top.TryGetProperty("roots", out var rootsNode) || rootsNode.ValueKind != JsonValueKind.Array)
            throw r.Error("", "roots", "the scene file has no list of roots.");
        var roots = r.BuildAll(rootsNode.EnumerateArray().ToArray(), scene);
        Cloner.Activate(roots, r.built);
        return roots;
    }

    JsonDocument Parse(string json)
    {
        // Each level of child objects costs two levels of JSON, the list and the object in it, so
        // 512 allows trees roughly 250 objects deep; the parser's default of 64 would stop at
        // about 30.
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 }); }
        catch (JsonException e)
        {
            throw new TemplateException(file, "", $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", "not well-formed JSON: " + e.Message, e);
        }
    }

    void CheckHeader(JsonElement top, string format)
    {
        if (top.ValueKind != JsonValueKind.Object) throw Error("", "", "the file is not a JSON object.");
        if (!top.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != format)
            throw Error("", "format", $"expected the format \"{format}\".");
        // With FormatVersion at 1, a missing version, 0, 1.5 and 2 are all refused.
        if (!top.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version < 1 || version > Template.FormatVersion)
            throw Error("", "version", $"this build reads versions 1 to {Template.FormatVersion}.");
    }

    List<SceneObject> BuildAll(JsonElement[] rootNodes, Scene scene)
    {
        var roots = new List<SceneObject>();
        try
        {
            foreach (var node in rootNodes)
            {
                // The queue is shared by all roots. If the first root queued three entries, the
                // second starts at 3 and does not read the first root's fields again.
                var start = pendingFields.Count;
                var root = Skeleton(node, "", null, scene);
                roots.Add(root);
                // Must be set before the loop below, since ReadReference searches from it, and
                // after Skeleton, since the tree has to be complete to be searched.
                currentRoot = root;
                for (int i = start; i < pendingFields.Count; i++)
                {
                    var (c, fields, path, where) = pendingFields[i];
                    objectPath = path;
                    ReadFields(c, fields, where);
                }
            }
            return roots;
        }
        catch (Exception ex)
        {
            foreach (var r in roots) World.DestroyNow(r);
            // A root whose Skeleton threw was never added to roots, but its object may already be
            // in built. Objects with a parent are passed over here, as they belong to a root's
            // tree.
            foreach (var (so, _) in built) if (so.Transform.Parent == null) World.DestroyNow(so);
            // A TemplateException already carries its exact place. Anything else, such as an error
            // thrown by a component's constructor, is wrapped with the current object path.
            if (ex is TemplateException) throw;
            throw Error(objectPath, "", ex.Message, ex);
        }
    }

    // Paths in errors start with the root's name: "Panel/Title".
    SceneObject Skeleton(JsonElement node, string parentPath, Transform? parent, Scene scene)
    {
        // Until the name is read, errors can only point at the parent.
        objectPath = parentPath;
        if (node.ValueKind != JsonValueKind.Object) throw Error(parentPath, "", "an object must be a JSON object.");
        var name = node.TryGetProperty("name", out var n) ? ReadString(n, "name") : "New Object";
        // A child "Title" of the root "Panel" gets "Panel/Title" here, while a "ref" to it is
        // written "Title", because TemplatePath starts below the root.
        var path = objectPath = parentPath.Length == 0 ? name : parentPath + "/" + name;
        CheckKeys(node, objectKeys, "");
        var so = new SceneObject(name, scene);
        so.SetInactiveRaw();
        // An object without an "active" entry counts as active.
        built.Add((so, !node.TryGetProperty("active", out var a) || ReadBool(a, "active")));
        if (parent != null) so.Transform.SetParent(parent, false);
        // ReadValue refuses null for an int, as for the vectors and the quaternion below, so the
        // result can be unboxed directly.
        if (node.TryGetProperty("layer", out var layer)) so.Layer = (int)ReadValue(layer, typeof(int), "layer")!;
        if (node.TryGetProperty("tag", out var tag)) so.Tag = ReadString(tag, "tag");

        if (node.TryGetProperty("transform", out var t))
        {
            CheckKeys(t, transformKeys, "transform");
            if (t.TryGetProperty("type", out var tt))
            {
                var type = ComponentType(ReadString(tt, "transform.type"), "transform.type");
                if (!typeof(Transform).IsAssignableFrom(type)) throw Error(path, "transform.type", $"{type.FullName} is not a transform type.");
                so.AddComponentQuiet(type);
            }
            // Fetched only after a declared transform type has been added, so that the values
            // below go to the transform the object has from then on.
            var tr = so.Transform;
            if (t.TryGetProperty("localPosition", out var lp)) tr.LocalPosition = (Vector3)ReadValue(lp, typeof(Vector3), "transform.localPosition")!;
            if (t.TryGetProperty("localRotation", out var lr)) tr.LocalRotation = (Quaternion)ReadValue(lr, typeof(Quaternion), "transform.localRotation")!;
            if (t.TryGetProperty("localScale", out var ls)) tr.LocalScale = (Vector3)ReadValue(ls, typeof(Vector3), "transform.localScale")!;
            // Position, rotation and scale are plain values and are set at once; these fields may
            // hold references and so wait for the second pass.
            if (t.TryGetProperty("fields", out var tf)) pendingFields.Add((tr, tf, path, "transform.fields"));
        }

        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error(path, "components", "expected a list of components.");
            int i = 0;
            foreach (var cn in comps.EnumerateArray())
            {
                var where = $"components[{i++}]";
                if (cn.ValueKind != JsonValueKind.Object) throw Error(path, where, "a component must be a JSON object.");
                CheckKeys(cn, componentKeys, where);
                if (!cn.TryGetProperty("type", out var ct)) throw Error(path, where + ".type", "the component names no type.");
                var type = ComponentType(ReadString(ct, where + ".type"), where + ".type");
                if (typeof(Transform).IsAssignableFrom(type)) throw Error(path, where + ".type", "the transform belongs under \"transform\".");
                var c = so.AddComponentQuiet(type);
                // On a component that is not a Behaviour, "enabled" is accepted but its value is
                // not read.
                if (cn.TryGetProperty("enabled", out var en) && c is Behaviour b) b.Enabled = ReadBool(en, where + ".enabled");
                if (cn.TryGetProperty("fields", out var cf)) pendingFields.Add((c, cf, path, where + ".fields"));
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(path, "children", "expected a list of objects.");
            foreach (var cn in children.EnumerateArray())
            {
                Skeleton(cn, path, so.Transform, scene);
                // The recursion leaves objectPath at the child or one of its descendants, so it is
                // set back to this object.
                objectPath = path;
            }
        }
        return so;
    }

    /// <summary>
    /// Also ensures that the node is an object, which TryGetProperty needs, so it runs before a
    /// node's optional entries are looked up. Refusing unknown names turns a misspelt entry into an
    /// error instead of a silent default.
    /// </summary>
    void CheckKeys(JsonElement node, HashSet<string> known, string where)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Error(objectPath, where, "expected a JSON object.");
        foreach (var p in node.EnumerateObject())
            if (!known.Contains(p.Name)) throw Error(objectPath, where.Length == 0 ? p.Name : where + "." + p.Name, "unknown entry.");
    }

    /// <summary>
    /// A short name shared by two component types is also reported as unknown, because
    /// FindComponent returns null for it; the full name is needed then.
    /// </summary>
    Type ComponentType(string name, string where) =>
        TemplateTypes.FindComponent(name) ?? throw Error(objectPath, where, $"unknown component type \"{name}\".");

    /// <summary>
    /// Sets only the fields the JSON names; the others keep what the constructor gave them. The
    /// owner is a component or a composite value, and a struct must arrive boxed, since SetValue
    /// then writes into that same box.
    /// </summary>
    void ReadFields(object owner, JsonElement fields, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw Error(objectPath, where, "expected a JSON object of fields.");
        var map = TemplateTypes.Fields(owner.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            var at = where + "." + p.Name;
            if (!map.TryGetValue(p.Name, out var f)) throw Error(objectPath, at, $"{owner.GetType().Name} has no field \"{p.Name}\".");
            f.SetValue(owner, ReadValue(p.Value, f.FieldType, at));
        }
    }

    /// <summary>
    /// The order of the tests matters: bool, char, float and double are primitives too, and would
    /// end in the whole-number branch if they were not handled before it.
    /// </summary>
    object? ReadValue(JsonElement e, Type t, string where)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Error(objectPath, where, $"none is not a {t.Name}.");
            return null;
        }
        if (t == typeof(string)) return ReadString(e, where);
        if (t == typeof(bool)) return ReadBool(e, where);
        if (t == typeof(char))
        {
            var s = ReadString(e, where);
            // Length counts UTF-16 units, so a character that needs a surrogate pair, such as an
            // emoji, is refused.
            return s.Length == 1 ? s[0] : throw Error(objectPath, where, "expected one character.");
        }
        if (t == typeof(float)) return (float)ReadDouble(e, where);
        if (t == typeof(double)) return ReadDouble(e, where);
        if (t == typeof(decimal)) return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var dm) ? dm : throw Expected("a number", e, where);
        if (t.IsEnum)
        {
            // Names are case-sensitive. TryParse also takes a comma-separated list of names, which
            // suits flags; the next line takes a number, even one without a name in the enum.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var ev)) return ev;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var en)) return Enum.ToObject(t, en);
            throw Error(objectPath, where, $"\"{e}\" is not a value of {t.Name}.");
        }
        if (t.IsPrimitive)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Expected("a whole number", e, where);
            try
            {
                // Values above long.MaxValue would fail in GetInt64, so ulong is read separately.
                if (t == typeof(ulong)) return e.GetUInt64();
                // ChangeType checks the range: 300 for a byte overflows and is reported as "300
                // does not fit a Byte." A fraction such as 1.5 already fails in GetInt64.
                return Convert.ChangeType(e.GetInt64(), t, CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException) { throw Error(objectPath, where, $"{e} does not fit a {t.Name}."); }
        }
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(e, t, where);
        if (t.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Expected("a list", e, where);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstanceFromArrayType(t, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray()) { arr.SetValue(ReadValue(item, et, $"{where}[{i}]"), i); i++; }
            return arr;
        }
        if (TemplateTypes.IsList(t))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Expected("a list", e, where);
            var et = t.GetGenericArguments()[0];
            var list = TemplateTypes.NewList(t);
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, et, $"{where}[{i++}]"));
            return list;
        }
        if (TemplateTypes.IsComposite(t))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Expected("a JSON object", e, where);
            var v = TemplateTypes.NewComposite(t);
            // Composites may nest: ReadFields calls ReadValue for each entry, which comes back
            // here, with the position growing like "components[0].fields.style.color".
            ReadFields(v, e, where);
            return v;
        }
        throw Error(objectPath, where, $"values of type {t.Name} cannot be read.");
    }

    /// <summary>
    /// Finds the object a reference names. The forms are tried in the order "ref", "builtin",
    /// "bundle", "resource", and the first one present decides. "ref" stays inside the tree; the
    /// last two go through the resolver.
    /// </summary>
    object? ReadReference(JsonElement e, Type t, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected("a reference object", e, where);
        if (e.TryGetProperty("ref", out var refNode))
        {
            var path = ReadString(refNode, where + ".ref");
            var target = TemplatePath.Resolve(currentRoot, path) ?? throw Error(objectPath, where, $"no object at \"{path}\" in this template.");
            EngineObject found;
            // A named component is matched by exact type, not by derived ones, and "index" counts
            // among those: 1 means the second. Without a name, the field's own type picks the
            // component, or the object itself is taken.
            if (e.TryGetProperty("component", out var cn))
            {
                var ct = ComponentType(ReadString(cn, where + ".component"), where + ".component");
                int index = e.TryGetProperty("index", out var ix) ? (int)ReadValue(ix, typeof(int), where + ".index")! : 0;
                found = target.Components.Where(c => c.GetType() == ct).Skip(index).FirstOrDefault()
                    ?? throw Error(objectPath, where, $"\"{path}\" has no {ct.Name} number {index}.");
            }
            else if (typeof(Component).IsAssignableFrom(t))
                found = target.GetComponent(t) ?? throw Error(objectPath, where, $"\"{path}\" has no {t.Name}.");
            else found = target;
            // Checked here so that the error names the field; a mismatch found by SetValue would
            // be wrapped in BuildAll with the object path alone.
            if (!t.IsInstanceOfType(found)) throw Error(objectPath, where, $"a {found.GetType().Name} does not fit a field of type {t.Name}.");
            return found;
        }
        if (e.TryGetProperty("builtin", out var bi))
        {
            if (ReadString(bi, where + ".builtin") == "Font.Default" && t.IsAssignableFrom(typeof(Font))) return Font.Default;
            throw Error(objectPath, where, $"unknown built-in asset \"{bi}\".");
        }
        AssetKey key;
        if (e.TryGetProperty("bundle", out var bn))
        {
            if (!e.TryGetProperty("asset", out var an)) throw Error(objectPath, where, "a bundle reference needs an \"asset\" name.");
            key = new AssetKey(ReadString(bn, where + ".bundle"), ReadString(an, where + ".asset"));
        }
        else if (e.TryGetProperty("resource", out var rn)) key = new AssetKey(null, ReadString(rn, where + ".resource"));
        else throw Error(objectPath, where, "a reference needs \"ref\", \"bundle\" and \"asset\", \"resource\" or \"builtin\".");

        var want = t;
        // A field this broad does not say what to load, so the reference must: "type": "Sprite" on
        // an EngineObject field asks the resolver for a Sprite. The named type must still fit the
        // field.
        if (t.IsAbstract || t == typeof(EngineObject))
        {
            var named = e.TryGetProperty("type", out var tn) ? TemplateTypes.AssetTypeByName(ReadString(tn, where + ".type")) : null;
            want = named != null && t.IsAssignableFrom(named) ? named : throw Error(objectPath, where, $"the reference must name its asset type for a field of type {t.Name}.");
        }
        var asset = resolver.Resolve(key, want);
        if (asset == null || asset.IsDestroyed) throw Error(objectPath, where, $"the {want.Name} {key} does not exist.");
        // An asset that already has a key keeps it; otherwise the key it was found under is
        // remembered.
        if (AssetKey.Of(asset) == null) AssetKey.Remember(asset, key);
        return asset;
    }

    string ReadString(JsonElement e, string where) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Expected("a text", e, where);

    bool ReadBool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected("true or false", e, where),
    };

    double ReadDouble(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        // JSON numbers cannot express NaN or the infinities, so those come as text. Finite text is
        // refused: "NaN" is read, "1.5" in quotes is not.
        if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsFinite(d)) return d;
        throw Expected("a number", e, where);
    }

    TemplateException Expected(string what, JsonElement e, string where) =>
        Error(objectPath, where, $"expected {what}, found {e.ValueKind.ToString().ToLowerInvariant()}.");

    TemplateException Error(string path, string where, string problem, Exception? inner = null) => new(file, path, where, problem, inner);
}
