/*
 * Exercises HotFixManager, the host's single entry to script code, on a small fixture module:
 * loading it, creating script objects, calling into them and releasing. Most tests get a loaded
 * manager from ScriptModuleFixture; the ones about a missing domain or a failed load take the bare
 * singleton. Results are checked twice, by the value returned and by what reached LogSink, because
 * the manager turns script failures into a null and a fixed log text. LogSink is cleared between
 * steps, since the assertions compare its whole content.
 */
using System.Security.Cryptography;
using kesto;
using kesto.manager;
using Kesto.Engine;
using Kesto.Interpreter;

namespace Shell.Tests;

public class HotFixManagerTests : ScriptHostTest
{
    [Fact]
    public void Without_a_domain_the_operations_note_it_and_give_null_and_Load_stays_silent()
    {
        var h = HotFixManager.GetInstance();
        Assert.Same(h, HotFixManager.GetInstance());
        Assert.Null(h.domain);
        Assert.Null(h.Instantiate<IGameFlow>("GameManager"));
        Assert.Equal(["appdomain is null !!!"], LogSink.Infos);
        Assert.Null(h.Invoke("Sample", "Add", null, 1, 2));
        Assert.Null(h.Instantiate("Sample"));
        Assert.Null(h.LoadedTypes("Sample"));
        // One note for each of the four refused calls so far: both forms of Instantiate, Invoke
        // and LoadedTypes.
        Assert.Equal(4, LogSink.Infos.Count(m => m == "appdomain is null !!!"));
        LogSink.Clear();
        Assert.Null(h.Load<IGameFlow>("GameManager"));
        Assert.Empty(LogSink.Entries);
        Assert.Equal("LoadLogic", HotFixManager.MakeScriptName("LoadLogic"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loads_the_enciphered_module_with_or_without_symbols_and_calls_into_host_code(bool symbols)
    {
        var h = ScriptModuleFixture.Load(DataDir, symbols);
        Assert.NotNull(h.domain);
        Assert.Empty(LogSink.Entries);
        Assert.Equal(5, h.Invoke("Sample", "Add", null, 2, 3));
        Assert.Equal(Util.DataPath + "x.txt", h.Invoke("Sample", "DataFile", null, "x.txt"));
        var s = h.Instantiate("Sample", "one");
        Assert.IsType<ScriptObject>(s);
        // The third argument is the object the method runs on; the calls to static script methods
        // pass null there.
        Assert.Equal("one", h.Invoke("Sample", "Label", s));
        // Scripts reach the host's creation by name too.
        var made = h.Invoke("Sample", "Make", null, "Sample");
        Assert.Equal("made by script", h.Invoke("Sample", "Label", made));
    }

    [Fact]
    public void Script_stacks_carry_file_and_line_only_with_symbols()
    {
        var h = ScriptModuleFixture.Load(DataDir, symbols: true);
        // Goes to the domain directly: the manager's own Invoke would log the exception and return
        // null, leaving no stack to inspect.
        var e = Assert.Throws<ScriptException>(() => h.domain!.Invoke("Sample", "Fail", null, "why"));
        Assert.Contains("Sample.cs", e.ScriptStackTrace);
        World.Reset();
        // A directory of its own, so that symbols installed by the first load cannot be found by
        // the second.
        var plain = ScriptModuleFixture.Load(Sub("plain"), symbols: false);
        e = Assert.Throws<ScriptException>(() => plain.domain!.Invoke("Sample", "Fail", null, "why"));
        Assert.DoesNotContain("Sample.cs", e.ScriptStackTrace);
    }

    [Theory]
    [InlineData(ScriptMode.Interpreted)]
    [InlineData(ScriptMode.Native)]
    public void Failures_log_their_fixed_texts_and_give_null(ScriptMode mode)
    {
        // Set ahead of the load, so the module comes up in the mode under test.
        HotFixManager.Mode = mode;
        var h = ScriptModuleFixture.Load(DataDir);
        Assert.Null(h.Invoke("Sample", "Fail", null, "broken on purpose"));
        // Type and method names are joined without a separator, "Sample" + "Fail", and the
        // script's own message follows as a second entry.
        Assert.Equal(["invoke---->> SampleFail", "broken on purpose"], LogSink.Errors);
        LogSink.Clear();
        Assert.Null(h.Instantiate("Nowhere"));
        Assert.StartsWith("InstantiateObjectFailed1---->> type: Nowhere, msg: ", Assert.Single(LogSink.Errors));
        LogSink.Clear();
        // Sample exists but is no IGameFlow. The generic form reports this with "name:" where the
        // plain form above writes "type:".
        Assert.Null(h.Instantiate<IGameFlow>("Sample"));
        Assert.StartsWith("InstantiateObjectFailed1---->> name: Sample, msg: ", Assert.Single(LogSink.Errors));
        LogSink.Clear();
        // Load treats an absent type as a normal outcome: an info line and null, with no error.
        Assert.Null(h.Load<IGameFlow>("Nowhere"));
        Assert.Equal(["Nowhere  no found !!! "], LogSink.Infos);
        Assert.Empty(LogSink.Errors);
        // Only the interpreter has domain types to look up.
        Assert.Null(h.LoadedTypes("Nowhere"));
        if (mode == ScriptMode.Interpreted) Assert.StartsWith("LoadedTypesFailed---->> name: Nowhere, msg: ", Assert.Single(LogSink.Errors));
    }

    [Fact]
    public void Instantiate_as_IGameFlow_gives_one_adaptor_that_reaches_the_script_object()
    {
        var h = ScriptModuleFixture.Load(DataDir);
        var flow = h.Instantiate<IGameFlow>("BagPanel");
        var adaptor = Assert.IsType<kesto_IGameFlowAdapter.Adaptor>(flow);
        Assert.Equal("BagPanel", adaptor.Instance!.Type.FullName);
        Assert.Same(h.domain, adaptor.Domain);
        flow!.OnStart();
        Assert.Equal("BagPanel.OnStart", ScriptModuleFixture.Trace(h));
        // Handed back to a script, the adaptor is the script object again.
        Assert.Equal("BagPanel", h.Invoke("Sample", "TypeOf", null, flow));
        Assert.NotNull(h.Load<IGameFlow>("LoadLogic"));
        // Asked for as a plain object, the script object comes back itself, without an adaptor
        // around it.
        Assert.IsType<ScriptObject>(h.Instantiate<object>("Sample"));
    }

    [Fact]
    public void CreateInstance_makes_host_objects_natively_and_script_objects_in_the_domain()
    {
        var h = ScriptModuleFixture.Load(DataDir);
        // Makes the list type known to the domain; without this step CreateInstance would take the
        // path StringBuilder takes below.
        h.domain!.Host(typeof(List<int>));
        Assert.IsType<List<int>>(h.CreateInstance(typeof(List<int>)));
        Assert.Empty(LogSink.Errors);
        var scriptType = (Type)h.Invoke("Sample", "SelfType", null)!;
        var made = Assert.IsType<ScriptObject>(h.CreateInstance(scriptType, "typed"));
        Assert.Equal("typed", h.Invoke("Sample", "Label", made));
        // A host type the domain has never seen is reported, then tried as a script type.
        Assert.Null(h.CreateInstance(typeof(System.Text.StringBuilder)));
        Assert.Equal(2, LogSink.Errors.Count());
        Assert.StartsWith("LoadedTypesFailed---->> name: System.Text.StringBuilder", LogSink.Errors.First());
        Assert.StartsWith("InstantiateObjectFailed1---->> type: System.Text.StringBuilder", LogSink.Errors.Last());
    }

    [Fact]
    public void A_module_that_is_missing_or_enciphered_with_another_key_fails_to_load_and_leaves_an_empty_domain()
    {
        // The directory exists but holds no module, so the first load fails on the missing file.
        Directory.CreateDirectory(DataDir);
        Util.UseDataDir(DataDir);
        var h = HotFixManager.GetInstance();
        // Load failures reach the caller as exceptions and are not logged, unlike failures of
        // Invoke and Instantiate.
        Assert.Throws<FileNotFoundException>(h.LoadHotFixAssembly);
        Assert.NotNull(h.domain);
        ScriptModuleFixture.Install(DataDir, key: "not the real key");
        try
        {
            h.LoadHotFixAssembly();
            // Assert.Fail throws a type the filter below does not match, so an unexpected success
            // still fails the test.
            Assert.Fail("a module under another key loaded");
        }
        catch (Exception e) when (e is CryptographicException or ScriptLoadException) { }
        // Either exception will do: a wrong key can fail in the decryption itself, or yield bytes
        // that the script loader then refuses.
        Assert.Empty(LogSink.Entries);
        Assert.Null(h.domain!.GetScriptType("Sample"));
    }

    [Fact]
    public void Release_marks_the_domain_quitting_and_creation_and_calls_still_work()
    {
        var h = ScriptModuleFixture.Load(DataDir);
        // Release only has to raise the quitting flag here; the domain stays in place and keeps
        // serving calls.
        h.Release();
        Assert.True(h.domain!.IsQuitting);
        Assert.Equal(7, h.Invoke("Sample", "Add", null, 3, 4));
        Assert.NotNull(h.Instantiate<IGameFlow>("GameManager"));
        Assert.Empty(LogSink.Warnings);
    }
}
