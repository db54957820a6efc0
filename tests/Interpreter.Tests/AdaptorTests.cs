/*
 * Checks the bridge between script objects and host types in both directions. One group runs
 * methods of Scripts.Uses natively and interpreted and compares the results; the others create
 * widgets from script types and inspect the adaptor that stands for them in host code. An adaptor
 * and its script object point at each other through Instance and HostPart, so the tests can move
 * between the two views and check that identity holds. The last tests cover refused registrations
 * and types that no adaptor can serve.
 */
using HostTypes;
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>Script types that derive from host classes and implement host interfaces, met by host code through adaptors.</summary>
// Registry holds static state that the native and interpreted runs share: these tests run one at a time.
[Collection("Registry")]
public class AdaptorTests
{
    [Theory]
    [InlineData("FieldStore")]
    [InlineData("BaseCall")]
    [InlineData("PlainKeepsHost")]
    [InlineData("Collections")]
    [InlineData("Greet")]
    [InlineData("Standard")]
    [InlineData("Args")]
    public void Script_objects_meet_host_code_as_natively(string method)
    {
        // Both runs reset Registry before they start, so nothing the native run leaves there can
        // reach the interpreted result.
        var d = BridgeModule.Load();
        var native = BridgeModule.Native(method);
        var interpreted = BridgeModule.Interpreted(d, method);
        Assert.Equal(native, interpreted);
    }

    [Fact]
    public void One_adaptor_per_script_object_and_the_way_back()
    {
        var d = BridgeModule.Load();
        var so = d.Instantiate("Scripts.FancyWidget");
        var asWidget = d.Instantiate<Widget>("Scripts.FancyWidget");
        var adaptor = Assert.IsType<WidgetAdaptor.Adaptor>(d.HostView(so, typeof(Widget)));
        Assert.Same(adaptor, d.HostView(so, typeof(Widget)));
        // Asked for as object, the script object passes through as itself, where the Widget view
        // above gave the adaptor.
        Assert.Same(so, d.ToHost(so, typeof(object)));
        Assert.Same(so, adaptor.Instance);
        Assert.Same(so, ScriptDomain.ToScript(adaptor));
        // Host code handing the adaptor back as a call's target gives the script its own object.
        adaptor.Name = "back";
        Assert.Equal("fancy back 0", d.Invoke("Scripts.FancyWidget", "Describe", adaptor));
        Assert.IsType<WidgetAdaptor.Adaptor>(asWidget);
        Assert.Equal("fancy widget 0", asWidget.Describe());
    }

    [Fact]
    public void Lookup_happens_once_per_operation_whether_or_not_the_script_defines_it()
    {
        var d = BridgeModule.Load();
        var plain = (WidgetAdaptor.Adaptor)d.Instantiate<Widget>("Scripts.PlainWidget");
        for (int i = 0; i < 3; i++) plain.Describe();
        // Three calls cost one lookup although the script type leaves Describe to the host: a
        // search that finds nothing is remembered too.
        Assert.Equal(1, plain.Lookups);
        var fancy = (WidgetAdaptor.Adaptor)d.Instantiate<Widget>("Scripts.FancyWidget");
        for (int i = 0; i < 3; i++) { fancy.Describe(); fancy.Press(1); }
        // Two operations were used, Describe and the Click that Press leads to, so six calls cost
        // two lookups.
        Assert.Equal(2, fancy.Lookups);
    }

    [Fact]
    public void A_base_call_from_an_override_reaches_the_host_once()
    {
        var d = BridgeModule.Load();
        var w = (WidgetAdaptor.Adaptor)d.Instantiate<Widget>("Scripts.FancyWidget");
        // The script's Click runs once and passes 10x to the host's Click, which runs once.
        Assert.Equal(21, w.Press(2));
        // The script turns 2 into 20 before its base call; a second pass through the host's Click
        // would have raised this total.
        Assert.Equal(20, w.BaseClicks);
        Assert.Equal(1, d.GetScriptType("Scripts.FancyWidget")!.FindField("Clicks")!.GetValue(w.Instance));
        // Called directly, Click adds another 20 to the host's total, 20 + 20 = 40, and the result
        // is again one above that total.
        Assert.Equal(41, w.Click(2));
        Assert.Equal(40, w.BaseClicks);
    }

