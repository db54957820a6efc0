/*
 * Saves scene objects as JSON templates and builds them back as live objects, dormant assets and
 * whole scenes, and checks the errors for bad input. The types at the top are subjects for this:
 * Probe holds many kinds of field, PlacedTransform replaces a plain transform, and the chain and
 * twin types provoke a self-reference and an ambiguous name. BuildPanel() makes the tree that the
 * round-trip, lifecycle and asset tests save. Its icon comes through Resources, so the constructor
 * points Resources.Root at the test folder and writes the picture before a test body runs.
 */
namespace Kesto.Engine.Tests;

public enum ProbeMood { Calm, Angry }

/// <summary>
/// A plain value and not an engine object, so a copy has to receive its own instance instead of
/// sharing this one; the round-trip test checks that.
/// </summary>
[Serializable]
public class ProbeStats
{
    public int hp;
    public List<string> tags = new();
}

/// <summary>A behaviour with a field of every kind a template carries.</summary>
public class Probe : MonoBehaviour
{
    public int count;
    public float speed;
    public string title = "";
    public ProbeMood mood;
    public Vector3 offset;
    public Color tint;
    public Rect area;
    public Quaternion turn = Quaternion.identity;
    public int[] numbers = Array.Empty<int>();
    public List<Vector2> points = new();
    public ProbeStats stats = new();
    /// <summary>
    /// This field and the next two can point at objects inside the saved tree. After loading they
    /// must point at the matching objects of the copy, not of the original.
    /// </summary>
    public SceneObject? target;
    public Probe? peer;
    public Transform? anchor;
    public Sprite? icon;
    /// <summary>
    /// Private, yet saved because of SerializeField. The field below is the opposite case: public,
    /// yet left out, so a 5 in the source is 0 in the copy.
    /// </summary>
    [SerializeField] int hidden;
    [NonSerialized] public int cache;

    public int Hidden { get => hidden; set => hidden = value; }
    [NonSerialized] public int AwakeCount;
    [NonSerialized] public string? SeenInAwake;

    protected override void Awake()
    {
        AwakeCount++;
        // Records what was already set at the moment Awake ran. A missing target or peer leaves
        // its part empty, so a bare Probe gives "0::".
        SeenInAwake = $"{count}:{target?.Name}:{peer?.title}";
    }
}

/// <summary>A transform subtype of another assembly, the way UI rectangles replace the plain transform.</summary>
public class PlacedTransform : Transform
{
    public Vector2 anchorMin, anchorMax = Vector2.one, pivot = new(0.5f, 0.5f), sizeDelta;
}

/// <summary>
/// The link is null by default, so an ordinary chain ends after one value; a test closes it into a
/// loop.
/// </summary>
[Serializable]
public class ProbeChain { public ProbeChain? next; }

public class ChainHolder : MonoBehaviour { public ProbeChain chain = new(); }

/// <summary>
/// Two components that share a short name and differ only in their outer class, for the ambiguous
/// lookup.
/// </summary>
public static class TwinA { public class Twin : MonoBehaviour { } }
public static class TwinB { public class Twin : MonoBehaviour { } }

public class TemplateTests : IoTest
{
    public TemplateTests()
    {
        Resources.Root = Folder;
        // The folder must exist before the picture is written into it. The file is then loaded as
        // "icons/star", without its extension.
        Directory.CreateDirectory(Path.Combine(Folder, "icons"));
        var tex = new Texture2D(4, 4);
        tex.Fill(new Color32(1, 2, 3, 255));
        File.WriteAllBytes(Path.Combine(Folder, "icons", "star.png"), Picture.EncodePng(tex));
    }

