/*
 * Checks Pool and ResourceManager, which hand out copies of a template and take them back for
 * reuse. InitPool loads the template, fills a Pool with idle copies and files it in poolDict.
 * Requests pop a copy from the idle stack, growing it first when it runs low, and returns push the
 * copy back under the pool's root object. The PoolObject on a copy holds its pool's name and
 * whether it is idle, and both matter when it is returned. The constructor writes the template
 * files that the tests load.
 */
using Kesto.Engine;

namespace Shell.Tests;

public class PoolTests : ShellTest
{
    /// <summary>Marks copies made after the set-up handler ran on the first one.</summary>
    public sealed class SetUpMark : MonoBehaviour { public int value; }

    /// <summary>
    /// Saves two templates, a Cell with a Label child and a Pooled that already carries a
    /// PoolObject, and then destroys the live objects so that only the files remain. They are
    /// written under Resources.Root and not into the data folder, so a load has to find them there.
    /// </summary>
    public PoolTests()
    {
        ResManager.GetInstance().SetPath(Sub("data") + "/");
        Resources.Root = Sub("res");
        Directory.CreateDirectory(Sub("res/Cells"));
        var cell = new SceneObject("Cell");
        new SceneObject("Label").Transform.SetParent(cell.Transform);
        Template.SaveFile(cell, Sub("res/Cells/Cell.json"));
        var pooled = new SceneObject("Pooled");
        pooled.AddComponent<PoolObject>();
        Template.SaveFile(pooled, Sub("res/Cells/Pooled.json"));
        EngineObject.DestroyImmediate(cell);
        EngineObject.DestroyImmediate(pooled);
    }

    /// <summary>
    /// The key is the bundle path and the asset name with nothing between them: ui/cells and Cell
    /// give ui/cellsCell.
    /// </summary>
    static Pool PoolOf(string key) => ResourceManager.Instance.poolDict[key];

    /// <summary>
    /// An initial count of 0 is treated as 1, and one more copy is added to the count: 0 and 1 both
    /// give 2 idle copies, and 5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void A_new_pool_holds_one_more_than_its_initial_count(int initial, int idle)
    {
        int calls = 0;
        ResourceManager.Instance.InitPool("ui/cells", "Cell", "Cells/", initial, go =>
        {
            calls++;
            go.AddComponent<SetUpMark>().value = 7;
        }, PoolInflationType.INCREMENT);
        var pool = PoolOf("ui/cellsCell");
        Assert.Equal(idle, pool.availableObjStack.Count);
        Assert.Equal("ui/cellsCellPool", pool.rootObj!.Name);
        Assert.Same(ResourceManager.Instance.Transform, pool.rootObj.Transform.Parent);
        // The handler ran once, on the first copy; the others were copied from it.
        Assert.Equal(1, calls);
        // Both the object's name and poolName are the pool key. The Label child shows that the
        // template's hierarchy is copied too.
        Assert.All(pool.availableObjStack, po =>
        {
            Assert.Equal(7, po.GetComponent<SetUpMark>()!.value);
            Assert.True(po.isPooled);
            Assert.False(po.SceneObject.ActiveSelf);
            Assert.Equal("ui/cellsCell", po.SceneObject.Name);
            Assert.Equal("ui/cellsCell", po.poolName);
            Assert.Equal("Label", po.Transform.GetChild(0).Name);
        });
    }

