/*
 * Checks what the host sees when a script cannot load, cannot run or does not stop. A bad module
 * gives ScriptLoadException, a construct the interpreter does not handle gives
 * UnsupportedConstructException, and an exception that escapes a running script arrives as
 * ScriptException with the script's own stack. Where a test needs a reference value or line, it
 * runs the same corpus method natively through reflection and compares. Some tests invoke
 * Player.Add after the failure to show that the domain still works.
 */
using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>Malformed modules, unsupported constructs, script stacks reaching the host, and runaway recursion.</summary>
public class ErrorTests
{
    /// <summary>
    /// Depth 0 does not mean no calls: a recursion of 25000 runs under it, and runaway recursion
    /// still ends in a stack overflow error.
    /// </summary>
    static ScriptDomain Load(int depth = 0) => CorpusModule.Load(depth: depth);
    static byte[] CorpusBytes() => CorpusModule.Bytes();

    public static TheoryData<string, byte[]> BadImages()
    {
        var good = CorpusBytes();
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "this is not a module"u8.ToArray() },
            { "truncated", good[..(good.Length / 3)] },
            { "headers only", good[..512] },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Invalid_images_fail_to_load_with_a_load_error(string what, byte[] image)
    {
        var d = new ScriptDomain();
        var e = Assert.Throws<ScriptLoadException>(() => d.LoadModule(new MemoryStream(image)));
        Assert.Contains("not a valid CLI image", e.Message);
        // Uses the label, which otherwise only names the case in the test output.
        Assert.NotNull(what);
    }

    [Fact]
    public void Damaged_metadata_fails_to_load()
    {
        var bytes = CorpusBytes();
        // Overwrite the metadata root signature ("BSJB").
        int at = IndexOf(bytes, "BSJB"u8.ToArray());
        // This rules out both -1 for not found and 0, where an image has its own header and not
        // the metadata.
        Assert.True(at > 0);
        // One changed byte leaves the image headers intact, so the load fails on the metadata and
        // not as an invalid image.
        bytes[at] = (byte)'X';
        var e = Assert.Throws<ScriptLoadException>(() => new ScriptDomain().LoadModule(new MemoryStream(bytes)));
        Assert.Contains("metadata", e.Message);
    }

    static int IndexOf(byte[] hay, byte[] needle)
    {
        // The bound includes the last place where the needle fits. A needle longer than the hay
        // skips the loop and gives -1.
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Fact]
    public void Unsupported_construct_fails_at_first_call_naming_method_offset_and_construct()
    {
        var d = Load();
        // Load has already succeeded with this method in the module; only calling it fails.
        var e = Assert.Throws<UnsupportedConstructException>(() => d.Invoke("Corpus.Fixtures.Deep", "UsesTypedReference", null));
        Assert.Equal("Corpus.Fixtures.Deep.UsesTypedReference", e.Method);
        Assert.Contains("typed references", e.Construct);
        // The offset is written as at least four hex digits, so 26 would appear as IL_001A.
        Assert.Contains("IL_" + e.IlOffset.ToString("X4"), e.Message);
        Assert.Contains("Corpus.Fixtures.Deep.UsesTypedReference", e.Message);
        // The module stays usable.
        Assert.Equal(5, d.Invoke("Corpus.Fixtures.Player", "Add", null, 2, 3));
    }

    [Fact]
    public void Exception_thrown_by_a_script_shows_the_script_frames_in_its_stack_trace()
    {
        var d = Load();
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Corpus.Exceptions", "Uncaught", null));
        var trace = e.InnerException!.StackTrace!;
        Assert.Contains("at Corpus.Exceptions.Thrower", trace);
        Assert.Contains("Exceptions.cs:line", trace);
        // The innermost frame comes first. If Uncaught were missing, its index would be -1 and the
        // comparison would fail too.
        Assert.True(trace.IndexOf("Corpus.Exceptions.Thrower", StringComparison.Ordinal) < trace.IndexOf("Corpus.Exceptions.Uncaught", StringComparison.Ordinal));
    }

