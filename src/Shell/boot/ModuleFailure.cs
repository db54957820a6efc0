using System.Security.Cryptography;
using Kesto.Interpreter;

namespace kesto;

/// <summary>What went wrong with the script module, in words for the log, and how the data directory forgets the
/// content it holds so that the next run of the update pipeline extracts the packaged content again.</summary>
public static class ModuleFailure
{
    /// <summary>The language key of the damaged-data dialog's message.</summary>
    public const string MessageKey = "ModuleDamaged";

    public static string Describe(Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"{AppConfig.HotFixProjectDLL} is missing from the data directory",
        CryptographicException => $"{AppConfig.HotFixProjectDLL} does not decipher with this build's script key",
        BadImageFormatException or ScriptLoadException => $"{AppConfig.HotFixProjectDLL} is not a script module ({ex.Message})",
        _ => $"{ex.GetType().Name}: {ex.Message}",
    };

    public static void ForgetLocalContent(string dataDir)
    {
        foreach (var name in new[] { "version.txt", AppConfig.HotFixProjectDLL, AppConfig.HotFixProjectPDB })
        {
            var file = Path.Combine(dataDir, name);
            try { if (File.Exists(file)) File.Delete(file); }
            catch (IOException ex) { Kesto.Engine.Log.Warning($"repair: {file} stays: {ex.Message}"); }
        }
    }
}
