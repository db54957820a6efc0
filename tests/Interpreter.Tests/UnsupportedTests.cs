/*
 * Compiles a small unsafe class in memory, loads it into a script domain and checks how its
 * forbidden constructs are reported. Each case gets a new domain from Load, so its call is the
 * method's first. The expected text in the case data is matched against the exception's construct.
 */
using Kesto.Interpreter;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Interpreter.Tests;

/// <summary>What stays refused (raw pointers, calli, arglist) fails at the method's first call, naming method, offset and construct.</summary>
public class UnsupportedTests
{
    const string Source = """
        public static unsafe class Raw
        {
            static int Seven() => 7;
            public static int PointerArithmetic() { var a = new int[3]; fixed (int* p = a) { p[1] = 5; } return a[1]; }
            public static int FunctionPointer() { delegate*<int> f = &Seven; return f(); }
            public static int Varargs(__arglist) { var it = new System.ArgIterator(__arglist); return it.GetRemainingCount(); }
        }
        """;

    static ScriptDomain Load()
    {
        // The runtime's own list of assembly paths supplies the references, narrowed to names
        // starting with "System.", so no reference package is needed.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal)).Select(p => MetadataReference.CreateFromFile(p));
        var comp = CSharpCompilation.Create("Raw", [CSharpSyntaxTree.ParseText(Source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        using var ms = new MemoryStream();
        var r = comp.Emit(ms);
        Assert.True(r.Success, string.Join("\n", r.Diagnostics));
        var d = new ScriptDomain();
        d.LoadModule(new MemoryStream(ms.ToArray()));
        return d;
    }

    [Theory]
    [InlineData("PointerArithmetic", "pointer arithmetic")]
    [InlineData("FunctionPointer", "calli")]
    [InlineData("Varargs", "arglist")]
    public void Refused_at_first_call_with_method_offset_and_construct(string method, string construct)
    {
        // Loading stays outside the Throws check: a refusal while loading would fail the test,
        // since it must come at the call.
        var d = Load();
        var e = Assert.Throws<UnsupportedConstructException>(() => d.Invoke("Raw", method, null));
        Assert.Equal("Raw." + method, e.Method);
        Assert.Contains(construct, e.Construct);
        // The message carries the offset as four hex digits, so offset 26 would appear as IL_001A.
        Assert.Contains("IL_" + e.IlOffset.ToString("X4"), e.Message);
    }
}
