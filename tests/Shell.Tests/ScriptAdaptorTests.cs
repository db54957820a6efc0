/*
 * Runs script classes from the fixture module inside host objects and checks what crosses the
 * border in both directions. Each test calls Load first, then makes script objects through Call,
 * or through Host when it needs them as a host type, which yields an adaptor. The test drives that
 * adaptor with world steps, clicks or direct calls. The scripts write what reached them to a trace
 * inside the script domain, and the tests compare that trace, in order, with the expected entries.
 */
using System.Collections;
using kesto;
using kesto.manager;
using Kesto.Engine;
using Kesto.Engine.EventSystems;
using Kesto.Engine.UI;
using Kesto.Interpreter;

namespace Shell.Tests;

/// <summary>Script types that derive from host classes and implement host interfaces, run from the enciphered test
/// module through the real script domain.</summary>
public class ScriptAdaptorTests : ScriptHostTest
{
    /// <summary>
    /// Null until Load runs, so Trace, ClearTrace, Call and Host must not be used before it.
    /// </summary>
    HotFixManager h = null!;

    /// <summary>
    /// The script keeps its trace as one text with "|" between entries. Dropping empty parts makes
    /// an empty trace an empty array, which Assert.Empty and the exact list comparisons rely on.
    /// </summary>
    string[] Trace() => ScriptModuleFixture.Trace(h).Split('|', StringSplitOptions.RemoveEmptyEntries);
    void ClearTrace() => h.Invoke("Trace", "Clear", null);
    /// <summary>
    /// The result is declared non-null only for the callers' convenience: a script method that
    /// returns nothing is called for its effect and its result ignored.
    /// </summary>
    object Call(string type, string method, params object?[] args) => h.domain!.Invoke(type, method, null, args)!;

    /// <summary>A script method's result as host code of type <typeparamref name="T"/> holds it.</summary>
    T Host<T>(string type, string method, params object?[] args) where T : class =>
        (T)h.domain!.ToHost(Call(type, method, args), typeof(T))!;

    ScriptAdaptorTests Load()
    {
        h = ScriptModuleFixture.LoadFixtures(DataDir);
        return this;
    }

    static PointerEventData Click() => new(null) { Button = PointerEventData.InputButton.Left };

