/*
 * Checks that a delegate registered on a domain for a host method runs in place of that method
 * when a script calls it. Each test loads the corpus module, registers its handler before invoking
 * the script method, then checks both the text the script returns and what the handler captured in
 * a local.
 */
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>Redirections serve host-method calls from scripts with the stack handler convention; the first one registered wins.</summary>
public class RedirectionTests
{
    [Fact]
    public void Registered_handler_serves_the_host_call_and_the_first_registration_wins()
    {
        var d = CorpusModule.Load();
        var abs = typeof(Math).GetMethod(nameof(Math.Abs), [typeof(int)])!;
        var seen = new List<int>();
        // The single argument sits at stack[top - 1]. Writing the result over it leaves the depth
        // unchanged, so the handler returns top.
        RedirectionHandler first = (it, stack, top, called, isNewObj) =>
        {
            Assert.Same(d, it.Domain);
            Assert.Same(abs, called.Method);
            Assert.False(isNewObj);
            seen.Add((int)stack[top - 1].L);
            stack[top - 1] = Value.FromInt(1000);
            return top;
        };
        Assert.True(d.RegisterRedirection(abs, first));
        // Registering again for the same method returns false, and this handler throws, so the
        // invocation below would fail if it ever ran.
        Assert.False(d.RegisterRedirection(abs, (it, stack, top, called, isNewObj) => throw new InvalidOperationException("second handler ran")));
        var text = (string)d.Invoke("Corpus.Arithmetic", "MathCalls", null)!;
        Assert.StartsWith("1000 1024", text);
        Assert.Equal([-5], seen);
    }

    [Fact]
    public void Handler_gets_generic_arguments_as_domain_types()
    {
        var d = CorpusModule.Load();
        var create = typeof(Activator).GetMethods().First(m => m.Name == nameof(Activator.CreateInstance) && m.IsGenericMethodDefinition);
        DomainType? seen = null;
        d.RegisterRedirection(create, (it, stack, top, called, isNewObj) =>
        {
            seen = called.GenericArguments[0];
            // With no arguments to overwrite, the result goes into the free slot at top and the
            // returned depth grows by one.
            stack[top] = Value.FromObject(it.Domain.Instantiate((ScriptType)seen));
            return top + 1;
        });
        var text = (string)d.Invoke("Corpus.Generics", "Methods", null)!;
        Assert.EndsWith(" 1", text);
        Assert.NotNull(seen);
        Assert.False(seen!.IsHostType);
        Assert.Equal("Corpus.Counter", seen.FullName);
    }
}
