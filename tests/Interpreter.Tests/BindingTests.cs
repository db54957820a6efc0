/*
 * Checks how bindings and redirections registered on a ScriptDomain replace calls to host members.
 * Most tests load the bridge scripts into a new domain, register handlers, and compare an
 * interpreted run with a native run of the same method; the others look only at what registration
 * returns or throws. Registry and the ReflectionCalls counter are static, so the tests share one
 * xUnit collection, which keeps them from running in parallel with each other. Native and
 * Interpreted reset Registry before each run.
 */
using HostTypes;
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>Host-member bindings take the call sites of their members off reflection; redirections by name and by generic definition.</summary>
[Collection("Registry")]
public class BindingTests
{
    [Fact]
    public void Bound_members_take_the_fast_path_with_the_native_result()
    {
        var native = BridgeModule.Native("Vectors", 50);
        var unbound = BridgeModule.Load();
        // The counter is static and keeps growing, so only the difference around a run means
        // anything.
        long before = ScriptDomain.ReflectionCalls;
        Assert.Equal(native, BridgeModule.Interpreted(unbound, "Vectors", 50));
        // This half shows that the counter does move for the same loop, which gives the zero
        // asserted below its meaning.
        Assert.True(ScriptDomain.ReflectionCalls - before > 50, "the unbound loop reflects");

        var d = BridgeModule.Load();
        Bridge.BindVectors(d);
        before = ScriptDomain.ReflectionCalls;
        Assert.Equal(native, BridgeModule.Interpreted(d, "Vectors", 50));
        Assert.Equal(0, ScriptDomain.ReflectionCalls - before);
    }

    [Fact]
    public void Bound_small_structs_keep_their_values_in_every_place_and_allocate_nothing()
    {
        var d = BridgeModule.Load();
        Bridge.BindVectors(d);
        Assert.Equal(BridgeModule.Native("VectorPlaces", 40), BridgeModule.Interpreted(d, "VectorPlaces", 40));
        Assert.Equal(BridgeModule.Native("Vectors", 40), BridgeModule.Interpreted(d, "Vectors", 40));

        // A short run first keeps one-time work, such as preparing the method, out of the
        // measurement.
        BridgeModule.Interpreted(d, "VectorPlaces", 10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        BridgeModule.Interpreted(d, "VectorPlaces", 2000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is not zero because the call itself allocates, for example its argument array
        // and the boxed 2000. It is under two bytes a step, so even one small object per step
        // would exceed it.
        Assert.True(bytes < 4000, bytes + " bytes for 2000 steps of bound struct operators and in-place methods on locals, fields and elements");
    }

    /// <summary>
    /// A script class constructor also calls its base constructor, but on an instance that already
    /// exists, where a factory returning another object would be wrong. The factory counts its
    /// runs, and zero shows that Greet never reached it.
    /// </summary>
    [Fact]
    public void A_bound_class_constructor_serves_creation_but_not_a_base_constructor_call()
    {
        var d = BridgeModule.Load();
        int made = 0;
        d.RegisterBinding(typeof(object).GetConstructor(Type.EmptyTypes)!, HostBinding.Constructor(() => { made++; return new object(); }));
        Assert.Equal(BridgeModule.Native("Greet"), BridgeModule.Interpreted(d, "Greet"));
        Assert.Equal(0, made);
    }

    [Fact]
    public void A_binding_registered_after_a_redirection_of_the_same_member_is_ignored()
    {
        var d = new ScriptDomain();
        var add = typeof(Vec).GetMethod("op_Addition")!;
        // The handler returns the new stack top: two operands give way to one result, hence top -
        // 1. No script runs here; only the return values of registration matter.
        Assert.True(d.RegisterRedirection(add, (it, s, top, m, n) => top - 1));
        Assert.False(d.RegisterBinding(add, HostBinding.Func<Vec, Vec, Vec>((a, b) => a + b)));
        // string.Empty is readonly, and registering a setter for it is refused with an
        // ArgumentException.
        Assert.Throws<ArgumentException>(() => d.RegisterFieldBinding(typeof(string).GetField("Empty")!, HostBinding.StaticField(() => ""), HostBinding.StaticField<string>(_ => { })));
    }

    [Fact]
    public void A_generic_definition_is_redirected_for_every_instantiation()
    {
        var d = BridgeModule.Load();
        var seen = new List<string>();
        var count = typeof(Registry).GetMethod("Count")!;
        Assert.True(count.IsGenericMethodDefinition);
        // One handler on the open definition receives the calls for each type argument and reads
        // the actual one from the method it is passed.
        d.RegisterRedirection(count, (it, s, top, m, isNewObj) =>
        {
            var t = m.GenericArguments[0];
            seen.Add(t.FullName);
            // A script class has no host type to test against, so the widget is mapped back to its
            // script object and that object's type is compared. A host type such as Widget uses
            // plain reflection.
            int n = Registry.Widgets.Count(w => t is ScriptType st
                ? ScriptDomain.ToScript(w) is ScriptObject so && so.Type.IsSubclassOrSame(st)
                : t.ReflectionType.IsInstanceOfType(w));
            // Count takes no arguments, so the result goes into the first free slot and the top
            // rises by one.
            s[top] = Slots.Of(n);
            return top + 1;
        });
        Registry.Reset();
        var native = Assembly().GetType("Scripts.Generic")!.GetMethod("Counts")!.Invoke(null, null);
        // The direct Invoke bypasses BridgeModule, so Registry is cleared by hand; widgets kept by
        // the native run would otherwise be counted again.
        Registry.Reset();
        Assert.Equal(native, d.Invoke("Scripts.Generic", "Counts", null));
        Assert.Equal(["Scripts.FancyWidget", "Scripts.FancierWidget", "Scripts.PlainWidget", "HostTypes.Widget"], seen);
    }

    static System.Reflection.Assembly Assembly() => System.Reflection.Assembly.Load("Kesto.BridgeScripts");

    [Fact]
    public void Redirection_by_name_serves_every_overload_and_an_unknown_name_is_an_argument_error()
    {
        var d = new ScriptDomain();
        RedirectionHandler h = (it, s, top, m, isNewObj) => top;
        // Null parameter types select the overloads by name alone, here Beep() and Beep(int, int).
        // The empty list below selects only Beep(), which is already redirected, so it adds 0.
        Assert.Equal(2, d.RegisterRedirection(typeof(Console), "Beep", null, h));
        Assert.Equal(0, d.RegisterRedirection(typeof(Console), "Beep", [], h));
        var e = Assert.Throws<ArgumentException>(() => d.RegisterRedirection(typeof(Console), "Boop", null, h));
        Assert.Contains("System.Console", e.Message);
        Assert.Contains("Boop", e.Message);
        // Beep exists but has no overload taking a string, which is an error rather than a count
        // of 0.
        Assert.Throws<ArgumentException>(() => d.RegisterRedirection(typeof(Console), "Beep", [typeof(string)], h));
        Assert.Throws<ArgumentNullException>(() => d.RegisterRedirection(null!, h));
    }
}