    [Fact]
    public void Script_exception_reaching_the_host_carries_the_script_stack_with_lines()
    {
        var d = Load();
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Corpus.Exceptions", "Uncaught", null));
        Assert.Equal("Corpus.GameException", e.ScriptTypeName);
        Assert.Equal("game", e.Message);
        var lines = e.ScriptStackTrace.Split(Environment.NewLine);
        Assert.StartsWith("at Corpus.Exceptions.Thrower", lines[0]);
        Assert.Contains("Exceptions.cs:line", lines[0]);
        Assert.StartsWith("at Corpus.Exceptions.Uncaught", lines[1]);
    }

    [Theory]
    [InlineData("Kesto.Corpus.Debug")]
    [InlineData("Kesto.Corpus.Release")]
    public void Host_exception_from_an_in_place_host_member_names_the_calling_line(string build)
    {
        const string type = "Corpus.HostCollections", method = "ListIndexUncaught";
        // Reflection wraps what the method throws, so the real exception is the inner one.
        var native = Assert.Throws<System.Reflection.TargetInvocationException>(
            () => System.Reflection.Assembly.Load(build).GetType(type)!.GetMethod(method)!.Invoke(null, null)).InnerException!;
        // The native trace starts with the framework's own frames, so the first line naming the
        // method is picked. The script stack must have that method in its very first line.
        var nativeLine = native.StackTrace!.Split('\n').First(l => l.Contains(type + "." + method));
        var e = Assert.Throws<ScriptException>(() => CorpusModule.Load(build).Invoke(type, method, null));
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        var first = e.ScriptStackTrace.Split(Environment.NewLine)[0];
        Assert.StartsWith("at " + type + "." + method, first);
        Assert.EndsWith(nativeLine[nativeLine.LastIndexOf(":line ", StringComparison.Ordinal)..].Trim(), first);
    }

    /// <summary>
    /// Two builds times three methods give six cases.
    /// </summary>
    public static IEnumerable<object[]> UncaughtInFusedShapes() =>
        from build in new[] { "Kesto.Corpus.Debug", "Kesto.Corpus.Release" }
        from method in new[] { "WhileLoopArrayGoesAwayUncaught", "ElementSumUncaught", "DictionaryComparerThrowsUncaught" }
        select new object[] { build, method };

    [Theory]
    [MemberData(nameof(UncaughtInFusedShapes))]
    public void Exception_from_inside_a_fused_shape_names_the_line_that_threw(string build, string method)
    {
        const string type = "Corpus.FusedEdges";
        // The line comes from the Debug build run natively: optimised native code names a nearby line for a fault
        // in generated code (a null or an index out of range), unoptimised code the statement's own.
        var native = Assert.Throws<System.Reflection.TargetInvocationException>(
            () => System.Reflection.Assembly.Load("Kesto.Corpus.Debug").GetType(type)!.GetMethod(method)!.Invoke(null, null)).InnerException!;
        var nativeLine = native.StackTrace!.Split('\n').First(l => l.Contains(type + "." + method));
        var e = Assert.Throws<ScriptException>(() => CorpusModule.Load(build).Invoke(type, method, null));
        Assert.Equal(native.GetType(), e.InnerException!.GetType());
        // The method's own frame, below any script frames the host called back into.
        var frame = e.ScriptStackTrace.Split(Environment.NewLine).FirstOrDefault(l => l.StartsWith("at " + type + "." + method, StringComparison.Ordinal));
        // A missing frame fails here with the whole script stack as the message, before the line
        // is compared.
        Assert.True(frame != null, e.ScriptStackTrace);
        Assert.EndsWith(nativeLine[nativeLine.LastIndexOf(":line ", StringComparison.Ordinal)..].Trim(), frame);
    }

    [Fact]
    public void Script_stack_has_no_lines_without_symbols()
    {
        var d = new ScriptDomain();
        // Only the image is loaded, with no symbols beside it, so frames show an IL offset in
        // place of a file and line.
        d.LoadModule(new MemoryStream(CorpusBytes()));
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Corpus.Exceptions", "UncaughtHost", null));
        Assert.Equal("System.InvalidOperationException", e.ScriptTypeName);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.StartsWith("at Corpus.Exceptions.Thrower [IL_", e.ScriptStackTrace);
        Assert.DoesNotContain(":line", e.ScriptStackTrace);
    }

