/*
 * Exercises the System.Type view of script types from both sides: a script reflecting over its own
 * types, and host code driving fields, methods, constructors and type relations. Each test loads
 * the bridge module and obtains views through GetScriptType and ReflectionView. The xUnit
 * collection keeps these tests from running in parallel with others in the same collection.
 */
using System.Reflection;
using HostTypes;
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>The reflection view of script types: what typeof gives scripts, and what host code reads through it.</summary>
[Collection("Registry")]
public class ReflectionViewTests
{
    [Fact]
    public void Scripts_reflect_over_their_own_types_as_natively()
    {
        var d = BridgeModule.Load();
        // The same method runs natively and interpreted, so the native result is the expectation
        // and no literal needs updating when the script changes.
        Assert.Equal(BridgeModule.Native("Reflect"), BridgeModule.Interpreted(d, "Reflect"));
    }

    [Fact]
    public void Host_code_reads_and_writes_script_objects_through_the_view()
    {
        var d = BridgeModule.Load();
        var st = d.GetScriptType("Scripts.Tagged")!;
        var t = st.ReflectionView;
        // The mapping must round-trip: the view exposes its script type, and TypeOf on the view
        // returns that same instance, while an ordinary host type maps to a host domain type.
        Assert.Same(st, Assert.IsType<ScriptTypeView>(t).ScriptType);
        Assert.Same(st, d.TypeOf(t));
        Assert.True(d.TypeOf(typeof(Widget)).IsHostType);
        Assert.Equal("Tagged", t.Name);
        Assert.Equal("Scripts", t.Namespace);
        Assert.Equal(typeof(Widget), t.BaseType);
        // Declared fields in declaration order, instance and static split as the host splits them.
        Assert.Equal(["Field", "<Label>k__BackingField"], t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(f => f.Name));
        Assert.Equal(["Made"], t.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name));
        var o = d.Instantiate(st);
        var field = t.GetField("Field")!;
        Assert.Equal(typeof(int), field.FieldType);
        field.SetValue(o, 5);
        // The 5 was written through the script object and is read back through its Widget host
        // view, so both must reach the same field storage.
        Assert.Equal(5, field.GetValue(d.HostView(o, typeof(Widget))));
        // A Scripts.Counter instance does not have this field's declaring type, so the write must
        // be rejected with ArgumentException, as host reflection does.
        Assert.Throws<ArgumentException>(() => field.SetValue(d.Instantiate("Scripts.Counter"), 1));
        var note = Assert.Single(field.GetCustomAttributes(false));
        // The attribute comes back as a host-side object, so ToScript recovers the script object
        // before its Text field can be read.
        Assert.Equal("a field", ((ScriptObject)ScriptDomain.ToScript(note)!).Type.FindField("Text")!.GetValue((ScriptObject)ScriptDomain.ToScript(note)!));
        Assert.True(t.IsDefined(typeof(SerializableAttribute), true));
        // IsDefined accepts a script attribute's view as well as a host attribute type.
        Assert.True(t.IsDefined(d.GetScriptType("Scripts.NoteAttribute")!.ReflectionView, false));
        Assert.False(t.IsDefined(typeof(ObsoleteAttribute), true));
        var twice = t.GetMethod("Twice", BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)!;
        Assert.Same(t, twice.DeclaringType);
        Assert.Equal(13, twice.Invoke(o, [4]));
        Assert.Equal("x", twice.GetParameters()[0].Name);
        // DeclaredOnly excludes inherited members, so null means Tagged itself declares no public
        // instance method of this name.
        Assert.Null(t.GetMethod("Describe", BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
        var made = (ScriptObject)t.GetConstructor([typeof(int)])!.Invoke([7]);
        Assert.Equal(7, field.GetValue(made));
        Assert.True(t.IsInstanceOfType(made));
        Assert.False(t.IsInstanceOfType(new object()));
        Assert.True(t.IsSubclassOf(typeof(Widget)));
        Assert.True(t.IsSubclassOf(typeof(object)));
        // IsSubclassOf is strict, so a type is not its own subclass.
        Assert.False(t.IsSubclassOf(t));
        Assert.False(d.GetScriptType("Scripts.FancyWidget")!.ReflectionView.IsAssignableFrom(t));
    }

    [Fact]
    public void Interfaces_generic_arguments_and_enums_describe_the_script_type()
    {
        var d = BridgeModule.Load();
        var ranked = d.GetScriptType("Scripts.Ranked")!.ReflectionView;
        var i = Assert.Single(ranked.GetInterfaces());
        Assert.True(i.IsGenericType);
        // A script type's constructed interface must lead back to the host's own open IComparable
        // definition.
        Assert.Equal(typeof(IComparable<>), i.GetGenericTypeDefinition());
        var mood = d.GetScriptType("Scripts.Mood")!.ReflectionView;
        Assert.True(mood.IsEnum);
        Assert.True(mood.IsValueType);
        var box = d.GetScriptType("Scripts.Box`1")!.ReflectionView;
        Assert.True(box.IsGenericTypeDefinition);
    }
}
