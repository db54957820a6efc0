namespace Kesto.ContentTool;

/// <summary>The one-line update descriptor named after the pair "new_old".</summary>
public static class UpdateDescriptorText
{
    /// <summary>A resource update: archive size in bytes, file count, not a package.</summary>
    public static string Resource(long archiveSize, int files) => $"{archiveSize}|{files}|0";

    /// <summary>A new app package: its size, no files to unpack, its URL and lower-case MD5.</summary>
    public static string AppPackage(long packageSize, string url, string md5) => $"{packageSize}|0|1|{url}|{md5}";

    public static string Name(string newVersion, string oldVersion) => newVersion + "_" + oldVersion;
}