    [Fact]
    public void Host_members_on_this_are_the_adaptor_instance_members()
    {
        var d = BridgeModule.Load();
        var so = d.Instantiate("Scripts.FancyWidget");
        var w = (Widget)d.HostView(so, typeof(Widget));
        w.Name = "n";
        w.Width = 9;
        Assert.Equal("fancy n 9", d.Invoke("Scripts.FancyWidget", "Describe", so));
        // The pattern names the new widget inside the expression, and SetName returns true so that
        // it can sit in the condition and set name and width before DescribeVirtually runs.
        Assert.Equal("fancier fancy n 9", d.Instantiate<Widget>("Scripts.FancierWidget") is var f && SetName(f, "n", 9) ? f.DescribeVirtually() : "");
    }

    static bool SetName(Widget w, string n, int width) { w.Name = n; w.Width = width; return true; }

    [Fact]
    public void An_engine_made_adaptor_is_attached_after_construction()
    {
        var d = BridgeModule.Load();
        var t = d.GetScriptType("Scripts.FancyWidget")!;
        var made = new WidgetAdaptor.Adaptor { Name = "engine" };
        // Here the adaptor exists first: the call links it to a new script object without running
        // a script constructor, and both directions of the link must then hold.
        var so = d.CreateUninitialized(t, made);
        Assert.Same(so, made.Instance);
        Assert.Same(made, so.HostPart);
        Assert.Equal("fancy engine 0", made.Describe());
        Assert.Same(so, ScriptDomain.ToScript(made));
    }

    [Fact]
    public void Registering_null_duplicate_or_mismatched_adaptors_is_an_argument_error()
    {
        var d = new ScriptDomain();
        Assert.Throws<ArgumentNullException>(() => d.RegisterCrossBindingAdaptor(null!));
        d.RegisterCrossBindingAdaptor(new WidgetAdaptor());
        var dup = Assert.Throws<ArgumentException>(() => d.RegisterCrossBindingAdaptor(new WidgetAdaptor()));
        Assert.Contains("HostTypes.Widget", dup.Message);
        var bad = Assert.Throws<ArgumentException>(() => d.RegisterCrossBindingAdaptor(new Mismatched()));
        Assert.Contains("does not derive from HostTypes.IGreeter", bad.Message);
        // The null, the duplicate and the mismatch left no entry behind.
        Assert.Single(d.CrossBindingAdaptors);
    }

    /// <summary>
    /// Claims IGreeter as its base type but names an adaptor class that is not an IGreeter.
    /// CreateAdaptor throws another exception type, so the test would fail if registration tried to
    /// build an instance.
    /// </summary>
    sealed class Mismatched : CrossBindingAdaptor
    {
        public override Type BaseType => typeof(IGreeter);
        public override Type AdaptorType => typeof(WidgetAdaptor.Adaptor);
        public override IScriptAdaptor CreateAdaptor(ScriptDomain domain, ScriptObject instance) => throw new InvalidOperationException();
    }

    [Fact]
    public void A_script_type_deriving_from_a_host_class_without_adaptor_fails_naming_both_types()
    {
        var d = BridgeModule.Load();
        // The module loaded with Orphan in it; the error comes when a method that uses the type is
        // invoked.
        var e = Assert.Throws<ScriptLoadException>(() => d.Invoke(BridgeModule.Uses, "Orphaned", null));
        Assert.Contains("Scripts.Orphan", e.Message);
        Assert.Contains("HostTypes.Unadapted", e.Message);
        var bare = BridgeModule.Load(adaptors: false);
        Assert.Throws<ScriptLoadException>(() => bare.Instantiate("Scripts.FancyWidget"));
    }

    [Fact]
    public void A_script_object_that_does_not_implement_a_host_interface_is_refused_naming_both()
    {
        var d = BridgeModule.Load();
        var so = d.Instantiate("Scripts.Counter");
        var e = Assert.Throws<InvalidCastException>(() => d.HostView(so, typeof(IGreeter)));
        Assert.Contains("Scripts.Counter", e.Message);
        Assert.Contains("HostTypes.IGreeter", e.Message);
    }
}

/// <summary>
/// Test classes that carry this collection name run one after another, and with parallel running
/// disabled they do not overlap other collections either. The class exists to hold the attribute.
/// </summary>
[CollectionDefinition("Registry", DisableParallelization = true)]
public class RegistryCollection { }
