/*
 * Checks how a host reaches into a loaded script module: calling methods by name, making objects,
 * walking base types and overrides, and reading fields and attributes. Each test gets a
 * ScriptDomain from Load and looks up what it needs there, mostly the corpus types Player and
 * Hero. Types are compared with Assert.Same, so repeated lookups have to return the same object.
 */
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>The operations a script host uses: lookup, invocation, creation, dispatch, reflection and the quitting flag.</summary>
public class DomainTests
{
    static ScriptDomain Load(int depth = 5000) => CorpusModule.Load(depth: depth);

    [Fact]
    public void Invokes_static_and_instance_methods_by_name()
    {
        var d = Load();
        Assert.Equal(5, d.Invoke("Corpus.Fixtures.Player", "Add", null, 2, 3));
        var p = d.Instantiate("Corpus.Fixtures.Player", "ann", 3);
        Assert.Equal("annann", d.Invoke("Corpus.Fixtures.Player", "Describe", p, 2));
        Assert.Equal("I am ann", d.Invoke("Corpus.Fixtures.Player", "Greet", p));
    }

    [Fact]
    public void Instantiate_picks_the_fitting_constructor_and_uninitialized_runs_none()
    {
        var d = Load();
        var t = d.GetScriptType("Corpus.Fixtures.Player")!;
        var level = t.FindField("Level")!;
        var name = t.FindField("Name")!;
        var count = t.FindField("Constructed")!;
        var p = d.Instantiate("Corpus.Fixtures.Player", "bob", 7);
        Assert.Equal(7, level.GetValue(p));
        Assert.Equal("bob", name.GetValue(p));
        // The counter is static, hence the null target. It shows that one constructor ran, and its
        // staying at 1 below shows that CreateUninitialized ran none.
        Assert.Equal(1, count.GetValue(null));
        var u = d.CreateUninitialized("Corpus.Fixtures.Player");
        Assert.Equal(0, level.GetValue(u));
        Assert.Null(name.GetValue(u));
        Assert.Equal(1, count.GetValue(null));
        Assert.Throws<MissingMethodException>(() => d.Instantiate("Corpus.Fixtures.Player", 1, 2, 3));
    }

    [Fact]
    public void Finds_methods_through_script_bases_and_overrides()
    {
        var d = Load();
        var hero = d.GetScriptType("Corpus.Fixtures.Hero")!;
        var player = d.GetScriptType("Corpus.Fixtures.Player")!;
        Assert.Equal("Corpus.Fixtures.Hero", hero.FullName);
        Assert.Same(player, hero.BaseType);
        // Lookup goes by name and parameter count and climbs to the base type: Hero gets Player's
        // Describe for 1, and null for 2.
        var describe = hero.GetMethod("Describe", 1)!;
        Assert.Same(player, describe.DeclaringType);
        Assert.Null(hero.GetMethod("Describe", 2));
        var greet = player.GetMethod("Greet", 0)!;
        var over = d.FindOverride(hero, greet);
        Assert.Same(hero, over.DeclaringType);
        var h = d.Instantiate(hero);
        player.FindField("Name")!.SetValue(h, "zed");
        // The method passed is Player's Greet, yet Hero's text comes back, so Invoke dispatches on
        // the object's own type.
        Assert.Equal("Hero zed 0", d.Invoke(greet, h));
    }

    [Fact]
    public void Reflection_view_lists_fields_in_order_with_host_attributes()
    {
        var d = Load();
        var t = d.GetScriptType("Corpus.Fixtures.Player")!;
        var instanceFields = t.Fields.Where(f => !f.IsStatic).ToList();
        // The comparison includes the order, which the indexes 0 to 2 below depend on.
        Assert.Equal(["Level", "Name", "Speed"], instanceFields.Select(f => f.Name));
        // Script attributes of host types come back as real host instances with their arguments
        // applied.
        var desc = Assert.IsType<System.ComponentModel.DescriptionAttribute>(Assert.Single(instanceFields[0].GetCustomAttributes()));
        Assert.Equal("shown level", desc.Description);
        var obsolete = Assert.IsType<ObsoleteAttribute>(Assert.Single(instanceFields[1].GetCustomAttributes()));
        Assert.Equal("use Title", obsolete.Message);
        Assert.Equal(typeof(double), instanceFields[2].FieldType.ReflectionType);
        Assert.Contains(t.Methods, m => m.Name == "Greet" && m.ParameterCount == 0);
    }

    [Fact]
    public void Table_of_loaded_types_tells_script_from_host()
    {
        var d = Load();
        var script = d.LoadedType("Corpus.Fixtures.Player");
        Assert.NotNull(script);
        Assert.False(script!.IsHostType);
        var host = d.LoadedType("System.String");
        Assert.NotNull(host);
        Assert.True(host!.IsHostType);
        Assert.Equal(typeof(string), host.ReflectionType);
        // An unknown name gives null and does not throw.
        Assert.Null(d.LoadedType("No.Such.Type"));
    }
}
