/*
 * Calls small script methods that use the engine's generic searches, component adding and value
 * conversion, and checks what the script gets back for script types and for host types. A script
 * component exists twice, as the script object that scripts see and as the adaptor attached to the
 * scene object, so the searches must lead from the second to the first. Load has to come first in
 * each test, since Call uses the domain it prepares. Most failures are provoked on the domain,
 * where they surface as exceptions; the manager's Invoke is used to show that the host instead
 * gets null and a log entry.
 */
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.UI;
using Kesto.Interpreter;

namespace Shell.Tests;

/// <summary>The engine's generic component and object searches and the standard conversion, called by scripts with
/// script types and host types, through the real script domain and the enciphered test module.</summary>
public class ScriptRedirectionTests : ScriptHostTest
{
    HotFixManager h = null!;

    object? Call(string method, params object?[] args) => h.domain!.Invoke("Components", method, null, args);

    void Load() => h = ScriptModuleFixture.LoadFixtures(DataDir);

    [Fact]
    public void Adding_a_script_behaviour_returns_the_script_object_and_the_component_searches_find_it_again()
    {
        Load();
        var go = new SceneObject("Hero");
        var first = Assert.IsType<ScriptObject>(Call("Add", go));
        var second = Assert.IsType<ScriptObject>(Call("Add", go));
        // Each add makes an adaptor of its own, so two script behaviours sit on one object. The
        // single searches below return the one added first.
        Assert.Equal(2, go.GetComponents<BehaviourAdapter.Adaptor>().Length);
        Assert.Equal(1, Call("Awakes", first));
        Assert.Same(first, Call("Get", go));
        Assert.Same(first, Call("GetInChildren", go));
        Assert.Same(first, Call("FindOne"));
        // The script type has no host array type, so the result is an object[] holding the script
        // objects themselves.
        Assert.Equal([first, second], Assert.IsType<object[]>(Call("FindAll")));
        Assert.Equal(true, Call("IsScriptObject", first));
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void A_subclass_is_found_as_its_base_but_not_got_as_it()
    {
        Load();
        var go = new SceneObject("Fast");
        var fast = Call("AddFast", go);
        // Getting a component compares the exact script type, so the subclass is not returned for
        // its base. The scene-wide find below also accepts subclasses.
        Assert.Null(Call("Get", go));
        Assert.Null(Call("GetInChildren", go));
        Assert.Same(fast, Call("FindOne"));
        Assert.Equal<object?>([fast], Assert.IsType<object[]>(Call("FindAll")));
    }

    [Fact]
    public void Finding_a_script_type_that_nothing_carries_gives_an_empty_array_and_null()
    {
        Load();
        // A behaviour of the base type is present, so the empty result for the subclass comes from
        // the type filter and not from an empty scene.
        Call("Add", new SceneObject("Plain"));
        Assert.Empty(Assert.IsType<object[]>(Call("FindAllFast")));
        EngineObject.DestroyImmediate(SceneObject.Find("Plain")!);
        Assert.Null(Call("FindOne"));
        Assert.Empty(Assert.IsType<object[]>(Call("FindAll")));
    }

    /// <summary>
    /// With withFlag false the script calls the search that takes no flag, and includeInactive is
    /// not used; it leaves out inactive objects just as an explicit false does.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Getting_in_descendants_honours_the_include_inactive_flag(bool withFlag, bool includeInactive, bool found)
    {
        Load();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var mover = Call("Add", child);
        child.SetActive(false);
        var got = withFlag ? Call("GetInChildrenWithInactive", root, includeInactive) : Call("GetInChildren", root);
        Assert.Equal(found ? mover : null, got);
        // Once the child is active again it is found even with the flag false, which shows that
        // the earlier null came from its inactive state.
        child.SetActive(true);
        Assert.Same(mover, Call("GetInChildrenWithInactive", root, false));
    }

    [Fact]
    public void Host_component_types_go_to_the_engine()
    {
        Load();
        var go = new SceneObject("Host");
        // The engine's own component comes back as the same reference, with no script object or
        // adaptor in between.
        Assert.Same(go.Transform, Call("GetHost", go));
        var image = Assert.IsType<Image>(Call("AddHost", go));
        Assert.Same(image, go.GetComponent<Image>());
    }

    [Fact]
    public void A_destroyed_target_is_a_null_reference_to_the_script_and_the_host_goes_on()
    {
        Load();
        var go = new SceneObject("Gone");
        EngineObject.DestroyImmediate(go);
        foreach (var m in new[] { "Add", "Get", "GetInChildren" })
        {
            // The script sees an ordinary null reference, kept as the inner exception, and the
            // script stack names the method that used the destroyed object.
            var e = Assert.Throws<ScriptException>(() => Call(m, go));
            Assert.IsType<NullReferenceException>(e.InnerException);
            Assert.Contains("Components." + m, e.ScriptStackTrace);
        }
        // The explicit array passes one null argument; a bare null would be taken as the argument
        // array itself. Through the manager the failure becomes a null result and a log line with
        // the type and method names run together.
        Assert.Null(h.Invoke("Components", "Add", null, new object?[] { null }));
        Assert.StartsWith("invoke---->> ComponentsAdd", LogSink.Errors.First());
    }

    [Fact]
    public void Adding_a_script_component_that_no_adaptor_stands_for_fails_for_the_script_and_names_both_types()
    {
        Load();
        var go = new SceneObject("Pic");
        // ThrowsAny accepts any exception type, because only the two type names in the message
        // matter here.
        var e = Assert.ThrowsAny<Exception>(() => h.domain!.Invoke("Unadapted", "Add", null, go));
        Assert.Contains("ScriptImage", e.Message);
        Assert.Contains("Kesto.Engine.UI.Image", e.Message);
        Assert.Null(h.Invoke("Unadapted", "Add", null, go));
        // The one component left is the object's Transform, so the failed adds left nothing half
        // made behind.
        Assert.Single(go.Components);
        // The host goes on: a behaviour still adds.
        Assert.IsType<ScriptObject>(Call("Add", go));
    }

    /// <summary>
    /// Each row holds the script method, the value, the target type, the expected result and the
    /// start of the expected error. A null type selects the call with the value alone, and a null
    /// error means that the log must stay empty.
    /// </summary>
    public static TheoryData<string, object?, Type?, object?, string?> Conversions => new()
    {
        // A host number type takes the standard conversion.
        { "ChangeType", "12", typeof(int), 12, null },
        { "ToInt", "34", null, 34, null },
        { "ChangeType", 7, typeof(string), "7", null },
        // A type the domain has never loaded keeps the value, with the lookup's error in the log.
        { "ChangeType", "5", typeof(System.Text.StringBuilder), "5", "LoadedTypesFailed---->> name: System.Text.StringBuilder, msg: " },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void The_conversion_serves_host_types_and_keeps_other_values(string method, object? value, Type? type, object? expected, string? logged)
    {
        Load();
        var result = type == null ? Call(method, value) : Call(method, value, type);
        Assert.Equal(expected, result);
        if (logged == null) Assert.Empty(LogSink.Errors);
        else Assert.StartsWith(logged, Assert.Single(LogSink.Errors));
    }

    [Fact]
    public void Converting_to_a_script_type_gives_the_value_unchanged()
    {
        Load();
        var mover = Call("Add", new SceneObject("M"));
        // Compares references, because the script must get back its own object and not a converted
        // copy.
        Assert.Same(mover, Call("ToMover", mover));
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void The_ancestry_test_matches_the_type_and_its_script_subclasses_and_stops_at_the_behaviour_base()
    {
        Load();
        var d = h.domain!;
        DomainType Of(string n) => d.GetScriptType(n)!;
        // The first argument is the type being tested, the second the type looked for, and the
        // third the host base where the climb ends.
        Assert.True(RedirectionBindings.CheckType(Of("FastMover"), Of("Mover"), typeof(MonoBehaviour)));
        Assert.True(RedirectionBindings.CheckType(Of("Mover"), Of("Mover"), typeof(MonoBehaviour)));
        Assert.False(RedirectionBindings.CheckType(Of("Mover"), Of("FastMover"), typeof(MonoBehaviour)));
        // Quiet's ancestry reaches MonoBehaviour without meeting Mover, so the climb ends there
        // with false.
        Assert.False(RedirectionBindings.CheckType(Of("Quiet"), Of("Mover"), typeof(MonoBehaviour)));
    }
}
