namespace Kesto.ContentTool;

/// <summary>How far a build has come in the archive it is writing: files and bytes of that archive, and of the
/// whole build.</summary>
public sealed record ContentProgress(string Archive, int Files, int FilesTotal, long Bytes, long BytesTotal);