    [Fact]
    public void Deep_ordinary_recursion_runs_and_runaway_recursion_overflows_the_script_stack()
    {
        var d = Load();
        object? native = null;
        // Natively on a thread with room for the recursion, as the interpreter needs none of the host's.
        var t = new Thread(() => native = System.Reflection.Assembly.Load("Kesto.Corpus.Debug").GetType("Corpus.DeepRecursion")!
            .GetMethod("DepthFirstSearch")!.Invoke(null, [25000]), 256 << 20);
        // The thread gets 256 << 20 bytes of stack, or 256 MiB. Join has to come before native is
        // read, since the other thread writes it.
        t.Start();
        t.Join();
        Assert.Equal(24999, native);
        Assert.Equal(native, d.Invoke("Corpus.DeepRecursion", "DepthFirstSearch", null, 25000));
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Corpus.Fixtures.Deep", "Overflow", null));
        Assert.Equal("System.InsufficientExecutionStackException", e.ScriptTypeName);
        Assert.Contains("stack overflowed", e.Message);
        // The same overflow can be caught inside the script, and the domain still runs after the
        // uncaught one above.
        Assert.Equal("caught", d.Invoke("Corpus.Fixtures.Deep", "CatchOverflow", null));
    }

    [Fact]
    public void Unbounded_recursion_is_a_catchable_script_error_at_the_configured_depth()
    {
        var d = Load(depth: 300);
        Assert.Equal("caught", d.Invoke("Corpus.Fixtures.Deep", "CatchOverflow", null));
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Corpus.Fixtures.Deep", "Overflow", null));
        Assert.Equal("System.InsufficientExecutionStackException", e.ScriptTypeName);
        // The message names the configured limit, which tells this error from one caused by a full
        // script stack.
        Assert.Contains("300", e.Message);
        Assert.Equal(5, d.Invoke("Corpus.Fixtures.Player", "Add", null, 2, 3));
    }

    [Fact]
    public void Host_can_interrupt_a_script_that_never_ends()
    {
        var d = Load();
        // Invoke blocks this thread, so the interrupt has to come from a timer thread. It fires
        // once, after 200 ms; the infinite period stops it repeating.
        using var timer = new Timer(_ => d.Interrupt(), null, 200, Timeout.Infinite);
        var e = Assert.Throws<ScriptException>(() => d.Invoke("Corpus.Fixtures.Deep", "Spin", null));
        Assert.IsType<ScriptInterruptedException>(e.InnerException);
        Assert.StartsWith("at Corpus.Fixtures.Deep.Spin", e.ScriptStackTrace);
        // An interrupt stays pending until it is cleared, so this comes before the domain is used
        // again.
        d.ClearInterrupt();
        Assert.Equal(5, d.Invoke("Corpus.Fixtures.Player", "Add", null, 2, 3));
    }

    [Theory]
    [InlineData("While")]
    [InlineData("Retry")]
    [InlineData("Goto")]
    [InlineData("CopiedStruct")]
    [InlineData("ListLoop")]
    public void Interrupt_stops_a_loop_at_its_first_backward_branch(string loop)
    {
        var d = Load();
        d.Invoke("Corpus.Fixtures.Spinners", "Reset", null);
        // Found by name alone, because the loops differ in their parameters.
        var m = d.GetScriptType("Corpus.Fixtures.Spinners")!.Methods.First(x => x.Name == loop);
        // Builds arguments to fit: none for a method without parameters, 1 for an int, and
        // otherwise a Vector2.
        object?[] args = m.ParameterCount == 0 ? [] : [m.ParameterTypes[0].ReflectionType == typeof(int) ? 1 : new System.Numerics.Vector2(1, 2)];
        // Raised before the call, so the request is already pending when the loop starts and the
        // result does not depend on timing.
        d.Interrupt();
        var e = Assert.Throws<ScriptException>(() => d.Invoke(m, null, args));
        // Must come before Count is invoked below, or that call would run with the interrupt still
        // pending.
        d.ClearInterrupt();
        Assert.IsType<ScriptInterruptedException>(e.InnerException);
        // At most one turn of the body ran (a loop whose test comes first branches back before its body runs).
        Assert.InRange((int)d.Invoke("Corpus.Fixtures.Spinners", "Count", null)!, 0, 1);
    }
}
