/*
 * Tests the scene graph: copying, scene changes, searches, transforms, destruction, application
 * events and work posted from other threads. Holder carries the kinds of field a copy must handle,
 * and Child builds the trees. Loading a scene, delayed destruction and posted work take effect
 * only when World.Step runs, so these tests look at the state both before and after stepping.
 * Copies are compared by identity, to separate references that move into the copy from those that
 * stay shared.
 */
using Kesto.Engine;

namespace Kesto.Engine.Tests;

public class SceneGraphTests : EngineTest
{
    class Holder : MonoBehaviour
    {
        public int Count;
        public string Label = "";
        public Holder? Peer;
        public SceneObject? Target;
        public List<SceneObject> Items = new();
        public int[] Numbers = Array.Empty<int>();
        /// <summary>
        /// -1 means that Awake has not run. NonSerialized keeps the copy from taking over the
        /// source's value, so what a copy shows comes from its own Awake.
        /// </summary>
        [NonSerialized] public int AwakeSawCount = -1;
        protected override void Awake() => AwakeSawCount = Count;
    }

    /// <summary>
    /// Passing false keeps the child's local position instead of its world position.
    /// </summary>
    static Transform Child(Transform parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        return so.Transform;
    }

    [Fact]
    public void Copies_keep_behaviours_and_field_values_with_references_into_the_copy()
    {
        var root = new SceneObject("root");
        var child = Child(root.Transform, "child").SceneObject;
        var outside = new SceneObject("outside");
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        // The list mixes an object inside the copied tree with one outside it. In the copy the
        // first must become the copied child and the second must stay the same object.
        a.Count = 7; a.Label = "x"; a.Peer = b; a.Target = child; a.Items.Add(child); a.Items.Add(outside); a.Numbers = new[] { 1, 2 };
        b.Peer = a; b.Target = outside;
        b.Enabled = false;

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Holder>()!;
        var cchild = copy.Transform.Find("child")!.SceneObject;
        var cb = cchild.GetComponent<Holder>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal(7, ca.Count);
        Assert.Equal(7, ca.AwakeSawCount);           // Awake ran after the fields were set
        Assert.Same(cb, ca.Peer);
        Assert.Same(cchild, ca.Target);
        Assert.Same(ca, cb.Peer);
        Assert.Same(outside, cb.Target);             // outside the tree: same object
        Assert.Equal(new[] { cchild, outside }, ca.Items);
        // Lists and arrays are created anew, so a change to the copy's collection does not reach
        // the source.
        Assert.NotSame(a.Items, ca.Items);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Equal(a.Numbers, ca.Numbers);
        Assert.NotSame(child, cchild);
        Assert.True(ca.Enabled);
        Assert.False(cb.Enabled);                    // a disabled behaviour is copied disabled
    }

    /// <summary>
    /// A plain class is copied by value through all its levels, unlike Peer or Target in Holder,
    /// which are references to engine objects.
    /// </summary>
    [Serializable]
    public class Link { public int Value; public Link? Next; }

    class LinkHolder : MonoBehaviour { public Link? Chain; }