    SceneObject BuildPanel()
    {
        var root = new SceneObject("Panel");
        root.Layer = 5;
        root.Tag = "UI";
        var title = new SceneObject("Title");
        title.Transform.SetParent(root.Transform, false);
        title.Transform.LocalPosition = new Vector3(1, 2, 3);
        title.Transform.LocalScale = new Vector3(2, 2, 1);
        title.Transform.LocalRotation = Quaternion.Euler(0, 0, 90);
        // Both children have the same name on purpose: a path of names alone cannot tell them
        // apart, yet p.anchor refers to the second.
        var items = new[] { new SceneObject("Item"), new SceneObject("Item") };
        foreach (var i in items) i.Transform.SetParent(root.Transform, false);
        items[1].SetActive(false);

        var p = root.AddComponent<Probe>();
        // The accent and the quotes test escaping, while 0.1f and the 1e-7f below test that floats
        // come back from text exactly.
        p.count = 7; p.speed = 0.1f; p.title = "héllo \"panel\""; p.mood = ProbeMood.Angry;
        p.offset = new Vector3(0.5f, -1, 1e-7f); p.tint = new Color(1, 0.5f, 0.25f, 0.75f); p.area = new Rect(1, 2, 30, 40);
        p.turn = Quaternion.Euler(10, 20, 30); p.numbers = new[] { 3, 1, 4 }; p.points = new() { new Vector2(1, 2) };
        p.stats = new ProbeStats { hp = 99, tags = { "a", "b" } };
        p.target = title;
        p.anchor = items[1].Transform;
        p.icon = Resources.Load<Sprite>("icons/star");
        p.Hidden = 12;
        p.cache = 5;
        var second = items[1].AddComponent<Probe>();
        second.title = "second item";
        // This component and p refer to each other, so neither can be completed before the other
        // exists.
        second.peer = p;
        second.Enabled = false;
        p.peer = second;
        return root;
    }

