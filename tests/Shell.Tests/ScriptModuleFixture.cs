using kesto;
using kesto.manager;
using Kesto.ContentTool;

namespace Shell.Tests;

/// <summary>Puts the test script module, enciphered with the build's script key, into a test's data directory.</summary>
public static class ScriptModuleFixture
{
    static string Built(string ext) => Path.Combine(AppContext.BaseDirectory, "TestScripts", "ShellTestScripts" + ext);

    /// <summary>Writes "hoject.obj" (and, with <paramref name="symbols"/>, "HotFix_Project.pdb") into <paramref name="dataDir"/>
    /// and points the data directory there.</summary>
    public static void Install(string dataDir, bool symbols = true, string? key = null)
    {
        // The content tool's enciphering step, as a release runs it.
        ScriptModuleCipher.Encipher(Built(".dll"), dataDir, key ?? AppConfig.Key);
        if (!symbols) File.Delete(Path.Combine(dataDir, HotFixManager.SymbolsFile));
        Util.UseDataDir(dataDir);
    }

    /// <summary>Installs the module and loads it through the script host.</summary>
    public static HotFixManager Load(string dataDir, bool symbols = true)
    {
        Install(dataDir, symbols);
        var h = HotFixManager.GetInstance();
        h.LoadHotFixAssembly();
        return h;
    }

    public static string Trace(HotFixManager h) => (string)h.Invoke("Trace", "Text", null)!;
}