    [Fact]
    public void A_value_that_holds_itself_fails_the_copy_clearly_and_leaves_nothing_behind()
    {
        var root = new SceneObject("root");
        var h = root.AddComponent<LinkHolder>();
        h.Chain = new Link { Value = 1, Next = new Link { Value = 2 } };
        var copy = EngineObject.Instantiate(root).GetComponent<LinkHolder>()!;
        Assert.Equal(2, copy.Chain!.Next!.Value);
        Assert.NotSame(h.Chain.Next, copy.Chain.Next);

        // Closes the loop Chain, Next, Chain, which a copy by value could follow for ever. The
        // copy must stop with an error that names the type.
        h.Chain.Next.Next = h.Chain;
        var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(root));
        Assert.Contains("Link", e.Message);
        // The one clone listed comes from the first, successful copy; the failed one must leave no
        // half-built root in the scene.
        Assert.Equal(new[] { "root", "root(Clone)" }, SceneManager.ActiveScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Copy_of_an_inactive_child_stays_inactive_and_unawoken()
    {
        var root = new SceneObject("root");
        var child = Child(root.Transform, "child").SceneObject;
        child.AddComponent<Holder>();
        child.SetActive(false);
        var copy = EngineObject.Instantiate(root);
        var cc = copy.Transform.GetChild(0).SceneObject;
        Assert.False(cc.ActiveInHierarchy);
        Assert.True(copy.ActiveInHierarchy);
        // Awake waits for an object to become active, so the copied child still shows the initial
        // -1 although its parent is active.
        Assert.Equal(-1, cc.GetComponent<Holder>()!.AwakeSawCount);
    }

    [Fact]
    public void Objects_kept_across_scene_changes_survive_and_the_rest_is_destroyed()
    {
        // The callback fills the scene when it is loaded, not when it is registered.
        SceneManager.Register("Second", s => new SceneObject("fromSecond"));
        var keep = new SceneObject("keep");
        var keepChild = Child(keep.Transform, "kid");
        var drop = new SceneObject("drop");
        // Only the root is marked, and its child survives with it, as the path search after the
        // load shows.
        EngineObject.DontDestroyOnLoad(keep);
        SceneManager.LoadScene("Second");
        Assert.NotNull(SceneObject.Find("drop"));    // loading waits for the next frame
        World.Step(0.016f);
        Assert.True(drop.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Same(keepChild.SceneObject, SceneObject.Find("keep/kid"));
        Assert.NotNull(SceneObject.Find("fromSecond"));
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Find_by_name_and_path_skips_inactive_objects()
    {
        var top = new SceneObject("TopCanvas");
        var dialog = Child(top.Transform, "DialogPanel");
        var text = Child(Child(dialog, "bg"), "Text");
        Assert.Same(text.SceneObject, SceneObject.Find("TopCanvas/DialogPanel/bg/Text"));
        Assert.Same(text, top.Transform.Find("DialogPanel/bg/Text"));
        // Only the panel is switched off. The text below it becomes inactive through its ancestor,
        // which hides it from SceneObject.Find by path and by name.
        dialog.SceneObject.SetActive(false);
        Assert.Null(SceneObject.Find("TopCanvas/DialogPanel/bg/Text"));
        Assert.Null(SceneObject.Find("Text"));
        Assert.Same(text, top.Transform.Find("DialogPanel/bg/Text")); // the transform search sees inactive ones
    }

    [Fact]
    public void Components_are_found_in_children_leaving_out_inactive_ones_and_objects_of_type_in_stable_order()
    {
        var root = new SceneObject("root");
        var c1 = Child(root.Transform, "c1").SceneObject;
        var c2 = Child(root.Transform, "c2").SceneObject;
        var h1 = c1.AddComponent<Holder>();
        var h2 = c2.AddComponent<Holder>();
        Assert.Same(h1, root.GetComponentInChildren<Holder>());
        c1.SetActive(false);
        Assert.Same(h2, root.GetComponentInChildren<Holder>());
        Assert.Same(h1, root.GetComponentInChildren<Holder>(true));
        Assert.Equal(new[] { h2 }, EngineObject.FindObjectsOfType<Holder>());
        // Being switched off and on must not move h1 behind h2, so the search order does not
        // depend on when objects were activated.
        c1.SetActive(true);
        Assert.Equal(new[] { h1, h2 }, EngineObject.FindObjectsOfType<Holder>());
        Assert.Same(h1, EngineObject.FindObjectOfType<Holder>());
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_position_and_sibling_order_changes()
    {
        var p = new SceneObject("p").Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").Transform;
        c.LocalPosition = new Vector3(14, 4, 0);
        // With true the world position stays and the local one is worked out from it: (14 - 10) /
        // 2 = 2 and (4 - 0) / 2 = 2.
        c.SetParent(p, true);
        Assert.Equal(new Vector3(2, 2, 0), c.LocalPosition);
        Assert.Equal(new Vector3(14, 4, 0), c.Position);
        var d = new SceneObject("d").Transform;
        d.LocalPosition = new Vector3(1, 0, 0);
        // With false the local position stays and the world position follows: 10 + 2 * 1 = 12.
        d.SetParent(p, false);
        Assert.Equal(new Vector3(12, 0, 0), d.Position);
        Assert.Equal(1, d.GetSiblingIndex());
        d.SetAsFirstSibling();
        Assert.Same(d, p.GetChild(0));
        // The local point (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and
        // moved to (10, 2, 0). Rotation brings rounding errors, hence the small tolerance.
        p.LocalRotation = Quaternion.Euler(0, 0, 90);
        var w = d.Position;
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), w) < 1e-4f, w.ToString());
        Assert.True(Vector3.Distance(d.LocalPosition, p.InverseTransformPoint(w)) < 1e-4f);
        // p is the parent of d, so this would make a loop in the hierarchy and must be refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(d));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_at_the_end_of_the_frame()
    {
        var p = new SceneObject("p");
        var c = Child(p.Transform, "c");
        var h = c.SceneObject.AddComponent<Holder>();
        EngineObject.Destroy(p, 0.5f);
        // Ten steps of 0.04 s make 0.4 s, short of the 0.5 s delay; the five after them reach 0.6
        // s and pass it.
        Frames(10, 0.04f);
        Assert.False(c.SceneObject.IsDestroyed);
        Frames(5, 0.04f);
        Assert.True(p.IsDestroyed && c.SceneObject.IsDestroyed && h.IsDestroyed);
        Assert.Null(SceneObject.Find("p"));
        Assert.Empty(SceneManager.ActiveScene.Roots);
    }

    class FocusQuit : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationFocus(bool f) => Seen.Add("focus " + f);
        protected override void OnApplicationQuit() => Seen.Add("quit");
        protected override void OnDestroy() => Seen.Add("destroy");
    }

    [Fact]
    public void Focus_and_quit_reach_behaviours_and_quit_shuts_down_in_order()
    {
        var f = new SceneObject("f").AddComponent<FocusQuit>();
        World.Step(0.01f);
        World.SetFocus(false);
        World.SetFocus(true);
        // Quit tells the behaviours first and destroys them afterwards, so OnApplicationQuit still
        // runs on living objects.
        World.Quit();
        Assert.Equal(new[] { "focus False", "focus True", "quit", "destroy" }, f.Seen);
        Assert.False(Application.IsPlaying);
    }

    [Fact]
    public void Posted_work_from_other_threads_runs_on_the_next_frame_in_order()
    {
        var seen = new List<int>();
        // Each value is t * 1000 + i, so dividing by 1000 gives back the thread. The local v is
        // needed because the posted closures would otherwise share the loop variable i.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() => { for (int i = 0; i < 100; i++) { int v = t * 1000 + i; World.Post(() => seen.Add(v)); } })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // All threads have ended, yet nothing has run: posted work waits for the step. It then
        // runs during World.Step, which is why the list needs no lock.
        Assert.Empty(seen);
        World.Step(0.01f);
        Assert.Equal(400, seen.Count);
        // Threads may interleave in any way, so the order is checked only among the values of one
        // thread.
        for (int t = 0; t < 4; t++)
        {
            var mine = seen.Where(v => v / 1000 == t).ToList();
            Assert.Equal(mine.OrderBy(v => v), mine);
        }
    }
}