    [Fact]
    public void A_script_behaviour_gets_every_step_of_the_engine_and_prints_as_the_script_says()
    {
        Load();
        var go = new SceneObject("Hero");
        var mover = Assert.IsType<ScriptObject>(Call("Components", "Add", go));
        var adaptor = Assert.Single(go.GetComponents<BehaviourAdapter.Adaptor>());
        Assert.Same(mover, adaptor.Instance);
        // A step of exactly one fixed interval makes the fixed update fall within this single
        // frame, between Start and LateUpdate in the trace.
        World.Step(Time.FixedDeltaTime);
        World.SetFocus(false);
        adaptor.OnPointerClick(Click());
        Assert.Equal(["Mover.Awake", "Mover.Start", "Mover.FixedUpdate", "Mover.LateUpdate", "Mover.OnApplicationFocus:False", "Mover.OnPointerClick"], Trace());
        Assert.Equal(1f, go.Transform.LocalPosition.x);
        Assert.Equal("Mover#1", adaptor.ToString());
        EngineObject.Destroy(go);
        // Destroy takes effect in the course of a step, so OnDestroy is looked for only after
        // another one.
        World.Step(0.01f);
        Assert.Equal("Mover.OnDestroy", Trace()[^1]);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void A_host_struct_field_read_whole_in_a_frame_is_a_copy_of_it()
    {
        Load();
        var go = new SceneObject("Probe");
        Call("Probe", "AddTo", go);
        for (int i = 0; i < 3; i++) World.Step(0.01f);
        // One entry per frame: the last number falls by 4.75 each time (-4.75, -9.5, -14.25) while
        // the other two stay at -300.
        Assert.Equal(["-300 -300 -4.75", "-300 -300 -9.5", "-300 -300 -14.25"], Trace());
    }

    [Fact]
    public void After_quitting_the_behaviour_steps_stop_but_a_click_still_arrives()
    {
        Load();
        var go = new SceneObject("Hero");
        Call("Components", "Add", go);
        World.Step(0.01f);
        // Drops the entries of waking and the first frame, so whatever the trace holds at the end
        // came after the release.
        ClearTrace();
        h.Release();
        World.Step(Time.FixedDeltaTime);
        World.SetFocus(true);
        go.GetComponent<BehaviourAdapter.Adaptor>()!.OnPointerClick(Click());
        // Destroys at once, without waiting for a step; the missing OnDestroy entry shows that
        // this step is stopped as well.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(["Mover.OnPointerClick"], Trace());
    }

    [Fact]
    public void A_behaviour_without_steps_costs_one_lookup_each_on_its_first_frame_and_none_after()
    {
        Load();
        var go = new SceneObject("Still");
        Call("Components", "AddQuiet", go);
        World.Step(Time.FixedDeltaTime);
        // Taken after a frame that included a fixed update, so the frame steps have had their
        // first lookup. The ten equal frames that follow must leave the counter where it is.
        var afterFirst = ScriptMethods.Lookups;
        for (int i = 0; i < 10; i++) World.Step(Time.FixedDeltaTime);
        Assert.Equal(afterFirst, ScriptMethods.Lookups);
        Assert.Equal(["Quiet.Awake"], Trace());
        // No "ToString" of its own: the type's full name.
        Assert.Equal("Quiet", go.GetComponent<BehaviourAdapter.Adaptor>()!.ToString());
    }

    [Fact]
    public void A_behaviour_added_to_an_inactive_object_wakes_once_when_the_object_does()
    {
        Load();
        var go = new SceneObject("Later");
        go.SetActive(false);
        var mover = (ScriptObject)Call("Components", "Add", go);
        Assert.Empty(Trace());
        go.SetActive(true);
        World.Step(0.01f);
        // Asks the script object for its own count as well as the trace, so a second waking would
        // show in either.
        Assert.Equal(1, Call("Components", "Awakes", mover));
        Assert.Equal("Mover.Awake", Assert.Single(Trace(), l => l.EndsWith(".Awake")));
    }

    [Fact]
    public void A_script_button_that_calls_its_base_gets_the_host_click_once_inside_its_override()
    {
        Load();
        var go = new SceneObject("Ok");
        var button = Assert.IsType<ButtonAdapter.Adaptor>(Host<Button>("Widgets", "AddScriptButton", go));
        // The script method is handed the script's own object, so the adaptor is turned back into
        // it first.
        Call("Widgets", "OnClick", ScriptDomain.ToScript(button));
        Press(button);
        Press(button);
        // Three entries per press. "clicked" stands between "before" and "after" because the
        // listener runs while the override is calling its base.
        Assert.Equal(["ScriptButton.before", "clicked", "ScriptButton.after", "ScriptButton.before", "clicked", "ScriptButton.after"], Trace());
        Assert.Equal("ScriptButton:Ok", button.ToString());
    }

    [Fact]
    public void A_script_button_without_overrides_clicks_and_submits_like_the_host_button()
    {
        Load();
        var button = Host<Button>("Widgets", "AddPlainButton", new SceneObject("Plain"));
        Call("Widgets", "OnClick", ScriptDomain.ToScript(button));
        Press(button);
        button.OnSubmit(new BaseEventData(null));
        // One entry from the press and one from the submit: both reach the same listener.
        Assert.Equal(["clicked", "clicked"], Trace());
    }

    [Fact]
    public void Host_code_drives_script_routines_clones_click_handlers_and_cell_renderers()
    {
        Load();
        // Started with 3, the routine yields 2, 1 and 0 and then ends.
        var routine = Assert.IsType<RoutineAdapter.Adaptor>(Host<IEnumerator>("Widgets", "Routine", 3));
        var values = new List<object?>();
        while (routine.MoveNext()) values.Add(routine.Current);
        ((IDisposable)routine).Dispose();
        // The current value is the script's only under its interface name.
        Assert.Equal([2, 1, 0], values);
        Assert.Equal(["Countdown.Dispose"], Trace());

        Assert.Null(Host<ICloneable>("Widgets", "NoClone").Clone());
        var copy = Assert.IsType<ScriptObject>(Host<ICloneable>("Widgets", "Sheep", 4).Clone());
        // The sheep was made with 4 and its clone carries 5, so the value comes from the script's
        // Clone and not from a plain copy of the fields. The clone arrives as a bare script
        // object, without an adaptor.
        Assert.Equal(5, copy.Type.FindField("id")!.GetValue(copy));

        var handler = Host<IPointerClickHandler>("Widgets", "Counter");
        handler.OnPointerClick(Click());
        handler.OnPointerClick(Click());
        // Both clicks went through the adaptor, yet the count is read from the script object
        // behind it, which shows they share one instance.
        Assert.Equal(2, Call("Widgets", "Clicks", ScriptDomain.ToScript(handler)));

        var render = Host<IScrollerItemRender>("Cells", "Render");
        Assert.Equal(7, render.DoRenderer("x"));
        Assert.Equal(1, render.Initialization(new SceneObject("cell0").Transform));
        // Only explicit implementations: the adaptor finds no "DoRenderer" and gives 0.
        var blank = Host<IScrollerItemRender>("Cells", "Blank");
        Assert.Equal(0, blank.DoRenderer("y"));
        Assert.Equal(0, blank.Initialization(new SceneObject("cell1").Transform));
    }

    [Fact]
    public void Script_subclasses_of_forwarding_free_host_classes_behave_as_the_host_and_print_as_the_script()
    {
        Load();
        var config = Assert.IsType<kesto_DefaultConfigAdapter.Adaptor>(Host<DefaultConfig>("Widgets", "Config"));
        Assert.Equal("FixtureConfig", config.ToString());
        var download = Assert.IsType<DownloadHandlerAdapter.Adaptor>(Host<DownloadHandler>("Widgets", "Download"));
        Assert.Equal("ScriptDownload", download.ToString());
        Assert.Null(download.Data);
    }

    [Fact]
    public void An_event_whose_lookup_the_script_overrides_reaches_the_host_lookup_once_per_call()
    {
        Load();
        var target = new SceneObject("Target").AddComponent<ItemRenderer>();
        var score = Assert.IsType<UInt32ScriptObjectEventAdapter.Adaptor>(Host<Kesto.Engine.Events.EngineEvent<uint, ScriptObject>>("Widgets", "Score"));
        var found = score.FindMethod("OnSelectedCell", target);
        Assert.Null(found);
        Assert.Equal(["ScoreEvent.FindMethod_Impl:OnSelectedCell"], Trace());
        var pick = Assert.IsType<SceneObjectUInt32EventAdapter.Adaptor>(Host<Kesto.Engine.Events.EngineEvent<SceneObject, uint>>("Widgets", "Pick"));
        Assert.Null(pick.FindMethod("SetSelect", target));
        // Still the single entry left by the score event: the lookup on this second event added
        // none.
        Assert.Single(Trace());
    }

    [Fact]
    public void A_script_cell_source_gets_the_list_and_the_cell_index()
    {
        Load();
        var source = Host<IScrollerDelegate>("Cells", "Source", 4);
        Assert.IsType<ScrollerDelegateAdapter.Adaptor>(source);
        // These calls pass null for the list, which the script source must bear; the first trace
        // entry therefore says False where a real list gives True.
        Assert.Equal(4, source.NumberOfCells(null!));
        Assert.Equal("Cell", source.NameOfCellPrefab(null!, 2));
        Assert.Equal("ui/cells", source.BundleNameOfCellPrefab(null!));
        Assert.Equal("Cells/", source.PathOfCellPrefab(null!));
        var cell = new SceneObject("c").AddComponent<ItemRenderer>();
        Assert.Equal(3, source.OnSelectedCell(cell, 3));
        // Five methods were called, but only these two leave an entry; the others are checked by
        // their results alone.
        Assert.Equal(["NameOfCellPrefab:False:2", "OnSelectedCell:3"], Trace());
    }
}
