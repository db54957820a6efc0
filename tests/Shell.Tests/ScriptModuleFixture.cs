using kesto;
using kesto.manager;
using Kesto.ContentTool;

namespace Shell.Tests;

/// <summary>Puts a script module, enciphered with the build's script key, into a test's data directory: the test
/// module (tests/Shell.Scripts) or the script host's own module (tests/ScriptFixtures).</summary>
public static class ScriptModuleFixture
{
    const string Sample = "TestScripts/ShellTestScripts.dll";
    const string Fixtures = "FixtureScripts/HostFixtures.dll";

    /// <summary>Writes "hoject.obj" (and, with <paramref name="symbols"/>, "HotFix_Project.pdb") into <paramref name="dataDir"/>
    /// and points the data directory there.</summary>
    public static void Install(string dataDir, bool symbols = true, string? key = null, string module = Sample)
    {
        // The content tool's enciphering step, as a release runs it.
        ScriptModuleCipher.Encipher(Path.Combine(AppContext.BaseDirectory, module), dataDir, key ?? AppConfig.Key);
        if (!symbols) File.Delete(Path.Combine(dataDir, HotFixManager.SymbolsFile));
        Util.UseDataDir(dataDir);
    }

    /// <summary>Installs the test module and loads it through the script host.</summary>
    public static HotFixManager Load(string dataDir, bool symbols = true) => LoadModule(dataDir, symbols, Sample);

    /// <summary>Installs the script host's test module and loads it through the script host.</summary>
    public static HotFixManager LoadFixtures(string dataDir, bool symbols = true) => LoadModule(dataDir, symbols, Fixtures);

    static HotFixManager LoadModule(string dataDir, bool symbols, string module)
    {
        Install(dataDir, symbols, module: module);
        var h = HotFixManager.GetInstance();
        h.LoadHotFixAssembly();
        return h;
    }

    public static string Trace(HotFixManager h) => (string)h.Invoke("Trace", "Text", null)!;
}
