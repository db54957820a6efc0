using Kesto.Interpreter;

namespace Interpreter.Tests;

/// <summary>Loads a build of the corpus module (with its symbols) into a new domain.</summary>
internal static class CorpusModule
{
    public static string PathOf(string build, string ext) => Path.Combine(AppContext.BaseDirectory, build + ext);

    public static byte[] Bytes(string build = "Kesto.Corpus.Debug") => File.ReadAllBytes(PathOf(build, ".dll"));

    /// <summary>fused: every method fused at its first decode, as hot code runs, instead of starting plain.</summary>
    public static ScriptDomain Load(string build = "Kesto.Corpus.Debug", int depth = 0, bool fused = false)
    {
        var d = new ScriptDomain(depth);
        if (fused) Tiers.Configure(d, enabled: false);
        using var dll = File.OpenRead(PathOf(build, ".dll"));
        using var pdb = File.OpenRead(PathOf(build, ".pdb"));
        d.LoadModule(dll, pdb);
        HostTypes.Bridge.RegisterAdaptors(d);
        return d;
    }
}