    [Fact]
    public void Round_trip_gives_the_same_tree_with_references_into_the_copy()
    {
        var original = BuildPanel();
        var text = Template.Save(original);
        var copy = Template.Instantiate(text, "panel.json");
        // Equal text covers whatever is saved, but would miss something that both saves leave out,
        // so the checks below look at the values themselves.
        Assert.Equal(text, Template.Save(copy));

        Assert.Equal(("Panel", 5, "UI"), (copy.Name, copy.Layer, copy.Tag));
        var p = copy.GetComponent<Probe>()!;
        // The last pair is the unsaved cache: 5 in the original, 0 in the copy.
        Assert.Equal((7, 0.1f, "héllo \"panel\"", ProbeMood.Angry, 12, 0), (p.count, p.speed, p.title, p.mood, p.Hidden, p.cache));
        Assert.Equal(new Vector3(0.5f, -1, 1e-7f), p.offset);
        Assert.Equal(new Rect(1, 2, 30, 40), p.area);
        Assert.Equal(new[] { 3, 1, 4 }, p.numbers);
        Assert.Equal(new[] { "a", "b" }, p.stats.tags);
        Assert.NotSame(original.GetComponent<Probe>()!.stats, p.stats);
        Assert.Same(copy.Transform.Find("Title")!.SceneObject, p.target);
        // Child 0 is Title and children 1 and 2 are the two Items, so the second Item is reached
        // by index and not by its name.
        var second = copy.Transform.GetChild(2);
        Assert.Same(second, p.anchor);
        Assert.Same(second.GetComponent<Probe>(), p.peer);
        Assert.Same(p, p.peer!.peer);
        Assert.False(p.peer.Enabled);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.Same(Resources.Load<Sprite>("icons/star"), p.icon);
        var t = copy.Transform.Find("Title")!;
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), t.LocalScale);
    }

    [Fact]
    public void The_lifecycle_runs_once_every_field_and_reference_is_set()
    {
        var text = Template.Save(BuildPanel());
        var copy = Template.Instantiate(text);
        var p = copy.GetComponent<Probe>()!;
        Assert.Equal(1, p.AwakeCount);
        // The text holds the count, the target's name and the peer's title, which proves that
        // references were resolved before Awake, even the one to an inactive child.
        Assert.Equal("7:Title:second item", p.SeenInAwake);
        // The inactive child stays asleep.
        Assert.Equal(0, p.peer!.AwakeCount);
    }

    [Fact]
    public void A_template_asset_stays_dormant_until_copied()
    {
        var text = Template.Save(BuildPanel());
        // Clears away the panel built for saving; otherwise its Probe would be counted in the
        // searches below.
        foreach (var so in SceneManager.ActiveScene.GetRootObjects()) EngineObject.DestroyImmediate(so);
        var asset = Template.LoadAsset(text, "panel.json");
        Assert.True(Template.IsAsset(asset));
        Assert.Equal(0, asset.GetComponent<Probe>()!.AwakeCount);
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>());
        // Copying is what wakes the object: Awake runs once on the copy, and its target points
        // into the copy.
        var live = EngineObject.Instantiate(asset);
        Assert.Equal("Panel(Clone)", live.Name);
        Assert.Equal(1, live.GetComponent<Probe>()!.AwakeCount);
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Same(live.Transform.Find("Title")!.SceneObject, live.GetComponent<Probe>()!.target);
    }

    [Fact]
    public void Component_types_are_found_by_full_name_and_by_a_short_name_only_one_type_has()
    {
        Assert.Same(typeof(Probe), TemplateTypes.FindComponent("Probe"));
        Assert.Same(typeof(Probe), TemplateTypes.FindComponent("Kesto.Engine.Tests.Probe"));
        Assert.Same(typeof(Kesto.Engine.UI.Text), TemplateTypes.FindComponent("Kesto.Engine.UI.Text"));
        // Two components named Twin: the short name names neither, the full names each.
        Assert.Null(TemplateTypes.FindComponent("Twin"));
        // Reflection joins a nested type to its outer class with "+", so full names use that form.
        Assert.Same(typeof(TwinA.Twin), TemplateTypes.FindComponent("Kesto.Engine.Tests.TwinA+Twin"));
        Assert.Same(typeof(TwinB.Twin), TemplateTypes.FindComponent("Kesto.Engine.Tests.TwinB+Twin"));
        Assert.Null(TemplateTypes.FindComponent("ProbeStats"));      // not a component
        Assert.Null(TemplateTypes.FindComponent("System.String"));  // nor a base library type
    }

    /// <summary>
    /// Leaves the outer object open, so a row built on it ends with one more closing brace than its
    /// root object needs.
    /// </summary>
    const string Head = "{\"format\":\"kesto-template\",\"version\":1,\"root\":";

    /// <summary>
    /// A row gives the JSON, the path of the object at fault, a part of the field name and a part
    /// of the message. "A/B" means child B of root A. The first and last rows concern the document
    /// itself and have an empty path.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": ", "", "line", "not well-formed")]
    [InlineData(Head + "{\"name\":\"A\",\"children\":[{\"name\":\"B\",\"components\":[{\"type\":\"No.Such.Widget\"}]}]}}", "A/B", "components[0].type", "unknown component type")]
    [InlineData(Head + "{\"name\":\"A\",\"components\":[{\"type\":\"Probe\",\"fields\":{\"countt\":1}}]}}", "A", "components[0].fields.countt", "no field")]
    [InlineData(Head + "{\"name\":\"A\",\"components\":[{\"type\":\"Probe\",\"fields\":{\"count\":\"seven\"}}]}}", "A", "components[0].fields.count", "expected a whole number")]
    [InlineData(Head + "{\"name\":\"A\",\"components\":[{\"type\":\"Probe\",\"fields\":{\"icon\":{\"resource\":\"icons/none\"}}}]}}", "A", "components[0].fields.icon", "does not exist")]
    [InlineData(Head + "{\"name\":\"A\",\"components\":[{\"type\":\"Probe\",\"fields\":{\"target\":{\"ref\":\"Nope\"}}}]}}", "A", "components[0].fields.target", "no object at")]
    [InlineData(Head + "{\"name\":\"A\",\"colour\":1}}", "A", "colour", "unknown entry")]
    [InlineData("{\"format\":\"kesto-template\",\"version\":9,\"root\":{}}", "", "version", "reads versions")]
    public void Bad_templates_fail_naming_the_file_the_object_and_the_field(string json, string path, string field, string problem)
    {
        var ex = Assert.Throws<TemplateException>(() => Template.Instantiate(json, "ui/bad.json"));
        Assert.Equal("ui/bad.json", ex.File);
        // With an empty path this compares two empty strings, so such rows put no demand on
        // ObjectPath.
        Assert.Equal(path, path.Length == 0 ? "" : ex.ObjectPath);
        Assert.Contains(field, ex.Field);
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("ui/bad.json", ex.Message);
        Assert.Equal(0, SceneManager.ActiveScene.RootCount); // nothing half-built is left behind
    }

    [Fact]
    public void Saving_an_asset_without_a_name_fails_naming_the_field()
    {
        var so = new SceneObject("Lonely");
        // The sprite is built in memory and not loaded through Resources, so there is no resource
        // name to write. The save has to fail instead of quietly dropping the icon.
        so.AddComponent<Probe>().icon = Sprite.Create(new Texture2D(2, 2), "made at run time");
        var ex = Assert.Throws<TemplateException>(() => Template.Save(so, "lonely.json"));
        Assert.Contains("components[0].fields.icon", ex.Field);
    }

    [Fact]
    public void Deep_trees_load()
    {
        var root = new SceneObject("L0");
        var t = root.Transform;
        // Makes a single line of 60 objects, L0 to L59, with t moving down to the newest. The
        // Probe on the last one refers back to the root, so the reference spans the full depth.
        for (int i = 1; i < 60; i++) { var c = new SceneObject("L" + i); c.Transform.SetParent(t, false); t = c.Transform; }
        t.SceneObject.AddComponent<Probe>().target = root;
        var copy = Template.Instantiate(Template.Save(root));
        var leaf = copy.GetComponentInChildren<Probe>()!;
        Assert.Equal("L59", leaf.SceneObject.Name);
        Assert.Same(copy, leaf.target);
    }

    [Fact]
    public void A_value_that_holds_itself_fails_instead_of_recursing_for_ever()
    {
        var holder = new SceneObject("Loop").AddComponent<ChainHolder>();
        // The value now contains itself, so a save that simply followed the fields would not end.
        // The error names the component's field where the loop starts.
        holder.chain.next = holder.chain;
        var ex = Assert.Throws<TemplateException>(() => Template.Save(holder.SceneObject, "loop.json"));
        Assert.Contains("components[0].fields.chain", ex.Field);
    }

    [Fact]
    public void A_scene_file_is_loaded_as_a_scene()
    {
        var hud = new SceneObject("Hud");
        new SceneObject("Title").Transform.SetParent(hud.Transform, false);
        var world = new SceneObject("World");
        // A reference to its own object shows whether references are also resolved when a whole
        // scene is loaded.
        world.AddComponent<Probe>().target = world;
        var path = Path.Combine(Folder, "level.json");
        SceneFile.SaveFile(SceneManager.ActiveScene, path);

        SceneFile.Register("Level", path);
        SceneManager.LoadScene("Level");
        // One frame is run before checking, so that the requested scene has replaced the old one.
        Frames(1);
        Assert.Equal("Level", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "Hud", "World" }, SceneManager.ActiveScene.GetRootObjects().Select(r => r.Name));
        Assert.NotNull(SceneObject.Find("Hud/Title"));
        var probe = SceneObject.Find("World")!.GetComponent<Probe>()!;
        Assert.Same(probe.SceneObject, probe.target);
        Assert.Equal(1, probe.AwakeCount);
        Assert.True(hud.IsDestroyed); // the old scene went away
    }

    [Fact]
    public void A_replaced_transform_keeps_its_type_and_fields()
    {
        var canvas = new SceneObject("Canvas");
        var image = new SceneObject("Image");
        image.Transform.SetParent(canvas.Transform, false);
        // Adding this component replaces the plain transform that was parented above. The parent
        // link has to survive that, since the copy's rectangle is looked up under the canvas.
        var rect = image.AddComponent<PlacedTransform>();
        rect.anchorMin = new Vector2(0, 1);
        rect.sizeDelta = new Vector2(120, 40);
        rect.LocalPosition = new Vector3(5, 6, 0);
        canvas.AddComponent<Probe>().anchor = rect;

        var text = Template.Save(canvas);
        var copy = Template.Instantiate(text);
        var r = Assert.IsType<PlacedTransform>(copy.Transform.Find("Image"));
        Assert.Equal((new Vector2(0, 1), new Vector2(120, 40), new Vector3(5, 6, 0)), (r.anchorMin, r.sizeDelta, r.LocalPosition));
        Assert.Same(r, copy.GetComponent<Probe>()!.anchor);
        Assert.Equal(text, Template.Save(copy));
    }
}
