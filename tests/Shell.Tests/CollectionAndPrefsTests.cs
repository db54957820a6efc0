/*
 * Checks small helpers: preferences stored through Util and Prefs, dictionary and child-object
 * extensions, the angle check and the time scale. The tests are independent of one another; the
 * constructor points Prefs at a file of the test's own before each one runs.
 */
using kesto;
using Kesto.Engine;

namespace Shell.Tests;

public class CollectionAndPrefsTests : ShellTest
{
    public CollectionAndPrefsTests() => Prefs.FilePath = Sub("prefs.json");

    [Fact]
    public void Preferences_live_under_the_prefixed_key()
    {
        Util.SetInt("lv", 5);
        Assert.Equal(5, Util.GetInt("lv"));
        Assert.Equal(5, Prefs.GetInt("kesto_larkspire__lv"));
        Assert.False(Prefs.HasKey("lv"));
        Assert.True(Util.HasKey("lv"));
        Assert.Equal(-1f, Util.GetFloat("lv", -1f)); // reads the bare key
        Prefs.SetFloat("vol", 0.25f);
        // Written under the bare key through Prefs and found there by Util.GetFloat; the default
        // of 1 would show a miss.
        Assert.Equal(0.25f, Util.GetFloat("vol", 1f));
        Util.SetString("name", "n");
        Util.SetInt("name", 3); // replaces the text
        // The key now holds a number, and reading it as text gives "" rather than "3".
        Assert.Equal("", Util.GetString("name"));
        Assert.Equal(3, Util.GetInt("name"));
        Util.RemoveData("name");
        Assert.False(Util.HasKey("name"));
        Assert.Equal(0, Util.GetInt("name"));
        Assert.Equal("", Util.GetString("absent"));
        Assert.Equal("kesto_larkspire__x", Util.GetKey("x"));
    }

    [Fact]
    public void Dictionary_helpers_return_the_same_map()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        // Called by class name because Dictionary has its own TryAdd, which would win over the
        // extension and return a bool instead of the map.
        Assert.Same(d, DictionaryExtend.TryAdd(d, "a", 2));
        Assert.Equal(1, d["a"]);
        DictionaryExtend.TryAdd(d, "b", 2).AddOrReplace("a", 9);
        Assert.Equal((9, 2), (d["a"], d["b"]));
        Assert.Equal(2, d.GetValue("b", -1));
        Assert.Equal(-1, d.GetValue("zz", -1));
    }

    [Fact]
    public void Children_are_destroyed_or_closed_from_the_last()
    {
        var root = new SceneObject("root");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("c" + i)).ToArray();
        foreach (var k in kids) k.Transform.SetParent(root.Transform);
        root.Transform.CloseAllChild();
        Assert.All(kids, k => Assert.False(k.ActiveSelf));
        // The children are inactive by now and must be destroyed all the same. The checks wait for
        // a frame to run.
        Util.ClearChild(root.Transform);
        World.Step(0.016f);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(Util.IsNull(root));
        // The reference itself is not null; a destroyed object counts as null here.
        Assert.True(Util.IsNull(kids[0]));
        Assert.True(Util.IsNull(null));
        TransformExtend.DestroyAllChild(null);
        TransformExtend.CloseAllChild(null);
    }

    [Fact]
    public void Angle_check_and_time_scale()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 0, 1); // 45 degrees off a's forward (+z)
        Assert.True(Util.checkAngle(a, b, 45.01f));
        Assert.False(Util.checkAngle(a, b, 44.9f));
        b.Position = new Vector3(0, 0, -3);
        // Straight behind is 180 degrees, just over the limit of 179.
        Assert.False(Util.checkAngle(a, b, 179f));
        Util.SetTimeScale(0.5f);
        Assert.Equal(0.5f, Util.GetTimeScale());
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