    [Fact]
    public void A_template_that_carries_PoolObject_skips_the_handler()
    {
        // The handler only prepares templates that lack a PoolObject. This one has it, so calls
        // stays 0, while the number of copies follows the usual rule: 2 + 1 = 3.
        int calls = 0;
        ResourceManager.Instance.InitPool("ui/cells", "Pooled", "Cells/", 2, _ => calls++, PoolInflationType.INCREMENT);
        Assert.Equal(3, PoolOf("ui/cellsPooled").availableObjStack.Count);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Increment_keeps_one_idle_copy_and_grows_by_one()
    {
        var rm = ResourceManager.Instance;
        rm.InitPool("ui/cells", "Cell", "Cells/", 1, null, PoolInflationType.INCREMENT);
        var pool = PoolOf("ui/cellsCell");
        // Two copies are idle, so this is a plain pop that leaves one.
        var a = pool.NextAvailableObject(true)!;
        Assert.True(a.ActiveSelf);
        Assert.False(a.GetComponent<PoolObject>()!.isPooled);
        Assert.Single(pool.availableObjStack);
        // With one idle copy left, the pool adds one before it pops: 1 + 1 - 1 = 1 idle and 2 in
        // use. The false argument leaves the copy inactive.
        var b = pool.NextAvailableObject(false)!;
        Assert.False(b.ActiveSelf);
        Assert.Equal((1, 2), (pool.availableObjStack.Count, pool.objectsInUse));
        Assert.NotSame(a, b);

        rm.ReturnObjectToPool(a);
        Assert.Equal((2, 1), (pool.availableObjStack.Count, pool.objectsInUse));
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.rootObj!.Transform, a.Transform.Parent);
        // Returning an idle copy again only lowers the count, which may go below zero.
        rm.ReturnObjectToPool(a);
        // From 1 in use, the two repeated returns give 0 and then -1; the null transform changes
        // nothing.
        rm.ReturnTransformToPool(a.Transform);
        rm.ReturnTransformToPool(null);
        Assert.Equal((2, -1), (pool.availableObjStack.Count, pool.objectsInUse));
    }

    [Fact]
    public void Double_adds_the_idle_and_used_copies()
    {
        ResourceManager.Instance.InitPool("ui/cells", "Cell", "Cells/", 1, null, PoolInflationType.DOUBLE);
        var pool = PoolOf("ui/cellsCell");
        pool.NextAvailableObject(true);                       // 2 idle: pop
        Assert.Equal((1, 1), (pool.availableObjStack.Count, pool.objectsInUse));
        pool.NextAvailableObject(true);                       // 1 idle + 1 used: add 2, pop
        Assert.Equal((2, 2), (pool.availableObjStack.Count, pool.objectsInUse));
        pool.NextAvailableObject(true);                       // 2 idle: pop
        pool.NextAvailableObject(true);                       // 1 idle + 3 used: add 4, pop
        Assert.Equal((4, 4), (pool.availableObjStack.Count, pool.objectsInUse));

        // The value 7 matches neither growth rule, so this pool cannot grow. The first request
        // pops one of two copies; the second finds one idle, adds nothing and gives null, so the
        // last copy is not handed out.
        var unknown = new Pool("x", ResManager.GetInstance().LoadAsset<SceneObject>("ui/cells", "Cell", "Cells/"), null, 1, (PoolInflationType)7, null);
        unknown.NextAvailableObject(true);
        Assert.Null(unknown.NextAvailableObject(true));
        // A pool without a template has nothing to copy and gives null whatever its initial count.
        Assert.Null(new Pool("empty", null, null, 3, PoolInflationType.INCREMENT, null).NextAvailableObject(true));
    }

