/*
 * Checks how PanelManager sizes panels to the screen and drives a panel's life through the script
 * bound to it. The sizing tests follow one chain: ResetViewport derives the scaler from the
 * screen, CalculateRealHeight turns the canvas height into static measures, and ResetPanelSize
 * applies the last of them to a panel. The script tests install a RecordingFlow factory first,
 * because a ScriptBehaviour asks for its script while it is being initialised, and then compare
 * the recorded call names. World.Step moves the engine on, so destruction is checked after a step.
 */
using kesto;
using Kesto.Engine;
using Kesto.Engine.UI;

namespace Shell.Tests;

public class PanelManagerTests : ShellTest
{
    /// <summary>
    /// The scaler is the screen's height-to-width ratio divided by that of the 1080 x 1920 design,
    /// so the shape counts and not the size: 540 x 960 still gives 1. For 1080 x 2340 it is 2340 /
    /// 1920 = 1.21875, and for the wider 1536 x 2048 it is (2048 / 1536) / (1920 / 1080) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 2340, 1.21875f)]
    [InlineData(1242, 2688, 1.2173913f)]
    [InlineData(1536, 2048, 0.75f)]
    public void Scaler_compares_the_screen_with_the_design(int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        PanelManager.ResetViewport();
        Assert.Equal(expected, PanelManager.scaler, 5);
    }

    /// <summary>
    /// After the screen size come the canvas height and the expected real, delta and panel heights.
    /// On the taller screens delta is the canvas height beyond 1920, capped at 100, and the panel
    /// gets the rest: 1980 gives 60 and 1920, while 2335 is 415 over and gives 100 and 2235.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2000f, 1920f, 0f, 1920f)]     // 9:16 takes the design branch whatever the canvas
    [InlineData(1536, 2048, 1920f, 1920f, 0f, 1920f)]
    [InlineData(1242, 2688, 2335f, 2335f, 100f, 2235f)]
    [InlineData(1080, 2340, 2340f, 2340f, 100f, 2240f)]
    [InlineData(1080, 2340, 1980f, 1980f, 60f, 1920f)]
    [InlineData(1080, 2340, 1950f, 1950f, 30f, 1920f)]
    public void Full_screen_panels_are_at_most_maxDelta_shorter(int w, int h, float canvas, float real, float delta, float panel)
    {
        Screen.SetSize(w, h);
        PanelManager.ResetViewport();
        var root = new SceneObject("Canvas").AddComponent<RectTransform>();
        root.SizeDelta = new Vector2(1080, canvas);
        PanelManager.CalculateRealHeight(root);
        Assert.Equal((real, delta, panel), (PanelManager.realHeight, PanelManager.deltaHeight, PanelManager.panelHeight));

        // Only the height of 50 is replaced; the width of 300 has to come through unchanged.
        var rt = new SceneObject("Panel").AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(300, 50);
        PanelManager.ResetPanelSize(rt);
        Assert.Equal(new Vector2(300, panel), rt.SizeDelta);
    }

    /// <summary>
    /// No canvas has been measured here, so panelHeight is zero and the panel is flattened:
    /// CalculateRealHeight has to come first. The measure is static, so the result also relies on
    /// none being left over.
    /// </summary>
    [Fact]
    public void ResetPanelSize_before_any_measure_gives_zero_height()
    {
        var rt = new SceneObject("Panel").AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(300, 50);
        PanelManager.ResetPanelSize(rt);
        Assert.Equal(new Vector2(300, 0), rt.SizeDelta);
    }

