/*
 * Compiles a small C# source in memory with Roslyn, loads it into a fresh ScriptDomain and calls
 * its static methods by name to see how the interpreter fails. Load does this setup for each test,
 * which then inspects the exception that Invoke throws. Two failures are told apart: an
 * UnsupportedConstructException reaches the caller directly, while an InterpreterFaultException
 * arrives inside a ScriptException.
 */
using Kesto.Interpreter;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Interpreter.Tests;

/// <summary>
/// What stays refused (raw pointers, calli, arglist) fails at the method's first call, naming method, offset and
/// construct; a host call the interpreter cannot make fails only when it is reached. Its own faults are no script exceptions.
/// </summary>
public class UnsupportedTests
{
    /// <summary>
    /// The tests look these classes and methods up by string, so a rename here must be repeated
    /// there.
    /// </summary>
    const string Source = """
        public static unsafe class Raw
        {
            static int Seven() => 7;
            public static int PointerArithmetic() { var a = new int[3]; fixed (int* p = a) { p[1] = 5; } return a[1]; }
            public static int FunctionPointer() { delegate*<int> f = &Seven; return f(); }
            public static int Varargs(__arglist) { var it = new System.ArgIterator(__arglist); return it.GetRemainingCount(); }
        }

        public static class Guarded
        {
            static readonly System.Collections.Generic.Dictionary<int, int> d = new() { [1] = 2 };
            public static int ByRefReturn(bool debug)
            {
                if (debug) return System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(d, 1);
                return 7;
            }
            public static string NullPointer()
            {
                try { ref int r = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(d, 5); int v = r; return v + " " + r.ToString(); }
                catch (System.Exception e) { return "caught " + e.GetType().Name; }
            }
        }
        """;

    static ScriptDomain Load()
    {
        // The runtime's own assembly list supplies the references; the "System." filter keeps
        // other entries out, so Source can use platform types only.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal)).Select(p => MetadataReference.CreateFromFile(p));
        var comp = CSharpCompilation.Create("Raw", [CSharpSyntaxTree.ParseText(Source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        using var ms = new MemoryStream();
        var r = comp.Emit(ms);
        Assert.True(r.Success, string.Join("\n", r.Diagnostics));
        var d = new ScriptDomain();
        // Emit leaves ms at its end, and ms is disposed on return, so the module gets its own
        // stream over a copy of the bytes.
        d.LoadModule(new MemoryStream(ms.ToArray()));
        return d;
    }

    [Theory]
    [InlineData("PointerArithmetic", "pointer arithmetic")]
    [InlineData("FunctionPointer", "calli")]
    [InlineData("Varargs", "arglist")]
    public void Refused_at_first_call_with_method_offset_and_construct(string method, string construct)
    {
        var d = Load();
        // Load stays outside Assert.Throws: a refusal while loading would fail the test, which
        // pins it to the call.
        var e = Assert.Throws<UnsupportedConstructException>(() => d.Invoke("Raw", method, null));
        Assert.Equal("Raw." + method, e.Method);
        Assert.Contains(construct, e.Construct);
        // X4 pads to four uppercase hex digits: offset 26 must appear as IL_001A.
        Assert.Contains("IL_" + e.IlOffset.ToString("X4"), e.Message);
    }

    [Fact]
    public void A_host_call_it_cannot_make_fails_only_when_reached()
    {
        var d = Load();
        // With debug false the method returns 7 although its body holds the refused call, so the
        // body alone must not cause a refusal.
        Assert.Equal(7, d.Invoke("Guarded", "ByRefReturn", null, false));
        var e = Assert.Throws<UnsupportedConstructException>(() => d.Invoke("Guarded", "ByRefReturn", null, true));
        Assert.Equal("Guarded.ByRefReturn", e.Method);
        Assert.Contains("by-ref return", e.Construct);
        Assert.True(e.IlOffset > 0, "the offset of the call, past the branch: " + e.IlOffset);
    }

    [Fact]
    public void A_null_pointer_inside_the_interpreter_is_its_own_fault_naming_method_and_offset()
    {
        var d = Load();
        // A host bridge that hands out a null reference: loading through it is no script's NullReferenceException.
        var m = typeof(System.Runtime.InteropServices.CollectionsMarshal).GetMethods()
            .First(m => m.Name == "GetValueRefOrNullRef" && m.GetParameters()[0].ParameterType.GetGenericTypeDefinition() == typeof(Dictionary<,>));
        // Two arguments go and one result comes: with top at 5 they sit in slots 3 and 4, the
        // result overwrites slot 3, and 4 is returned.
        d.RegisterRedirection(m, (it, s, top, called, isNewObj) => { s[top - 2] = default; return top - 1; });
        // The script's catch (Exception) does not take it; the host gets it as the script call's failure.
        var wrapped = Assert.Throws<ScriptException>(() => d.Invoke("Guarded", "NullPointer", null));
        // IsType demands the exact type, so a derived exception would fail here.
        var e = Assert.IsType<InterpreterFaultException>(wrapped.InnerException);
        Assert.Equal("Guarded.NullPointer", e.Method);
        Assert.IsType<NullReferenceException>(e.InnerException);
        Assert.Contains("IL_" + e.IlOffset.ToString("X4"), e.Message);
    }
}
