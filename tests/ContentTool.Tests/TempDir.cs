/*
 * Gives each test its own uniquely named folder, resolves relative names inside it through the
 * indexer and deletes the whole tree on disposal.
 */
namespace Kesto.ContentTool.Tests;

/// <summary>A temporary folder removed with everything in it when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kesto-content-").FullName;

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text)
    {
        var full = this[relative];
        // Creates missing parent folders, so nested names such as src/versions/1/a.txt need no
        // preparation.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // An IOException during the clean-up is swallowed so that it does not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
