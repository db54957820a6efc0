/*
 * Checks how script delegates become host delegates. Whole scripts are compared with their native
 * run first; later tests register signatures and converters on the domain's DelegateManager and
 * count how often those are used. A signature covers a parameter and return shape, and a converter
 * wraps a delegate of such a shape in a particular host type, so the signature has to be
 * registered first.
 */
using HostTypes;
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>Script methods and lambdas handed to host code as host delegates: signatures, converters, the generic path.</summary>
[Collection("Registry")]
public class DelegateBridgeTests
{
    [Theory]
    [InlineData("Events")]
    [InlineData("Multicast")]
    [InlineData("Apply")]
    [InlineData("Six")]
    [InlineData("ByRef")]
    [InlineData("ScriptByRef")]
    public void Script_delegates_reach_host_code_as_natively(string method)
    {
        var d = BridgeModule.Load();
        Assert.Equal(BridgeModule.Native(method), BridgeModule.Interpreted(d, method));
    }

    [Fact]
    public void A_registered_converter_makes_the_host_delegate_once_per_script_delegate()
    {
        var d = BridgeModule.Load();
        // Collects what the converter returns, so its length counts conversions and not calls of
        // the delegates.
        var made = new List<Delegate>();
        d.DelegateManager.RegisterActionSignature<string, int>();
        d.DelegateManager.RegisterConverter<Registry.Changed>(f =>
        {
            var h = new Registry.Changed((name, value) => ((Action<string, int>)f)(name, value));
            made.Add(h);
            return h;
        });
        // += and -= of the same method group hand the same script delegate over twice: one conversion, equal delegates.
        Assert.Equal(BridgeModule.Native("Events"), BridgeModule.Interpreted(d, "Events"));
        Assert.Single(made);
        // Another target is another script delegate: the converter makes a new host delegate for it.
        BridgeModule.Interpreted(d, "Events");
        Assert.Equal(2, made.Count);
        Assert.NotSame(made[0], made[1]);
    }

    [Fact]
    public void Registered_signatures_serve_their_shape_and_a_converter_needs_one()
    {
        var m = BridgeModule.Load().DelegateManager;
        // No signature is registered yet, so the converter is refused, and the message must spell
        // out the registration it lacks.
        var e = Assert.Throws<ArgumentException>(() => m.RegisterConverter<Registry.Changed>(f => (Registry.Changed)((_, _) => { })));
        Assert.Contains("HostTypes.Registry+Changed", e.Message);
        Assert.Contains("RegisterActionSignature<String, Int32>()", e.Message);
        Assert.Throws<ArgumentNullException>(() => m.RegisterConverter<Registry.Changed>(null!));
        m.RegisterFunctionSignature<int, int>();
        m.RegisterFunctionSignature<int, int>();
        // Registering the same signature again is accepted and adds nothing.
        Assert.Equal(1, m.SignatureCount);
        Assert.True(m.HasSignature(typeof(Func<int, int>)));
        // Converter<int, int> has the same shape as Func<int, int>, so the one registration covers
        // both types.
        Assert.True(m.HasSignature(typeof(Converter<int, int>)));
    }

    [Fact]
    public void A_converter_is_the_path_even_for_a_signature_type_and_may_wrap_base_parameter_types()
    {
        var d = BridgeModule.Load();
        int ticks = 0, changes = 0;
        d.DelegateManager.RegisterActionSignature<int>();
        // Action<int> is itself a registered signature type and could be served without
        // conversion; the tick count proves that the converter is used all the same.
        d.DelegateManager.RegisterConverter<Action<int>>(f => n => { ticks++; ((Action<int>)f)(n); });
        // Changed passes a string and an int. A delegate that takes object and int can receive
        // both, so this wider signature is enough for the converter below.
        d.DelegateManager.RegisterActionSignature<object, int>();
        d.DelegateManager.RegisterConverter<Registry.Changed>(f => (name, value) => { changes++; ((Action<object, int>)f)(name, value); });
        Assert.Equal(BridgeModule.Native("Events"), BridgeModule.Interpreted(d, "Events"));
        Assert.Equal(3, ticks); // Tick(2) reaches two handlers, Tick(5) the one left
        Assert.Equal(1, changes);
        var m = new ScriptDomain().DelegateManager;
        m.RegisterActionSignature<object, int>();
        m.RegisterConverter<Registry.Changed, Action<object, int>>(f => (name, value) => f(name, value));
        // The second parameter of Changed is an int, which an Action<string, string> cannot
        // receive, so the pair is refused at registration.
        Assert.Throws<ArgumentException>(() => m.RegisterConverter<Registry.Changed, Action<string, string>>(f => (_, _) => { }));
    }

    [Fact]
    public void A_shape_nothing_can_serve_names_the_delegate_type_and_the_registration()
    {
        var d = new ScriptDomain();
        // The delegate type alone decides the outcome: the script method and target are null, yet
        // the error concerns the shape.
        var e = Assert.Throws<NotSupportedException>(() => d.DelegateManager.Create(typeof(Nine), null!, null));
        Assert.Contains(typeof(Nine).FullName!, e.Message);
        Assert.Contains("RegisterActionSignature<Int32, Int32, Int32, Int32, Int32, Int32, Int32, Int32, Int32>()", e.Message);
    }

    /// <summary>
    /// Nine parameters, a shape for which a new domain has nothing registered or built in that
    /// fits.
    /// </summary>
    public delegate void Nine(int a, int b, int c, int d, int e, int f, int g, int h, int i);
}
