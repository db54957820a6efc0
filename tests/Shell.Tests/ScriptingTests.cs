/*
 * Checks how a ScriptBehaviour finds its script object, forwards engine steps to it and lets go of
 * it. AddBehaviour activates a scene object, the behaviour asks the static ScriptBehaviour.handler
 * for a flow, and InstallBootFactory points that handler at the HotFixManager. For a behaviour to
 * bind on activation, the module must be loaded and the factory installed beforehand. The sample
 * scripts write what they receive to a trace, which TraceOf splits into entries.
 */
using kesto;
using kesto.manager;
using Kesto.Engine;
using Kesto.Interpreter;

namespace Shell.Tests;

/// <summary>Script behaviours bound to the sample module's script objects through the script host.</summary>
public class ScriptingTests : ScriptHostTest
{
    /// <summary>The boot road's factory: a script name is a type name, created as an IGameFlow by the script host.</summary>
    static void InstallBootFactory() =>
        ScriptBehaviour.handler = name => HotFixManager.GetInstance().Instantiate<IGameFlow>(HotFixManager.MakeScriptName(name));

    /// <summary>
    /// Dropping empty entries makes an empty trace an empty array instead of one blank string.
    /// </summary>
    static string[] TraceOf(HotFixManager h) => ScriptModuleFixture.Trace(h).Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The object stays inactive while the component is added, so scriptName is in place before
    /// activation binds the script. Left empty, the scene object's name is used, as with BagPanel.
    /// </summary>
    static ScriptBehaviour AddBehaviour(string objectName, string scriptName = "")
    {
        var so = new SceneObject(objectName);
        so.SetActive(false);
        var b = so.AddComponent<ScriptBehaviour>();
        b.scriptName = scriptName;
        so.SetActive(true);
        return b;
    }

    [Fact]
    public void A_panel_behaviour_binds_the_script_of_its_objects_name_and_forwards_every_step()
    {
        var h = ScriptModuleFixture.Load(DataDir);
        InstallBootFactory();
        var b = AddBehaviour("BagPanel");
        Assert.IsType<kesto_IGameFlowAdapter.Adaptor>(b.gameFlow);
        // A step of exactly one fixed interval gives one fixed update along with the first start,
        // update and late update.
        World.Step(Time.FixedDeltaTime);
        World.SetFocus(false);
        b.Close(false);
        Assert.Equal(
            ["BagPanel.OnInit:BagPanel", "BagPanel.OnStart", "BagPanel.OnFixedUpdate", "BagPanel.OnUpdate", "BagPanel.OnLateUpdate",
             "BagPanel.OnApplicationFocus:False", "BagPanel.Close"],
            TraceOf(h));
        Assert.True(b.SceneObject);
        b.Close(true);
        Assert.Equal("BagPanel.Close", TraceOf(h)[^1]);
        // The destruction is the engine's, at the end of the frame.
        World.Step(0.01f);
        Assert.False(b.SceneObject);
        Assert.Equal("BagPanel.OnDestroy", TraceOf(h)[^1]);
    }

    [Fact]
    public void The_runner_created_before_the_module_binds_later_once_and_its_script_uses_timers_and_events()
    {
        InstallBootFactory();
        var runner = AddBehaviour("GameManager", "GameManager");
        Assert.Null(runner.gameFlow);
        Assert.Equal(["appdomain is null !!!"], LogSink.Infos);
        World.Step(0.1f);
        var h = ScriptModuleFixture.Load(DataDir);
        // Binding is retried by hand now that a module exists; the second call finds a flow and
        // keeps it.
        runner.InitScript();
        var flow = runner.gameFlow;
        Assert.NotNull(flow);
        runner.InitScript();
        Assert.Same(flow, runner.gameFlow);
        // Bound after its first frame, it got no start from the engine; Show sends it.
        Assert.Equal(["GameManager.OnInit:GameManager"], TraceOf(h));
        runner.Show();
        Assert.Equal("GameManager.OnStart", TraceOf(h)[^1]);

        // The 0.1 frame before binding does not count: four steps of 0.25 give the 1 expected
        // below.
        for (int i = 0; i < 4; i++) World.Step(0.25f);
        Assert.Equal(1f, (float)h.Invoke("GameManager", "Played", ((IScriptAdaptor)flow!).Instance)!, 3);
        // Forty calls of 0.1 give the timers 4 seconds, in which the script counts three ticks.
        for (int i = 0; i < 40; i++) TimerManager.OnTimeUpdate(0.1f);
        Assert.Equal(3, h.Invoke("GameManager", "Ticks", flow));
        EventManager.Instance.DispatchEvent("sample_ping", null, 42);
        Assert.Equal(["GameManager.tick:1", "GameManager.tick:2", "GameManager.tick:3", "GameManager.ping:42"], TraceOf(h)[^4..]);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void A_step_the_script_lacks_is_skipped_silently_after_one_lookup()
    {
        var h = ScriptModuleFixture.Load(DataDir);
        InstallBootFactory();
        var b = AddBehaviour("Loader", "LoadLogic");
        var adaptor = Assert.IsType<kesto_IGameFlowAdapter.Adaptor>(b.gameFlow);
        // The script method is looked up on the first fixed update, not at binding.
        Assert.False(adaptor.LookedUp("OnFixedUpdate"));
        World.Step(Time.FixedDeltaTime * 3);
        Assert.True(adaptor.LookedUp("OnFixedUpdate"));
        Assert.DoesNotContain(TraceOf(h), l => l.Contains("OnFixedUpdate"));
        Assert.Equal(["LoadLogic.OnInit:Loader", "LoadLogic.OnStart:" + Util.DataPath], TraceOf(h));
        Assert.DoesNotContain(LogSink.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void After_release_frames_physics_late_updates_destruction_and_focus_stop_but_quit_and_close_go_on()
    {
        var h = ScriptModuleFixture.Load(DataDir);
        InstallBootFactory();
        var b = AddBehaviour("BagPanel");
        World.Step(Time.FixedDeltaTime);
        // Counts the entries so far, so the slice below holds just what arrived after this point.
        var before = TraceOf(h).Length;
        h.Release();
        World.Step(Time.FixedDeltaTime);
        World.SetFocus(true);
        b.Close(false);
        World.Quit();
        Assert.Equal(["BagPanel.Close", "BagPanel.OnApplicationQuit"], TraceOf(h)[before..]);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void An_unknown_script_name_leaves_the_behaviour_unbound_and_Close_does_nothing()
    {
        ScriptModuleFixture.Load(DataDir);
        InstallBootFactory();
        var b = AddBehaviour("NoSuchPanel");
        Assert.Null(b.gameFlow);
        Assert.StartsWith("InstantiateObjectFailed1---->> name: NoSuchPanel", Assert.Single(LogSink.Errors));
        b.Close(true);
        // A destruction would take effect at the end of a frame, so the step is needed before the
        // object can be said to have survived.
        World.Step(0.1f);
        Assert.True(b.SceneObject);
    }
}
