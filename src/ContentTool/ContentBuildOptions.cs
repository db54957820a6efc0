namespace Kesto.ContentTool;

public sealed class ContentBuildOptions
{
    /// <summary>The content root: "content.json", the language file and "versions/&lt;version&gt;/".</summary>
    public required string SourceRoot { get; init; }
    /// <summary>The server root; the tree goes to &lt;ServerOut&gt;/&lt;game&gt;/&lt;channel&gt;/&lt;platform&gt;/.</summary>
    public required string ServerOut { get; init; }
    /// <summary>Where the packaged content of the app goes; skipped when null.</summary>
    public string? PackageOut { get; init; }
    /// <summary>The URL the server root is reached at; needed when the app package URL is relative.</summary>
    public string? BaseUrl { get; init; }
    /// <summary>Script modules to encipher into the content: each applies from its version on (every version when the
    /// version is null) until the next one given. The module travels as "hoject.obj" with its symbols.</summary>
    public IReadOnlyList<ScriptModuleSource> ScriptModules { get; init; } = [];
    /// <summary>The script key (16 bytes of UTF-8); needed with <see cref="ScriptModules"/>. Never printed.</summary>
    public string? ScriptKey { get; init; }
    /// <summary>A PEM file with the ECDSA P-256 key that signs each version's manifest; unsigned when null.</summary>
    public string? SigningKeyFile { get; init; }
    /// <summary>Told after each file written into an archive.</summary>
    public Action<ContentProgress>? Progress { get; init; }
}

/// <summary>A compiled script module and the first version that carries it (null: every version).</summary>
public sealed record ScriptModuleSource(string? FromVersion, string ModulePath);
