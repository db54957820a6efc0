namespace Kesto.ContentTool;

/// <summary>One answered request: what was asked and how much of the body went out.</summary>
public sealed record ServedRequest(string Method, string Target, string Path, string? Range, int Status, long BodyBytes, bool Cut);
