/*
 * Lays out a content tree under one temporary folder and runs ContentBuilder on it, with the
 * sources in src and the results in server and package beside it. The constructor writes a
 * manifest and a two-line language file, tests add version files through File, and Build hands the
 * three folders to the builder. Dispose removes sources and results together.
 */
using System.IO.Compression;

namespace Kesto.ContentTool.Tests;

/// <summary>A content root written by a test: a manifest, a language file and version folders.</summary>
public sealed class ContentSource : IDisposable
{
    private readonly TempDir dir = new();

    public string Root => dir["src"];
    public string ServerOut => dir["server"];
    public string PackageOut => dir["package"];

    public ContentSource(string manifestJson = """{ "packaged": "202401010000" }""")
    {
        Manifest(manifestJson);
        dir.Write("src/language.txt", "RESET = 重试\nCONFIRM = 确定\n");
    }

    /// <summary>
    /// Overwrites src/content.json, so a test can replace the constructor's manifest before it
    /// calls Build.
    /// </summary>
    public void Manifest(string json) => dir.Write("src/content.json", json);

    /// <summary>
    /// Returns this so that calls chain; version becomes the folder name under src/versions.
    /// </summary>
    public ContentSource File(string version, string relative, string text)
    {
        dir.Write($"src/versions/{version}/{relative}", text);
        return this;
    }

    public string Write(string relative, string text) => dir.Write(relative, text);

    public string ServerFile(string name) => System.IO.Path.Combine(ServerOut, "1", "1", "pc", name);

    public ContentBuildResult Build(string? baseUrl = null) => ContentBuilder.Build(new ContentBuildOptions
    {
        SourceRoot = Root,
        ServerOut = ServerOut,
        PackageOut = PackageOut,
        BaseUrl = baseUrl,
    });

    /// <summary>The archive's file entries with their texts, in archive order.</summary>
    public static List<(string Name, string Text)> Entries(string zipPath)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        // ToList reads the texts while the archive is still open; a lazy sequence would run after
        // its disposal.
        return zip.Entries.Select(e =>
        {
            using var r = new StreamReader(e.Open());
            return (e.FullName, r.ReadToEnd());
        }).ToList();
    }

    public void Dispose() => dir.Dispose();
}
