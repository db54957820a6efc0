namespace Kesto.ContentTool;

/// <summary>Checks an output folder before anything is written, so a build that cannot write says where and why.</summary>
public static class OutputFolder
{
    /// <summary>Creates <paramref name="folder"/> and checks that it takes files; else an <see cref="IOException"/>
    /// naming the folder, what it is for and why it cannot be written.</summary>
    public static void RequireWritable(string folder, string what)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".kesto-write-check");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the {what} folder {full}: {Why(full, e)}", e);
        }
    }

    static string Why(string folder, Exception e)
    {
        var existing = folder;
        while (!Directory.Exists(existing) && !File.Exists(existing) && Path.GetDirectoryName(existing) is { } parent) existing = parent;
        if (File.Exists(existing)) return $"{existing} is a file";
        if (e is UnauthorizedAccessException) return "permission denied";
        if (existing != folder) return $"no folder can be made in {existing}";
        return "files cannot be written in it (read-only?)";
    }
}
