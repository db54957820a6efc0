namespace Kesto.ContentTool;

public sealed record ContentBuildResult(
    string PackagedVersion,
    string ServerVersion,
    string ServerDir,
    string? PackageDir,
    IReadOnlyList<BuiltUpdate> Updates,
    IReadOnlyList<string> Warnings);

/// <summary>One update offered by the server: "&lt;new&gt;_&lt;old&gt;.txt" and, for resources, its archive.</summary>
public sealed record BuiltUpdate(string Name, string BaseVersion, bool IsAppPackage, string DescriptorText, int Files, long Size);
