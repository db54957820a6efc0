/*
 * Loads the fixture script module into a host and checks what its domain then holds and how script
 * delegates become host delegates. Load must come first, since it fills h, which Call uses to run
 * a script method directly on the domain. The converter tests read DelegateBindings.Conversions
 * before and after a script call and compare the difference, so earlier conversions do not matter.
 * What script handlers did is read back as text through ScriptModuleFixture.Trace.
 */
using kesto;
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.UI;
using Kesto.Interpreter;

namespace Shell.Tests;

/// <summary>What the script domain holds once the module is loaded, the registered delegate paths that script
/// callbacks take into host code, and the ahead-of-time stubs.</summary>
public class ScriptRegistrationTests : ScriptHostTest
{
    HotFixManager h = null!;

    /// <summary>
    /// Passes null as the instance and lets a script's exception reach the test, unlike h.Invoke,
    /// which logs it and returns null.
    /// </summary>
    object? Call(string type, string method, params object?[] args) => h.domain!.Invoke(type, method, null, args);

    void Load() => h = ScriptModuleFixture.LoadFixtures(DataDir);

    [Fact]
    public void The_domain_is_set_up_in_order_adaptors_redirections_bindings_delegates_mapper()
    {
        Assert.Equal(["adaptors", "redirections", "host bindings", "delegates", "JSON mapper"], HotFixManager.Registrations.Select(r => r.Name));
        Load();
        var d = h.domain!;
        Assert.Equal(
            [typeof(RoutineAdapter), typeof(BehaviourAdapter), typeof(kesto_IGameFlowAdapter), typeof(kesto_DefaultConfigAdapter),
             typeof(CloneableAdapter), typeof(ScrollerItemRenderAdapter), typeof(ButtonAdapter), typeof(PointerClickHandlerAdapter),
             typeof(ScrollerDelegateAdapter), typeof(DownloadHandlerAdapter), typeof(UInt32ScriptObjectEventAdapter), typeof(SceneObjectUInt32EventAdapter)],
            d.CrossBindingAdaptors.Select(a => a.GetType()));
        // The 73 signatures of the list, then the shapes three converters wrap that the list lacks.
        var signatures = d.DelegateManager.Signatures;
        Assert.Equal(73 + 2, signatures.Count);
        Assert.Equal("(String) -> Void", signatures[0]);
        Assert.Equal("(Object, UploadDataCompletedEventArgs) -> Void", signatures[72]);
        Assert.Equal(35, d.DelegateManager.ConverterCount);
    }

    [Fact]
    public void A_host_method_redirected_first_keeps_its_redirection_against_a_later_binding()
    {
        Load();
        var d = h.domain!;
        // Takes the open generic definition, the form RegisterBinding is given here, not a closed
        // AddComponent of one type.
        var add = typeof(SceneObject).GetMethods().First(m => m.Name == "AddComponent" && m.IsGenericMethodDefinition);
        var change = typeof(Convert).GetMethod("ChangeType", [typeof(object), typeof(Type)])!;
        // Throws when run, so the Components.Add call below would fail if this handler had
        // replaced the redirection.
        RedirectionHandler other = (it, s, top, m, isNewObj) => throw new InvalidOperationException("not this one");
        Assert.False(d.RegisterBinding(add, other));
        Assert.False(d.RegisterBinding(change, other));
        // Still served by the redirection: the script gets its own object back.
        Assert.IsType<ScriptObject>(Call("Components", "Add", new SceneObject("S")));
        // A member only the bindings cover is taken by them: the transform's position.
        Assert.False(d.RegisterBinding(typeof(Transform).GetProperty("LocalPosition")!.GetMethod!, other));
    }

    [Fact]
    public void A_script_sort_of_its_objects_runs_through_the_comparison_converter()
    {
        Load();
        int before = DelegateBindings.Conversions(17);
        // Sorting four items takes several comparisons but converts the script delegate once,
        // hence before + 1.
        Assert.Equal("Item1,Item2,Item5,Item9", Call("Callbacks", "Sort", new[] { 5, 1, 9, 2 }));
        Assert.Equal(before + 1, DelegateBindings.Conversions(17));
        int predicates = DelegateBindings.Conversions(7);
        Assert.Equal("Item9", Call("Callbacks", "FindHeavy", new[] { 5, 1, 9, 2 }, 6));
        // 5 does not pass the limit of 6, yet the predicate is still converted, so the two
        // searches add 2.
        Assert.Equal("none", Call("Callbacks", "FindHeavy", new[] { 5 }, 6));
        Assert.Equal(predicates + 2, DelegateBindings.Conversions(7));
    }

