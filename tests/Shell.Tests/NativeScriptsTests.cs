/*
 * Checks that script module calls made through HotFixManager give the same results in interpreted
 * and native mode, and that native loading refuses a module the checks reject. Each manager test
 * installs a module in DataDir, sets the static HotFixManager.Mode, takes the manager and loads,
 * in that order. Results are then read from the manager's return values and from LogSink, where
 * script failures also surface. The last test covers only the command-line parsing that selects
 * the mode.
 */
using System.Security.Cryptography;
using kesto;
using kesto.manager;
using Kesto.ContentTool;

namespace Shell.Tests;

/// <summary>The script module run natively: the same manager calls answer as interpreted, and it loads only a module
/// that passed the interpreted road's checks.</summary>
public class NativeScriptsTests : ScriptHostTest
{
    /// <summary>
    /// Both the module file and the static Mode are in place before LoadHotFixAssembly runs,
    /// because the load depends on the two of them.
    /// </summary>
    static HotFixManager Load(string dataDir, ScriptMode mode)
    {
        ScriptModuleFixture.Install(dataDir);
        HotFixManager.Mode = mode;
        var h = HotFixManager.GetInstance();
        h.LoadHotFixAssembly();
        return h;
    }

    [Theory]
    [InlineData(ScriptMode.Interpreted)]
    [InlineData(ScriptMode.Native)]
    public void The_manager_answers_the_same_in_either_mode(ScriptMode mode)
    {
        var h = Load(DataDir, mode);
        Assert.Equal(mode, h.Runtime!.Mode);
        Assert.Equal(mode == ScriptMode.Native ? ["scripts: the module runs natively, as .NET code"] : [], LogSink.Infos);
        // Drops the native mode's start-up line, so the closing check on LogSink.Entries covers
        // just the calls made from here on.
        LogSink.Clear();
        Assert.Equal(mode == ScriptMode.Interpreted, h.domain != null);
        Assert.Equal(5, h.Invoke("Sample", "Add", null, 2, 3));
        Assert.Equal(Util.DataPath + "x.txt", h.Invoke("Sample", "DataFile", null, "x.txt"));
        var s = h.Instantiate("Sample", "one");
        Assert.Equal("one", h.Invoke("Sample", "Label", s));
        // The inner call returns an object created inside the script, which then serves as the
        // instance for Label; script-made objects must survive the trip through the host.
        Assert.Equal("made by script", h.Invoke("Sample", "Label", h.Invoke("Sample", "Make", null, "Sample")));
        Assert.Equal("Sample", h.ReflectionTypeOf("Sample").Name);
        var flow = h.Instantiate<IGameFlow>("GameManager");
        Assert.NotNull(flow);
        Assert.Empty(LogSink.Entries);
    }

    [Theory]
    [InlineData(ScriptMode.Interpreted)]
    [InlineData(ScriptMode.Native)]
    public void A_script_task_that_fails_unawaited_logs_its_exception(ScriptMode mode)
    {
        var h = Load(DataDir, mode);
        h.Invoke("Sample", "FailUnawaited", null, "lost on purpose");
        // The runtime tells of such a task when it is collected: once a later call of the same depth has reused the
        // interpreter's stack, nothing holds it.
        h.Invoke("Sample", "FailUnawaited", null, "");
        // Finalizers run at no fixed moment, so up to five collections are tried, stopping at the
        // first prefixed error.
        for (int i = 0; i < 5 && !LogSink.Errors.Any(e => e.StartsWith(ScriptTasks.Prefix)); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var line = Assert.Single(LogSink.Errors, e => e.StartsWith(ScriptTasks.Prefix));
        Assert.Contains("InvalidOperationException", line);
        Assert.Contains("lost on purpose", line);
    }

    /// <summary>
    /// Each row holds the fault the test stages, the exception type expected (a subclass also
    /// passes) and a fragment of ModuleFailure.Describe's text.
    /// </summary>
    public static TheoryData<string, Type, string> Damaged => new()
    {
        { "wrong key", typeof(CryptographicException), "does not decipher with this build's script key" },
        { "not a module", typeof(BadImageFormatException), "is not a script module" },
        { "unsigned", typeof(ContentDamagedException), "no signed manifest" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_unchecked_module_is_refused_before_it_runs_natively(string fault, Type error, string cause)
    {
        // BuildSettings is shared beyond this test, so the current value is kept here and put back
        // in the finally block, even when an assertion fails.
        var settings = BuildSettings.Current;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            Directory.CreateDirectory(DataDir);
            if (fault == "wrong key") ScriptModuleFixture.Install(DataDir, key: "fedcba9876543210");
            else if (fault == "not a module")
            {
                // Deciphers well, but is no assembly.
                File.WriteAllBytes(Path.Combine(DataDir, HotFixManager.ModuleFile), Encryption.Encrypt(new byte[4096], AppConfig.Key));
                // This branch writes the module file without ScriptModuleFixture.Install, so it
                // has to point Util at the data directory itself.
                Util.UseDataDir(DataDir);
            }
            else
            {
                ScriptModuleFixture.Install(DataDir);
                // A build that holds the content key, and a data directory without the signed manifest.
                BuildSettings.Use(settings.WithContentPublicKey(SignedManifest.PublicKeyText(key)));
            }
            HotFixManager.Mode = ScriptMode.Native;
            var h = HotFixManager.GetInstance();
            var e = Assert.ThrowsAny<Exception>(h.LoadHotFixAssembly);
            Assert.IsAssignableFrom(error, e);
            Assert.Contains(cause, ModuleFailure.Describe(e));
            // Nothing of it runs.
            Assert.Null(h.Invoke("Sample", "Add", null, 2, 3));
            // After a refused load, Invoke returns null and logs the reason instead of throwing.
            Assert.Contains("the script module is not loaded", LogSink.Errors);
        }
        finally { BuildSettings.Use(settings); }
    }

    [Fact]
    public void The_command_line_chooses_the_mode_and_names_a_wrong_one()
    {
        // Without arguments the mode is interpreted; the value may follow as a separate argument
        // or after an equals sign.
        Assert.Equal(ScriptMode.Interpreted, ProgramOptions.Parse([]).Scripts);
        Assert.Equal(ScriptMode.Native, ProgramOptions.Parse(["--scripts", "native"]).Scripts);
        Assert.Equal(ScriptMode.Interpreted, ProgramOptions.Parse(["--scripts=interpreted"]).Scripts);
        var e = Assert.Throws<FormatException>(() => ProgramOptions.Parse(["--scripts", "fast"]));
        Assert.Equal("--scripts takes interpreted or native, not \"fast\".", e.Message);
    }
}
