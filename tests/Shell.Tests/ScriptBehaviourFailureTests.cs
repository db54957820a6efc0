/*
 * Checks that a ScriptBehaviour whose factory fails keeps a null gameFlow, that the failure is
 * logged, and that the host carries on. The factory is the static ScriptBehaviour.handler, so each
 * test sets it before making a panel, whose activation is what asks the factory for a script by
 * the object's name.
 */
using kesto;
using kesto.manager;
using Kesto.Engine;

namespace Shell.Tests;

/// <summary>Script behaviours whose script cannot be made stay unbound, and the log says why with the script's stack.</summary>
public class ScriptBehaviourFailureTests : ScriptHostTest
{
    static ScriptBehaviour Panel(string name)
    {
        var so = new SceneObject(name);
        // Adding the component while the object is inactive puts off its binding until
        // SetActive(true).
        so.SetActive(false);
        var b = so.AddComponent<ScriptBehaviour>();
        so.SetActive(true);
        return b;
    }

    [Fact]
    public void A_throwing_script_constructor_leaves_the_panel_unbound_and_logs_the_script_stack()
    {
        ScriptModuleFixture.LoadFixtures(DataDir);
        ScriptBehaviour.handler = name => HotFixManager.GetInstance().Instantiate<IGameFlow>(HotFixManager.MakeScriptName(name));
        var broken = Panel("BrokenPanel");
        Assert.Null(broken.gameFlow);
        var errors = LogSink.Errors.ToArray();
        Assert.Equal("InstantiateObjectFailed1---->> name: BrokenPanel, msg: the panel has no data", errors[0]);
        // The first error holds the message and the second the script's stack. The stack can name
        // the source file because LoadFixtures installs the symbols by default.
        Assert.Contains("BrokenPanel.Fail", errors[1]);
        Assert.Contains("Flows.cs", errors[1]);
        broken.Close(true);
        World.Step(0.01f);
        Assert.True(broken.SceneObject);
        // Its neighbour binds as usual.
        Assert.NotNull(Panel("FixturePanel").gameFlow);
        Assert.Equal("FixturePanel.OnInit:FixturePanel", ScriptModuleFixture.Trace(HotFixManager.GetInstance()));
    }

    [Fact]
    public void A_factory_that_throws_is_logged_with_the_cause_and_a_missing_factory_stays_quiet()
    {
        ScriptBehaviour.handler = null;
        Assert.Null(Panel("Early").gameFlow);
        Assert.Empty(LogSink.Entries);
        ScriptBehaviour.handler = _ => throw new InvalidOperationException("no scripts yet");
        Assert.Null(Panel("Later").gameFlow);
        Assert.Equal("InitScript---->> Later: InvalidOperationException: no scripts yet", Assert.Single(LogSink.Errors));
    }
}