    [Fact]
    public void A_created_panel_runs_the_script_of_its_name()
    {
        var made = RecordingFlow.InstallFactory("BagPanel");
        var parent = new SceneObject("Canvas").AddComponent<RectTransform>();
        // The parent is off the origin, so a panel that kept its world position would not end up
        // at the template's anchored (5, 6).
        parent.LocalPosition = new Vector3(100, 0, 0);
        var template = new SceneObject("template");
        template.AddComponent<RectTransform>().AnchoredPosition = new Vector2(5, 6);

        var go = PanelManager.GetInstance().CreatePanel(parent, "BagPanel", template)!;
        Assert.Equal("BagPanel", go.Name);
        Assert.Same(parent, go.Transform.Parent);
        Assert.Equal(new Vector2(5, 6), ((RectTransform)go.Transform).AnchoredPosition);
        var flow = Assert.Single(made);
        Assert.Equal(new[] { "OnInit:BagPanel" }, flow.Calls);

        // OnInit already ran inside CreatePanel; the other three wait for the first step.
        World.Step(1 / 60f);
        Assert.Equal(new[] { "OnInit:BagPanel", "OnStart", "OnUpdate", "OnLateUpdate" }, flow.Calls);
        // ShowPanel calls OnStart on the script again, so a script can get it more than once.
        PanelManager.GetInstance().ShowPanel(go);
        Assert.Equal("OnStart", flow.Calls[^1]);

        PanelManager.GetInstance().ClosePanel(go, false);
        Assert.Equal("Close", flow.Calls[^1]);
        Assert.True(go.ActiveSelf);  // hiding is the script's business
        PanelManager.GetInstance().ClosePanel(go, true);
        World.Step(1 / 60f);
        Assert.True(go.IsDestroyed);
        Assert.Equal("OnDestroy", flow.Calls[^1]);
    }

    [Fact]
    public void A_script_behaviour_forwards_the_engine_steps()
    {
        var made = RecordingFlow.InstallFactory("LoginLogic");
        var so = new SceneObject("Scene");
        // The object is inactive while the component is added, so that scriptName is set before
        // activation starts the script.
        so.SetActive(false);
        var sb = so.AddComponent<ScriptBehaviour>();
        sb.scriptName = "LoginLogic";
        so.SetActive(true);
        var flow = Assert.Single(made);
        Assert.Equal("OnInit:Scene", flow.Calls[0]);
        // A behaviour that already has its script must not ask the factory for a second one.
        sb.InitScript();
        Assert.Single(made);
        World.Step(Time.FixedDeltaTime);
        Assert.Contains("OnFixedUpdate", flow.Calls);
        World.SetFocus(false);
        World.SetFocus(true);
        World.Quit();
        Assert.Equal(new[] { "OnApplicationFocus:False", "OnApplicationFocus:True", "OnApplicationQuit" },
            flow.Calls.Where(c => c.StartsWith("OnApplication")));

        // A factory that throws leaves the behaviour unbound, silently.
        ScriptBehaviour.handler = _ => throw new InvalidOperationException("no domain");
        // This object is active, so adding the component is enough to run the throwing handler.
        Assert.Null(new SceneObject("Other").AddComponent<ScriptBehaviour>().gameFlow);
    }

    [Fact]
    public void Panels_without_a_template_or_a_script()
    {
        var pm = PanelManager.GetInstance();
        var parent = new SceneObject("Canvas").AddComponent<RectTransform>();
        // Without a template nothing is made, and no empty child may be left under the parent.
        Assert.Null(pm.CreatePanel(parent, "X", null));
        Assert.Equal(0, parent.ChildCount);
        pm.ShowPanel(null);
        pm.ClosePanel(null, true);

        // An unbound behaviour (no such script) neither closes nor destroys.
        RecordingFlow.InstallFactory();
        var unbound = pm.CreatePanel(parent, "Unknown", new SceneObject("t"))!;
        pm.ClosePanel(unbound, true);
        World.Step(1 / 60f);
        Assert.False(unbound.IsDestroyed);

        // With no ScriptBehaviour on the object, PanelManager does the work itself: closing
        // deactivates it, and closing with destroy removes it by the next step.
        var plain = new SceneObject("plain");
        pm.ClosePanel(plain, false);
        Assert.False(plain.ActiveSelf);
        pm.ClosePanel(plain, true);
        World.Step(1 / 60f);
        Assert.True(plain.IsDestroyed);
    }
}