    [Fact]
    public void Wrong_pools_and_missing_templates_are_logged()
    {
        var rm = ResourceManager.Instance;
        rm.InitPool("ui/cells", "Nope", "Cells/", 1, null, PoolInflationType.INCREMENT);
        Assert.Contains("[ResourceManager] Invalide prefab name for pooling :ui/cells/Nope", LogSink.Errors);
        Assert.Empty(rm.poolDict);
        // An automatic count of 1 does not help, because the template is still missing.
        Assert.Null(rm.GetObjectFromPool("ui/cells", "Nope", "Cells/", true, 1));

        rm.InitPool("ui/cells", "Cell", "Cells/", 1, null, PoolInflationType.INCREMENT);
        var go = rm.GetObjectFromPool("ui/cells", "Cell", "Cells/", true, 0)!;
        var other = new Pool("other", ResManager.GetInstance().LoadAsset<SceneObject>("ui/cells", "Cell", "Cells/"), null, 1, PoolInflationType.INCREMENT, null);
        // The copy belongs to ui/cellsCell, so the other pool refuses it. The message names the
        // copy's own pool first and the refusing pool second, and the owner's in-use count stays
        // 1.
        other.ReturnObjectToPool(go.GetComponent<PoolObject>()!);
        Assert.Contains("Trying to add object to incorrect pool ui/cellsCell other", LogSink.Errors);
        Assert.Equal(1, PoolOf("ui/cellsCell").objectsInUse);
        // An object without a PoolObject must be accepted here without an exception.
        rm.ReturnObjectToPool(new SceneObject("not pooled"));
    }

    [Fact]
    public void Auto_creation_uses_the_stored_handler_and_increment()
    {
        var rm = ResourceManager.Instance;
        // An automatic count of 0 means that no pool is made on demand.
        Assert.Null(rm.GetObjectFromPool("ui/cells", "Cell", "Cells/", true, 0));
        Assert.Empty(rm.poolDict);
        int calls = 0;
        rm.InitPool("ui/cells", "Cell", "Cells/", 1, _ => calls++, PoolInflationType.DOUBLE);
        // Release drops the pool but not its handler, which is why the next request runs the
        // handler a second time.
        rm.Release("ui/cells", "Cell");
        Assert.Empty(rm.poolDict);
        // The pool made on demand starts with 3 + 1 = 4 copies, and popping one leaves 3. It grows
        // by INCREMENT although the released pool used DOUBLE.
        var go = rm.GetObjectFromPool("ui/cells", "Cell", "Cells/", true, 3);
        Assert.NotNull(go);
        Assert.Equal(2, calls);
        var pool = PoolOf("ui/cellsCell");
        Assert.Equal(PoolInflationType.INCREMENT, pool.inflationType);
        Assert.Equal(3, pool.availableObjStack.Count);
    }

    [Fact]
    public void In_the_editor_outside_play_the_manager_warns_and_does_not_survive()
    {
        // The platform has to be set before Instance is read, because creating the manager is what
        // logs the warning.
        UsePlatform(RuntimePlatform.LinuxEditor);
        var rm = ResourceManager.Instance;
        Assert.Contains("[ResourceManager] You'd better ignore ResourceManager in Editor mode", LogSink.Warnings);
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        World.Step(1 / 60f);
        World.Step(1 / 60f);
        Assert.True(rm.IsDestroyed);
    }

    [Fact]
    public void The_manager_lives_far_away_and_survives_scene_changes()
    {
        // The Safe methods must not create a manager just to release or return something, so none
        // exists after them.
        ResourceManager.SafeRelease("a", "b");
        ResourceManager.SafeReturnObjectToPool(new SceneObject("x"));
        Assert.Null(EngineObject.FindObjectOfType<ResourceManager>());

        var rm = ResourceManager.Instance;
        Assert.Same(rm, ResourceManager.Instance);
        Assert.Equal("ResourceManager", rm.SceneObject.Name);
        Assert.Equal(new Vector3(9999999f, 9999999f, 9999999f), rm.Transform.LocalPosition);
        rm.InitPool("ui/cells", "Cell", "Cells/", 1, null, PoolInflationType.INCREMENT);
        // Held in a variable because Release takes the pool out of poolDict, and the root's
        // destruction is checked after that.
        var root = PoolOf("ui/cellsCell").rootObj!;

        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        World.Step(1 / 60f);
        World.Step(1 / 60f);
        Assert.False(rm.IsDestroyed);

        ResourceManager.SafeRelease("ui/cells", "Cell");
        World.Step(1 / 60f);
        Assert.True(root.IsDestroyed);
        Assert.Empty(rm.poolDict);
    }
}
