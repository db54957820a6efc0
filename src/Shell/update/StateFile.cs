namespace kesto.manager;

/// <summary>Files that state what the data directory holds are written complete or not at all: to a temporary file of
/// a name of its own beside them, then renamed over them.</summary>
internal static class StateFile
{
    public static void WriteAllText(string path, string text) => Write(path, temp => File.WriteAllText(temp, text));

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, temp => File.WriteAllBytes(temp, bytes));

    /// <summary>A name of its own for each write, so no file or folder left by anything else can stand in its way.</summary>
    static void Write(string path, Action<string> write)
    {
        var temp = path + "." + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)) + ".part";
        try
        {
            write(temp);
            File.Move(temp, path, true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Deletes the temporary files that a write killed midway left beside the state files of a directory.</summary>
    public static void DeleteLeftovers(string dir)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var name in ShellFiles.StateFiles)
            foreach (var file in Directory.EnumerateFiles(dir, name + ".*.part"))
            {
                try { File.Delete(file); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Kesto.Engine.Log.Warning(file + ": " + ex.Message); }
            }
    }
}