    [Fact]
    public void A_script_float_tween_gets_its_getter_and_setter_through_converters_9_and_10()
    {
        Load();
        int getters = DelegateBindings.Conversions(9), setters = DelegateBindings.Conversions(10);
        var item = Call("Callbacks", "Animate", 10f, 1f);
        Assert.Equal(getters + 1, DelegateBindings.Conversions(9));
        Assert.Equal(setters + 1, DelegateBindings.Conversions(10));
        // Five steps of 0.25 make 1.25, past the 1f given to Animate, so the level has settled at
        // 10.
        for (int i = 0; i < 5; i++) World.Step(0.25f);
        Assert.Equal(10f, (float)Call("Callbacks", "Level", item)!, 3);
        Assert.Contains("level", ScriptModuleFixture.Trace(h));
    }

    [Fact]
    public void A_script_click_handler_on_a_host_button_runs_through_converter_5()
    {
        Load();
        var button = new SceneObject("B").AddComponent<Button>();
        int before = DelegateBindings.Conversions(5);
        Call("Widgets", "OnClick", button);
        // Checked before the press: the conversion happens when the handler is added, not when it
        // is clicked.
        Assert.Equal(before + 1, DelegateBindings.Conversions(5));
        Press(button);
        Assert.Equal("clicked", ScriptModuleFixture.Trace(h));
    }

    [Fact]
    public void A_script_handler_removed_is_the_one_added_and_a_long_press_handler_runs_through_converter_29()
    {
        Load();
        var button = new SceneObject("B").AddComponent<Button>();
        // Zero handlers remain, which needs the removal to yield a delegate equal to the one that
        // was added.
        Assert.Equal(0, Call("Widgets", "AddAndRemove", button));
        var longPress = new SceneObject("Hold").AddComponent<LongPressButton>();
        int before = DelegateBindings.Conversions(29);
        Call("Widgets", "OnLongPress", longPress);
        Assert.Equal(before + 1, DelegateBindings.Conversions(29));
        // Invokes the delegate itself, so no hold has to be timed; the object's name and the flag
        // come back in the trace.
        longPress.OnLongPress!(longPress, true);
        Assert.Equal("long:Hold:True", ScriptModuleFixture.Trace(h));
    }

    [Fact]
    public void A_delegate_shape_the_host_cannot_make_is_the_script_s_error_and_the_host_goes_on()
    {
        Load();
        var e = Assert.Throws<ScriptException>(() => Call("Callbacks", "SpanShape"));
        Assert.Contains("SpanAction", e.Message);
        // The same failure through h.Invoke becomes null plus a logged error, and the Sort call
        // after it shows the domain still runs scripts.
        Assert.Null(h.Invoke("Callbacks", "SpanShape", null));
        Assert.StartsWith("invoke---->> CallbacksSpanShape", LogSink.Errors.First());
        Assert.Equal("Item1,Item2", Call("Callbacks", "Sort", new[] { 2, 1 }));
    }

    [Fact]
    public void The_ahead_of_time_stubs_refuse_to_run()
    {
        var aot = Assert.Throws<InvalidOperationException>(() => new AotOnlyManager().AotOnly());
        Assert.Equal("This method is used for AOT code generation only. Do not call it at runtime.", aot.Message);
        // Makes the object without running a constructor, so the stub is tested apart from
        // whatever LoadLogic needs to be built.
        var logic = (LoadLogic)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(LoadLogic));
        // Assert.Throws wants the exact type, so an InvalidOperationException, as the other stub
        // throws, would fail here.
        var plain = Assert.Throws<Exception>(() => logic.AOTCodeGeneration());
        Assert.Equal("This method is used for AOT code generation only. Do not call it at runtime.", plain.Message);
    }
}
